/*
 * Runs the lobby screen. Start subscribes to the player's daily reward event, shows the
 * new-episode list and sends the requests whose answers arrive through callbacks. The tab handlers
 * show one entry of _middleView by index, and pressing the episode or profile tab again switches
 * what is inside it. Each list refresh has PlayerDataManager pick its data, sets the row count at
 * once and refills the rows ListDelay later, where the tutorial flags also move on. ShowList has
 * to run before a refresh, because headings and empty lines depend on which list is visible.
 */
using Atelier.Engine.Animation;
using Atelier.Engine.Logging;
using Atelier.Engine.Services;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The lobby's screen controller: the entry sequence, the four tabs, the two episode lists, the popups other
/// views open, the badges and the tutorial guide.
/// </summary>
public sealed class UILobbyCanvas : MonoSingleton<UILobbyCanvas>
{
    public const string LaunchFunnelKey = "LaunchFunnel02";
    public const string NoticeKey = "opendNotice";
    public const string FillAnimation = "FillAnimation";
    public const float ListDelay = 0.1f;

    // the views the screen cannot work without: its builder sets each, or it does not compile
    public required RecyclingList _newEpidoeScrollView;
    public required RecyclingList _completeEpidoeScrollView;
    public required RectTransform _newEpisodeTopMsg, _completeEpisodeTopMsg, _completeMessgage;
    public required UIPopupEpsodeStart _episodePopup;
    public required UIPopupCompletePreview _completePreview;
    public required UIPopupOtherUserPreview _otherUserPreview;
    public Engine.Objects.Component? _completeScore;
    public required UIPopupEveluation _eveluationPopup;
    public required UIPopupOtherUserProfile _otherUserProfilePopup;
    public required UIPopupDailyTasks _dailyTasksPopup;
    public required UIPopupSurvey _surveyPopup;
    public required RectTransform _activeNew, _activeComplete;
    /// <summary>
    /// The index is the tab number: 0 episodes, 1 ranking, 2 shop, 3 profile. _toggleAnimator is
    /// read with the same numbers, so reordering either list means changing both and the handlers.
    /// </summary>
    public required List<RectTransform> _middleView;
    public required List<Animator?> _toggleAnimator;
    public required RectTransform _completeNewBadge, _completeNewBadge2, _dailyRewardNewBadge;
    public required Toggle _tglEpisode, _tglRanking, _tglShop, _tglProfile;
    public required RectTransform _noticeIcon, _noticeOfficialPopup;
    public required LobbyTutorialGuid _lobbyTutorialGuid;
    public required UIPanelProfile _panelProfile;
    public required PopupLobbySetting _popupLobbySetting;
    public required PopupRate _popupRate;
    /// <summary>Opens addresses; the scene builder passes the desktop opener.</summary>
    public IUrlOpener? urlOpener;

    protected override void Start()
    {
        var player = LobbyServices.Player;
        if (player is not null) player.UpdateDailyRewardHandler += UpdateDailyRewardState;

        _completeMessgage.SetActive(false);
        _activeNew.SetActive(true);
        _activeComplete.SetActive(false);
        ShowList(newList: true);

        var prefs = GamePrefs.For(Engine);
        if (prefs.GetInt(LaunchFunnelKey, 0) == 0)
        {
            // The flag is saved before the event is sent and whether or not the event manager is
            // alive, so the step is sent at most once per saved preferences.
            prefs.SetInt(LaunchFunnelKey, 1);
            prefs.Save();
            if (IsAlive(AppEventManager.Instance))
                AppEventManager.Instance.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._02FirstGameScreenIsDisplayed);
        }

        // the claim badges read the completed list, which must be picked before the sub-tab is ever opened
        player?.PickCompleteEpisodeData();
        RefreshEpisodeList();
        _noticeIcon.SetActive(prefs.GetInt(NoticeKey, 0) == 0);

        if (IsAlive(AWSS3Manager.Instance)) AWSS3Manager.Instance.SyncWithServer();
        NetRequestGetUserDailyTask.Request(res =>
        {
            if (res.error_code == 0 && IsAlive(TasksManager.Instance)) TasksManager.Instance.ResGetDailyTask(res);
        });
        NetRequestGetDailyReward.Request(res =>
        {
            if (res.error_code == 0 && res.data is not null) LobbyServices.Player?.SetDailyRewardState(res.data.isDailyRewarded != 0);
        });
        // Sets the badge from the data held at this moment, without waiting for the reward
        // request's answer.
        UpdateDailyRewardState();

        // The survey needs four cleared episodes and no earlier answer: three clears show nothing,
        // four or more show it on each lobby start until didSurvey is set.
        if (player is not null && !player.didSurvey && player.GetEpisodeClearCount() >= 4) _surveyPopup.Show();
    }

    protected override void OnDestroy()
    {
        var player = PlayerDataManager.Instance;
        // Pairs with the subscription in Start, so a player manager that outlives this screen does
        // not call into it.
        if (player is not null) player.UpdateDailyRewardHandler -= UpdateDailyRewardState;
        UICompleteEpisodeItem.ForgetFirstItem();
    }

    TweenManager Tweens => UIRuntime.For(Engine).tweens;

    // ---- lists ----

    public bool isNewListShown => _newEpidoeScrollView.rectTransform.activeSelf;

    // each list brings its own heading and empty line; the other list's would show through its tiles
    void ShowList(bool newList)
    {
        _newEpidoeScrollView.rectTransform.SetActive(newList);
        _completeEpidoeScrollView.rectTransform.SetActive(!newList);
        // Only hides the other list's lines. The shown list's own heading or empty line is
        // switched on by the refresh that follows, which knows the row count.
        if (newList)
        {
            _completeEpisodeTopMsg.SetActive(false);
            _completeMessgage.SetActive(false);
        }
        else _newEpisodeTopMsg.SetActive(false);
    }

    public void RefreshEpisodeList() => RefreshEpisodeList(advanceSchedule: true);

    /// <summary>Rebuilds the list from the current picks, without a schedule step.</summary>
    public void RefreshEpisodeListCheat() => RefreshEpisodeList(advanceSchedule: false);

    void RefreshEpisodeList(bool advanceSchedule)
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        // Without the schedule step the current picks stay as they are and only the rows are
        // rebuilt.
        if (advanceSchedule) player.PickEpisodeData();
        _newEpidoeScrollView.rowCount = player.pickedEpisodeData.Count;
        // Drops a refill still waiting from an earlier call, so quick repeats end in one. The
        // completed list's delayed refill has the same target and is dropped with it.
        Tweens.Kill(this);
        Tweens.DelayedCall(ListDelay, () =>
        {
            // The delay can outlast the screen, so the callback checks before touching any view.
            if (IsDestroyed) return;
            _newEpidoeScrollView.RefillVisibleRows();
            _newEpidoeScrollView.ScrollToRow(0);
            // Only records step 3 once step 2 is done; the guide is not triggered from here.
            if (LobbyTutorialGuid.IsSet(2) && !LobbyTutorialGuid.IsSet(3)) LobbyTutorialGuid.Set(3);
        }, this);
        UpdateClaimBadges(player);
        // The cheat refresh leaves the heading as it was.
        if (advanceSchedule) _newEpisodeTopMsg.SetActive(isNewListShown && player.pickedEpisodeData.Count > 0);
    }

    public void RefreshCompleteList()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        player.PickCompleteEpisodeData();
        int count = player.completeEpisodeData.Count;
        _completeEpidoeScrollView.rowCount = count;
        Tweens.DelayedCall(ListDelay, () =>
        {
            if (IsDestroyed) return;
            _completeEpidoeScrollView.RefillVisibleRows();
            _completeEpidoeScrollView.ScrollToRow(0);
            // With only flag 0 set, this marks step 1 and points the guide at the first claim. If
            // there is nothing to claim, step 1 has no target, so flag 2 is set as well and the
            // guide goes straight to step 2; the next refill of the new list then sets 3.
            if (LobbyTutorialGuid.IsSet(0) && !LobbyTutorialGuid.IsSet(1))
            {
                LobbyTutorialGuid.Set(1);
                if (UICompleteEpisodeItem.firstItem?.ClaimTarget is not null) _lobbyTutorialGuid.TriggerTutorial(1);
                else
                {
                    LobbyTutorialGuid.Set(2);
                    _lobbyTutorialGuid.TriggerTutorial(2);
                }
            }
            // step 1 shown from the slide-in pointed at this sub-tab: now it points at the claim itself
            else if (LobbyTutorialGuid.IsSet(1) && !LobbyTutorialGuid.IsSet(2) && UICompleteEpisodeItem.firstItem?.ClaimTarget is not null)
                _lobbyTutorialGuid.TriggerTutorial(1);
        }, this);
        UpdateClaimBadges(player);
        // While the completed list is visible exactly one of these two shows: the message at 0
        // designs, the heading from 1 up. While the new list is visible both stay off, even if
        // this refresh is called.
        _completeMessgage.SetActive(!isNewListShown && count == 0);
        _completeEpisodeTopMsg.SetActive(!isNewListShown && count > 0);
    }

    /// <summary>The claim badges for the designs held now, without touching the lists.</summary>
    public void RefreshClaimBadges()
    {
        if (LobbyServices.Player is not { } player) return;
        // Picks again first, since the badges read completeEpisodeData. The profile calls this
        // after an account switch, when the old pick belongs to the previous account.
        player.PickCompleteEpisodeData();
        UpdateClaimBadges(player);
    }

    /// <summary>
    /// Uses the completed list as last picked and does not pick it itself, so callers decide how
    /// fresh it is. One design in the Finish state is enough to light both badges.
    /// </summary>
    void UpdateClaimBadges(PlayerDataManager player)
    {
        _completeNewBadge.SetActive(false);
        _completeNewBadge2.SetActive(false);
        if (player.completeEpisodeData.Any(e => e._episodeState == EpisodeState.Finish))
        {
            _completeNewBadge.SetActive(true);
            _completeNewBadge2.SetActive(true);
        }
    }

    public void OpenPopupEpisode(int episodeIndex) => _episodePopup.Show(episodeIndex);

    public void StartEpisode(int episodeId)
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        // The episode is handed to the player data before the scene load begins. Without a live
        // switcher the lobby stays open and only the error is logged.
        player.PlayEpisode(episodeId);
        var switcher = SceneControlManager.Instance;
        if (IsAlive(switcher)) switcher.LoadSceneAsync(E_SCENE.Game, LoadingType.Indicator, 0, 0);
        else Log.Error("no scene switcher: the design screen cannot open");
    }

    /// <summary>
    /// Goes through the toggle instead of ShowTab, so the tab bar's own state changes too.
    /// </summary>
    public void OpenProfile() => _tglProfile.isOn = true;
    public void OpenShop() => _tglShop.isOn = true;

    public void OnClickNew()
    {
        _activeNew.SetActive(true);
        _activeComplete.SetActive(false);
        ShowList(newList: true);
        RefreshEpisodeList();
    }

    public void OnClickComplete()
    {
        _activeNew.SetActive(false);
        _activeComplete.SetActive(true);
        // Must precede the refresh, which reads isNewListShown to choose between heading and empty
        // message.
        ShowList(newList: false);
        RefreshCompleteList();
    }

    // ---- tabs ----

    /// <summary>The tab view shown now, -1 before any.</summary>
    public int shownTab => _middleView.FindIndex(v => v.activeSelf);

    void ShowTab(int index)
    {
        // An index outside the list hides every view, and shownTab is then -1.
        for (int i = 0; i < _middleView.Count; i++) _middleView[i].SetActive(i == index);
    }

    void PlayFill(int index)
    {
        // A tab without an animator, or beyond the end of the list, simply plays nothing.
        if (index < _toggleAnimator.Count && _toggleAnimator[index] is { } a) a.PlayFromStart(FillAnimation);
    }

    public void OnToggleMenuEpisode()
    {
        // Coming from the shop, the first press opens the new list, a second the completed list, a
        // third the new list again.
        if (shownTab == 0)
        {
            if (isNewListShown) OnClickComplete(); else OnClickNew();
        }
        else
        {
            ShowTab(0);
            OnClickNew();
        }
        PlayFill(0);
    }

    public void OnToggleMenuRanking() { ShowTab(1); PlayFill(1); }
    public void OnToggleMenuShop() { ShowTab(2); PlayFill(2); }

    public void OnToggleMenuProfile()
    {
        // A repeated press flips between designs and inventory, unless the settings window is
        // open; arriving from another tab selects the designs.
        if (shownTab == 3) _panelProfile.ToggleTaps();
        else
        {
            ShowTab(3);
            _panelProfile.ActiveMyDesine();
        }
        PlayFill(3);
    }

    // ---- notice, badges ----

    public void OnClickOfficialNotice()
    {
        // The visible icon means the notice is unread. The first opening saves that it was read,
        // and Start keeps the icon hidden from then on.
        if (_noticeIcon.activeSelf)
        {
            GamePrefs.For(Engine).SetInt(NoticeKey, 1);
            GamePrefs.For(Engine).Save();
            _noticeIcon.SetActive(false);
        }
        _noticeOfficialPopup.SetActive(true);
    }

    public void OnClickSendEmail()
    {
        _noticeOfficialPopup.SetActive(false);
        LobbyServices.OpenSupportMail(urlOpener);
    }

    public void OnClickClose() => _noticeOfficialPopup.SetActive(false);

    public void OnClickOpenLobbySetting() => OpenFramed(_popupLobbySetting);
    public void OnClickOpenRate() => OpenFramed(_popupRate);

    static void OpenFramed(Popup? popup)
    {
        // A popup already open is left alone, so a second press does not replay its sound and
        // animation. The object is activated before its show hook and animation run.
        if (popup is null || popup.IsDestroyed || popup.gameObject.activeSelf) return;
        popup.gameObject.SetActive(true);
        popup.rect?.SetAsLastSibling();
        popup.OnPopupShow();
        popup.PlayOpenSound();
        popup.PlayOpenAnimation();
    }

    public void UpdateDailyRewardState()
    {
        var player = LobbyServices.Player;
        if (player is null) return;
        _dailyRewardNewBadge.SetActive(!player.userData.dailyData.hadGotDailyReward);
    }

    /// <summary>
    /// Only logs the result; nothing on the screen depends on it.
    /// </summary>
    public void OnCompleteUploadEpisodeData(bool ret, int episodeId)
    {
        Log.Debug("result:" + ret);
        Log.Debug("epId:" + episodeId);
    }
}
