/*
 * Shows one of the player's picked episodes, chosen by its position in pickedEpisodeData. Show
 * copies the id and type into fields, and OnClickDesign later uses them for the app event and for
 * starting the episode through the lobby. Once the panel has appeared, a tutorial hint may be
 * shown.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The episode start popup: the client's wish, the reward and the time left; its button starts designing.</summary>
public sealed class UIPopupEpsodeStart : LobbyPanel
{
    public Text? _episodeTitle, _episodeContent, _clientName, _clientWish, _deadline, _reward;
    public Image? _clientPicture, _episodeBG, _episodeBG2;
    public RectTransform? _tutorial2;
    public int _episodeId;
    public EpisodeType _epsodeType = EpisodeType.Normal;

    public void Show(int episodeIndex)
    {
        var player = LobbyServices.Player;
        // Checked before ShowPanel, so a missing player or a bad index leaves the panel and the
        // stored episode untouched.
        if (player is null || episodeIndex < 0 || episodeIndex >= player.pickedEpisodeData.Count) return;
        ShowPanel();
        var row = player.pickedEpisodeData[episodeIndex];
        Set(_episodeTitle, LobbyServices.Lang(row._episodeTitle));
        Set(_episodeContent, LobbyServices.Lang(row._episodeContent));
        Set(_clientWish, LobbyServices.Lang(row._clientWish));
        if (_clientPicture is not null) _clientPicture.sprite = LobbyServices.Picture(row._clientPictureID);
        if (_episodeBG is not null) _episodeBG.sprite = LobbyServices.Picture(row._episodeBGID);
        if (_episodeBG2 is not null) _episodeBG2.sprite = LobbyServices.Picture(row._episodeBGID2);
        Set(_clientName, row._clientName);
        Set(_reward, LobbyFormat.Plain(row._rewardAmount));
        _episodeId = row._id;
        _epsodeType = row._episodeType;
        // The valid time is in minutes: a start at 10:00 with 90 minutes, seen at 10:30, leaves
        // one hour. It is worked out once per Show.
        Set(_deadline, LobbyFormat.Countdown(row._startTime.AddMinutes(row._validTime) - player.Now));
        _tutorial2?.SetActive(false);
    }

    public void OnClickDesign()
    {
        if (IsAlive(AppEventManager.Instance)) AppEventManager.Instance.SendAppEventEpisodeStart(_episodeId, _epsodeType);
        Lobby?.StartEpisode(_episodeId);
    }

    public void OnClickClose() => HidePanel();

    public void OnAnimComplete()
    {
        // The hint needs step 3 done and step 4 not yet done; setting step 4 here keeps it from
        // showing again while that flag stays set.
        if (LobbyTutorialGuid.IsSet(3) && !LobbyTutorialGuid.IsSet(4))
        {
            LobbyTutorialGuid.Set(4);
            _tutorial2?.SetActive(true);
        }
    }

    protected override void OnAppeared() => OnAnimComplete();

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
