using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A tile of the new-episode list: client, texts and a countdown; a live tile offers its design button.</summary>
public sealed class UIEpisodeItem : UIBehaviour, IRecyclingRow
{
    public const float RefreshSeconds = 60f;
    public const string UpcomingSuffix = " <color=blue>Upcoming</color>";
    public const string LivePrefix = "<color=red>Live</color> ";
    public const string ClosedText = "Closed";

    public Text? _episodeTitle, _episodeContent, _clientName, _deadline, _clientWish;
    public Image? _clientPicture, _episodeBG;
    public RectTransform? _designButton;
    public RectTransform? _tutorial1;

    public int _episodeIndex;
    public int _episodeID;
    public DateTime _deadlineTime;
    public DateTime _startTime;
    public EpisodeState _state = EpisodeState.Live;

    // The tile's own countdown: it runs while the tile shows and picks up again after the list was hidden.
    float _ticker;
    bool _timerStarted;

    public bool timerStarted => _timerStarted;

    protected override bool WantsTick => true;

    public void FillRow(int index) => onUpdateItem(index);

    public void onUpdateItem(int index)
    {
        var player = LobbyServices.Player;
        if (player is null || index < 0 || index >= player.pickedEpisodeData.Count) return;
        var row = player.pickedEpisodeData[index];
        _episodeIndex = index;
        _episodeID = row._id;
        SetText(_episodeTitle, LobbyServices.Lang(row._episodeTitle));
        SetText(_episodeContent, LobbyServices.Lang(row._episodeContent));
        if (_clientPicture is not null) _clientPicture.sprite = LobbyServices.Picture(row._clientPictureID);
        if (_episodeBG is not null) _episodeBG.sprite = LobbyServices.Picture(row._episodeBGID);
        SetText(_clientName, row._clientName);

        _state = row._episodeState;
        _startTime = row._startTime;
        switch (_state)
        {
            case EpisodeState.Upcoming:
                _deadlineTime = row._deadline;
                _designButton?.SetActive(false);
                break;
            case EpisodeState.Live:
                _deadlineTime = row._startTime.AddMinutes(row._validTime);
                _designButton?.SetActive(true);
                break;
            case EpisodeState.Closed:
                SetText(_deadline, ClosedText);
                _designButton?.SetActive(false);
                break;
        }
        RefreshTimeUI();
        if (!_timerStarted) { _timerStarted = true; _ticker = 0; }

        if (LobbyTutorialGuid.IsSet(2) && !LobbyTutorialGuid.IsSet(3) && index == 0) LobbyTutorialGuid.Set(3);
        // the marker stays on the first tile until its request is opened (step 4), through every refill
        _tutorial1?.SetActive(index == 0 && LobbyTutorialGuid.IsSet(3) && !LobbyTutorialGuid.IsSet(4));
    }

    public void RefreshTimeUI()
    {
        if (_state is not (EpisodeState.Upcoming or EpisodeState.Live)) return;
        var now = LobbyServices.Player?.Now ?? DateTime.Now;
        var countdown = LobbyFormat.Countdown(_deadlineTime - now);
        if (_state == EpisodeState.Upcoming)
        {
            SetText(_deadline, countdown + UpcomingSuffix);
            _designButton?.SetActive(false);
        }
        else
        {
            SetText(_deadline, LivePrefix + countdown);
            _designButton?.SetActive(true);
        }
    }

    protected override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (_tutorial1 is { activeSelf: true } && LobbyTutorialGuid.IsSet(4)) _tutorial1.SetActive(false);
        if (!_timerStarted) return;
        if (_state == EpisodeState.Upcoming) AskToGoLive(unscaledDeltaTime);
        _ticker += deltaTime;
        if (_ticker < RefreshSeconds) return;
        _ticker = 0;
        RefreshTimeUI();
    }

    // Its wait is over: the list refreshes so the episode turns live now, not at the next visit. Asked again each
    // second until the schedule agrees, since stored times are coarser than the clock.
    float _sinceGoLiveAsked = float.MaxValue;

    void AskToGoLive(float dt)
    {
        var now = LobbyServices.Player?.Now ?? DateTime.Now;
        if (now < _deadlineTime) return;
        _sinceGoLiveAsked += dt;
        if (_sinceGoLiveAsked < 1f) return;
        _sinceGoLiveAsked = 0;
        UILobbyCanvas.Instance?.RefreshEpisodeList();
    }

    public void OnClickDesign() => UILobbyCanvas.Instance?.OpenPopupEpisode(_episodeIndex);

    static void SetText(Text? t, string value) { if (t is not null) t.text = value; }
}
