/*
 * Shows another player's design and lets the viewer like it. A like takes one of two routes: for
 * the sample uid it is toggled on the device at once, for others it is sent to the server and
 * applied from the reply. Both routes change the shown record in place and end in Announce, which
 * redraws the like state and tells UIRanking. A like that is switched on also passes through
 * Liked, which handles the effect, the player's counter and the daily tasks.
 */
using Atelier.Engine.Services;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Another player's design: its maker, like count and a like button (the sample design's like stays on the device).</summary>
public sealed class UIPopupOtherUserPreview : LobbyPanel
{
    public Toggle? _360Toggle;
    public Image? _userThumbnail;
    public RectTransform? _thumbnailFrame;
    public Text? _otherUserName, _likesCount, _epTitle, _shortDesc;
    public Image? _likeOn;
    public RectTransform? _likeEffect, _likeBtn, _closePanel;
    public RawImage? _displayImage;
    // the picture it shares takes the design's background from the preview's share backdrop
    public Image? _bg;
    public LobbyPreviewSystem? _previewSystem;
    public UserEpisodeData? _epsideData;
    public int _uid;
    /// <summary>
    /// True from the sending of a like until its reply or failure, so clicks in between send
    /// nothing more. Show clears it for the next record.
    /// </summary>
    bool _liking;

    public void Show(int uid, UserEpisodeData record)
    {
        // Comes back in OnAniAppearCompelte, so there is no close control while the panel is still
        // appearing.
        _closePanel?.SetActive(false);
        _epsideData = record;
        _uid = uid;
        _liking = false;
        // a player not logged in also has id -1: the sample design keeps its like button for them
        _likeBtn?.SetActive(uid == UIRanking.SampleUid || uid != (LobbyServices.Player?.uid ?? int.MinValue));
        var row = IsAlive(SpecDataManager.Instance) ? SpecDataManager.Instance.GetSpecEpisode(record.id) : null;
        Set(_epTitle, row is null ? "" : LobbyServices.Lang(row.title));
        Set(_shortDesc, row is null ? "" : LobbyServices.Lang(row.desc_short));
        ShowPanel();
        LobbyPreview.Show(_previewSystem, _displayImage, record);
        LobbyPreview.Background(record, _bg);
        Set(_otherUserName, LobbyText.Plain(record.userName));
        // The sample design's picture is found by its user name in UIRanking, and is null without
        // an instance; other makers' pictures are found by uid.
        var picture = uid == UIRanking.SampleUid ? UIRanking.Instance?.GetUserPicture(record.userName) : Util.GetProfileImage(uid);
        UIRanking.FitPicture(_userThumbnail, _thumbnailFrame, picture);
        Set(_likesCount, LobbyFormat.Grouped(record.likeCount));
        _likeEffect?.SetActive(false);
        _likeOn?.rectTransform.SetActive(record.likeByMe > 0);
        LobbyPreview.Spin(_previewSystem, false);
        StartCoroutine(RotateCheck());
    }

    public System.Collections.IEnumerator RotateCheck() => LobbyPreview.SpinAfter(_previewSystem, _360Toggle);

    protected override void OnAppeared() => OnAniAppearCompelte();

    public void OnAniAppearCompelte()
    {
        // Step 7 waits for step 6 and is marked before it is triggered, so opening the popup again
        // doesn't start it a second time.
        if (LobbyTutorialGuid.IsSet(6) && !LobbyTutorialGuid.IsSet(7))
        {
            LobbyTutorialGuid.Set(7);
            Lobby?._lobbyTutorialGuid.TriggerTutorial(7);
        }
        _closePanel?.SetActive(true);
    }

    public void OnToggleLike()
    {
        var record = _epsideData;
        if (record is null) return;
        if (_uid == UIRanking.SampleUid) { ToggleSampleLike(record); return; }
        if (_liking) return;
        _liking = true;
        // Copied, like the record, so the request keeps the player and design that were clicked
        // even if Show changes the fields.
        var uid = _uid;
        ServerExchange.For(Engine).Send<ResPacketSetUserLike>(this, (reply, failed) => NetRequestSetUserLike.Request(uid, record.id, reply.Invoke, failed.Invoke),
            ResSetUserLike, failed: _ => _liking = false);
    }

    public void ResSetUserLike(ResPacketSetUserLike res)
    {
        // Released before the early return, so an error reply leaves the button usable.
        _liking = false;
        var record = _epsideData;
        if (res.error_code != 0 || res.data is null || record is null) return;
        // Both values come from the reply rather than from local counting, so the server decides
        // whether the design is liked and by how many.
        record.likeByMe = res.data.i_like;
        record.likeCount = res.data.like_count;
        if (record.likeByMe > 0) Liked(_uid, record.id);
        else _likeEffect?.SetActive(false);
        // The ranking table may hold this design in several entries or as separate objects, so
        // each record with the same id under this uid gets the new values. OnClickUserProfile
        // opens the profile from these entries.
        if (IsAlive(RankingDataManager.Instance) && RankingDataManager.Instance._otherUserDataTable.TryGetValue(_uid, out var entries))
            foreach (var entry in entries)
                foreach (var r in entry.episodeData.Where(r => r.id == record.id))
                {
                    r.likeByMe = record.likeByMe;
                    r.likeCount = record.likeCount;
                }
        Announce(record);
    }

    void ToggleSampleLike(UserEpisodeData record)
    {
        // A value of 1 becomes 0 and anything else becomes 1. A count of 10 goes to 11 with the
        // like and back to 10 when it is taken off, and the local save follows each change.
        record.likeByMe = record.likeByMe == 1 ? 0 : 1;
        if (record.likeByMe == 1)
        {
            record.likeCount++;
            Liked(UIRanking.SampleUid, record.id);
            UIRanking.Instance?.SaveLocalLike(UIRanking.SampleUid, record.id);
        }
        else
        {
            record.likeCount--;
            _likeEffect?.SetActive(false);
            UIRanking.Instance?.EraseLocalLike(UIRanking.SampleUid, record.id);
        }
        Announce(record);
    }

    void Liked(int uid, int episodeId)
    {
        _likeEffect?.SetActive(true);
        var player = LobbyServices.Player;
        if (player is not null)
        {
            // Raised for each like switched on and not lowered when one is taken off, so it counts
            // likes given rather than likes standing.
            player.userData.loginData.likeCount++;
            if (IsAlive(AppEventManager.Instance)) AppEventManager.Instance.SendAppEventRankingLike(player.userData.loginData.likeCount);
        }
        // The order of the conditions matters: the history is saved even without a TasksManager,
        // and tasks advance only when SaveLikeHistory returns true. A like for which it returns
        // false gives no task progress.
        if (IsAlive(RankingDataManager.Instance) && RankingDataManager.Instance.SaveLikeHistory(uid, episodeId) && IsAlive(TasksManager.Instance))
        {
            var tasks = TasksManager.Instance;
            tasks.WriteDailyTask(17);
            tasks.WriteDailyTask(18);
            tasks.WriteDailyTask(19);
            // Sent once, after the three writes, so they go out together.
            tasks.SendToServerDailyTask();
        }
    }

    void Announce(UserEpisodeData record)
    {
        _likeOn?.rectTransform.SetActive(record.likeByMe > 0);
        Set(_likesCount, LobbyFormat.Grouped(record.likeCount));
        UIRanking.Instance?.OnLikeCallback(_uid, record.id);
    }

    public void OnClickUserProfile()
    {
        var profile = Lobby?._otherUserProfilePopup;
        // With the profile already shown, closing this panel is enough. Otherwise the profile
        // needs an entry for this uid in the ranking table; without one the click does nothing.
        if (profile is { isShown: true }) { OnClickClose(); return; }
        if (IsAlive(RankingDataManager.Instance) && RankingDataManager.Instance._otherUserDataTable.TryGetValue(_uid, out var entries) && entries.Count > 0)
        {
            OnClickClose();
            profile?.Show(entries[0]);
        }
    }

    public SnapShot? _snapShot;

    public void OnClickShare() => LobbyShare.Share(GameServices.For(Engine).Get<IShareSheet>(), _snapShot, _uid, _epsideData);

    public void OnClickToggleRotate(bool on) => LobbyPreview.Spin(_previewSystem, on);

    public void OnClickClose()
    {
        LobbyPreview.Hide(_previewSystem);
        HidePanel();
    }

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
