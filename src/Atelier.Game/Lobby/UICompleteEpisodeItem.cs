using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A tile of the completed-design list: the evaluation countdown, then the score and the claim button.</summary>
public sealed class UICompleteEpisodeItem : UIBehaviour, IRecyclingRow
{
    public const float RefreshSeconds = 60f;
    public const int MinLikes = 9, MaxLikes = 30;

    /// <summary>The tile most recently filled for row 0.</summary>
    public static UICompleteEpisodeItem? firstItem
    {
        // A tile whose transform was destroyed reads as null, so callers need no check of their
        // own.
        get => s_first is { rectTransform.IsDestroyed: false } ? s_first : null;
        private set => s_first = value;
    }
    static UICompleteEpisodeItem? s_first;

    /// <summary>Forgets the first tile when its scene goes, so no stale tile is ever pointed at.</summary>
    public static void ForgetFirstItem() => s_first = null;

    public Text? _episodeTitle, _episodeContent, _clientName, _clientWish, _deadline, _resultTxt, _resultPoint;
    public Image? _clientPicture, _episodeBG;
    public Button? _resultBtn;
    public RectTransform? _claimRewardsBtn;

    public int _episodeIndex;
    public int _episodeId;
    public DateTime _deadlineTime, _startTime;
    public EpisodeState _state = EpisodeState.Complete;
    float _ticker;
    bool _timerStarted;
    bool _claiming;

    /// <summary>The claim button when this tile can really be claimed, for the tutorial to point at.</summary>
    public RectTransform? ClaimTarget =>
        _state == EpisodeState.Finish && _claimRewardsBtn is { activeSelf: true } && rectTransform.activeInHierarchy ? _claimRewardsBtn : null;

    protected override bool WantsTick => true;

    public void FillRow(int index) => onUpdateItem(index);

    public void onUpdateItem(int index)
    {
        var player = LobbyServices.Player;
        // An index outside the list leaves the tile showing what it had.
        if (player is null || index < 0 || index >= player.completeEpisodeData.Count) return;
        if (index == 0) firstItem = this;
        _episodeIndex = index;
        var row = player.completeEpisodeData[index];
        _episodeId = row._id;
        _claiming = false;
        Set(_episodeTitle, LobbyServices.Lang(row._episodeTitle));
        Set(_episodeContent, LobbyServices.Lang(row._episodeContent));
        if (_clientPicture is not null) _clientPicture.sprite = LobbyServices.Picture(row._clientPictureID);
        Set(_clientName, row._clientName);

        if (_episodeBG is not null)
        {
            var thumb = Util.LoadSprite(Definition.SnapshotPath + Definition.SnapshotPrefix + row._id + "_b.png");
            _episodeBG.sprite = thumb ?? LobbyServices.Picture(row._episodeBGID);
            // The stored capture is laid out square, the fallback picture wider than tall: at
            // BgScale 0.5 they become 360 x 360 and 360 x 260.
            var size = thumb is not null ? new Vector2(720, 720) : new Vector2(720, 520);
            _episodeBG.rectTransform.sizeDelta = BgScale * size;
        }

        _state = row._episodeState;
        _startTime = row._startTime;
        // _validTime counts in minutes: a start at 10:00 with 90 gives a deadline of 11:30.
        _deadlineTime = row._startTime.AddMinutes(row._validTime);
        // A reused tile always shows its own row's score.
        Set(_resultPoint, LobbyFormat.Score(LobbyServices.RecordOf(row._id)?.resultPoint ?? 0));
        // The score is hidden first because the tile may have shown a finished row before;
        // ShowFinished brings it back, either here or through RefreshTimeUI when the deadline has
        // already passed.
        _resultPoint?.rectTransform.SetActive(false);
        if (_state == EpisodeState.Finish) ShowFinished();
        RefreshTimeUI();
        if (!_timerStarted) { _timerStarted = true; _ticker = 0; }
    }

    /// <summary>The share of the reference sizes the tile's layout uses for its picture.</summary>
    public float BgScale { get; set; } = 1f;

    void ShowFinished()
    {
        Set(_resultTxt, LobbyServices.Lang("Result"));
        Set(_deadline, LobbyServices.Lang("End"));
        ResultPressable(true);
        _claimRewardsBtn?.SetActive(!_claiming);
        _resultPoint?.rectTransform.SetActive(true);
    }

    public void RefreshTimeUI()
    {
        if (_state != EpisodeState.Complete) return;
        var now = LobbyServices.Player?.Now ?? DateTime.Now;
        var remaining = _deadlineTime - now;
        if (remaining.TotalSeconds > 0)
        {
            Set(_resultTxt, LobbyServices.Lang("Evaluating"));
            ResultPressable(false);
            _claimRewardsBtn?.SetActive(false);
            _resultPoint?.rectTransform.SetActive(false);
            Set(_deadline, LobbyFormat.EvaluationCountdown(remaining));
            return;
        }
        _state = EpisodeState.Finish;
        ShowFinished();
    }

    protected override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!_timerStarted) return;
        _ticker += deltaTime;
        // The text is renewed once a minute, so a tile can turn to Finish up to about a minute
        // after its deadline.
        if (_ticker < RefreshSeconds) return;
        _ticker = 0;
        RefreshTimeUI();
    }

    /// <summary>While the design is evaluated its result is a plain label, once evaluated a button.</summary>
    void ResultPressable(bool on)
    {
        if (_resultBtn is null) return;
        _resultBtn.interactable = on;
        if (_resultBtn.targetGraphic is { } back) back.enabled = on;
        // a label lines up with the words above it; a button's label sits in its middle
        if (_resultTxt is not null) _resultTxt.alignment = on ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
    }

    /// <summary>The result button: the evaluated design, shown as the player's finished designs are.</summary>
    public void OnClickResult()
    {
        if (_state != EpisodeState.Finish || LobbyServices.RecordOf(_episodeId) is not { } record) return;
        UILobbyCanvas.Instance?._completePreview?.Show(record);
    }

    public void OnClickClaimRewards()
    {
        if (_claiming) return;
        // The episode is taken now: the tile may show another row by the time the reply comes.
        int episodeId = _episodeId;
        var record = LobbyServices.RecordOf(episodeId);
        if (record is null) return;
        // The count is stored on the record and sent with the request, so both carry the same
        // number; a retry after a failure draws a new one.
        record.likeCount = GameRandom.Range(MinLikes, MaxLikes + 1);
        // Set before the request goes out, so that a failure handler clears the flag after it was
        // set, and further presses are ignored meanwhile.
        _claiming = true;
        _claimRewardsBtn?.SetActive(false);
        NetRequestClaimEpisode.Request(episodeId, record.likeCount, record.resultPoint,
            res => ResClaimEpisode(res, episodeId),
            _ => ClaimFailed(episodeId));
    }

    void ClaimFailed(int episodeId)
    {
        // The tile now shows another row, whose fill has already reset the flag and set up the
        // button, so it must not be touched.
        if (_episodeId != episodeId) return;
        _claiming = false;
        if (_state == EpisodeState.Finish) _claimRewardsBtn?.SetActive(true);
    }

    public void ResClaimEpisode(ResPacketClaimEpisode res) => ResClaimEpisode(res, _episodeId);

    void ResClaimEpisode(ResPacketClaimEpisode res, int episodeId)
    {
        if (res.error_code != 0) { ClaimFailed(episodeId); return; }
        var record = LobbyServices.RecordOf(episodeId);
        if (record is null) return;
        record.state = EpisodeState.Claimed;
        var (type, amount) = CreditClaim(res.data);
        UILobbyCanvas.Instance?._eveluationPopup.Show(record, type, amount);
    }

    /// <summary>
    /// Credits each reward in its own currency (an unknown name is logged and not credited); the popup shows the
    /// first reward's currency with what was credited in it.
    /// </summary>
    public static (CurrencyType type, int amount) CreditClaim(List<PacketReward>? rewards)
    {
        // Gold with amount 0 stands for "nothing credited"; a list with no usable entry ends in
        // the same result.
        if (rewards is null || rewards.Count == 0) return (CurrencyType.gold, 0);
        var player = LobbyServices.Player;
        CurrencyType? shown = null;
        int shownAmount = 0;
        foreach (var r in rewards)
        {
            if (!CurrencyNames.TryParse(r.reward_type, out var type))
            {
                Log.Error("claim reward of unknown currency not credited: " + r.reward_type);
                continue;
            }
            if (r.reward_amount <= 0) continue;
            player?.GainCurrency(type, r.reward_amount, EarnedBy.Claim_ep);
            // The first usable reward fixes the currency shown. For gold 100, cash 5, gold 50,
            // each is credited in its own currency and the result is gold with 150.
            shown ??= type;
            if (type == shown) shownAmount += r.reward_amount;
        }
        return (shown ?? CurrencyType.gold, shownAmount);
    }

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
