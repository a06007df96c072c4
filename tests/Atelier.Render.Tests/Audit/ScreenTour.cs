/*
 * Drives one headless game through a fixed list of named states: the start and design screens, a
 * submitted design, the lobby with its popups, three more pieces and two tool scenes. A caller
 * walks States in order with the same game; each delegate acts on the live UI singletons, lets
 * frames run, and answers null or a reason. The game itself carries everything from step to step,
 * so a skipped or moved step leaves the next without the scene or popup it expects. Some steps
 * also call the game's AuditHere hook midway, for states that have no entry of their own.
 */
using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The screen and popup states of a first session in the order a player meets them. Each step brings its state up
/// from the one before (pressing what a player presses where that is simple, else the view's own handler) and
/// returns null, or why the state could not be reached. Popups a step opens are closed by the next.
/// </summary>
public static class ScreenTour
{
    // Real seconds a step may wait for animations that take a few seconds of game time: on a loaded machine each
    // frame can take a long while, so this only bounds a step that never arrives.
    const double SlowWait = 180;

    /// <summary>
    /// Order is part of the contract: a step may dereference what an earlier one opened without
    /// checking it, so after a failed step the next ones can throw as well as return a reason. A
    /// new entry has to close what its predecessor left open and leave behind what its successor
    /// closes.
    /// </summary>
    public static readonly (string name, Func<HeadlessGame, string?> reach)[] States =
    [
        ("start", g =>
        {
            // The button can be active while the busy indicator is still up, so both are waited
            // for before the next step presses it.
            if (!g.RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true } && !HeadlessGame.IndicatorUp(), 40))
                return "the start screen never offered its button";
            g.Settle();
            return null;
        }),
        ("design", g =>
        {
            var first = (FirstScene)SceneControlManager.Instance!.currentScene!;
            g.Press(first._designBtn!);
            // The scene name alone is not enough: the canvas must exist and the load coroutine
            // must be over, or later steps would act on a screen still being brought in.
            if (!g.RunUntil(() => g.SceneName == nameof(E_SCENE.Game) && UIGameCanvas.Instance is not null && SceneControlManager.Instance!.loadSceneCoroutine is null, 60))
                return "pressing the design button did not open the design screen";
            g.Settle(1.5f);
            return null;
        }),
        ("design.menu", g => UnfoldEach(g, "design.menu")),
        ("design.parts-sheet", g =>
        {
            // The null-conditional chain turns a missing selector, shank slot or sub-button into
            // one reason instead of an exception.
            var button = UIPartsSelector.Instance?._rctShank?._subButton1?._button;
            if (button is null) return "no shank button";
            button.onClick.Invoke();
            g.Settle();
            return UIGameCanvas.Instance!._sideMenu!.IsShowing() ? null : "the part sheet did not open";
        }),
        ("design.menu.after-preview", g =>
        {
            // a stone's shape tried and not bought, the sheet closed: the menu and the hint about buying stand together
            var canvas = UIGameCanvas.Instance!;
            // Hiding the sheet and showing the first-level buttons go together here and wherever
            // else this class calls HideMenu to get back to the menu.
            canvas._sideMenu!.HideMenu();
            UIPartsSelector.Instance!.ShowLv1SelectButton();
            g.Settle(0.3f);
            var gem = UIPartsSelector.Instance._centerStoneBtns.FirstOrDefault(b => b.rectTransform.activeInHierarchy);
            if (gem?._subButton1?._button is not { } shape) return "no stone shape button";
            // A press toggles the slot, so it is pressed only when folded; pressing an unfolded
            // one would shut it.
            if (!gem._isUnfold) { g.Press(gem.rectTransform); g.Settle(0.3f); }
            shape.onClick.Invoke();
            g.Settle(0.6f);
            var items = new List<UIBottomClassScrollItem>();
            canvas._sideMenu._rectTransform!.GetComponentsInChildren(items, includeInactive: false);
            bool tried = false;
            // Rows that are inactive or have an empty name key are passed over, as clicking them
            // would choose no named part.
            foreach (var item in items.Where(i => i.rectTransform.activeInHierarchy && i._nameKey.Length > 0))
            {
                item.OnClickPart();
                g.Host.RunFrames(2);
                // The assignment inside the condition is intended: it remembers whether the
                // clicked row now offers a buy button, and the loop stops at the first that does,
                // leaving that part tried but not bought.
                if (tried = item._buyButton is { activeInHierarchy: true }) break;
            }
            if (!tried) return "no stone shape for sale to try";
            canvas._sideMenu.HideMenu();
            UIPartsSelector.Instance.ShowLv1SelectButton();
            g.Settle();
            // The state wanted is the unfolded menu beside the closed sheet, so the slot must
            // still be unfolded after HideMenu.
            return gem._isUnfold ? null : "the menu folded when the sheet closed";
        }),
        ("design.bill", g =>
        {
            var canvas = UIGameCanvas.Instance!;
            canvas._sideMenu!.HideMenu();
            g.Settle();
            canvas._popupDesignHistory!.Show();
            // the bill counts its rows up before it offers submit
            g.RunUntil(() => canvas._popupDesignHistory._submittBtn is { activeInHierarchy: true }, 20);
            g.Settle();
            // Success rests on the popup showing; the result of the wait for the submit button is
            // not looked at.
            return canvas._popupDesignHistory.IsShowing ? null : "the bill did not show";
        }),
        ("design.reward", g =>
        {
            var canvas = UIGameCanvas.Instance!;
            canvas._popupDesignHistory!.OnClickClose();
            g.Settle();
            // The reward is shown directly with made-up amounts, so this state does not depend on
            // a design having been submitted.
            canvas._popupReward!.Show(CurrencyType.gold, 120, 30, null, null, null);
            g.Settle(4f);
            return canvas._popupReward.IsShowing ? null : "the reward popup did not show";
        }),
        ("design.free-currency", g =>
        {
            var canvas = UIGameCanvas.Instance!;
            canvas._popupReward!.OnClickBack();
            g.Settle();
            canvas._popupFreeCurrency!.Show(CurrencyType.gold, 500);
            g.Settle();
            return canvas._popupFreeCurrency.IsShowing ? null : "the free-currency popup did not show";
        }),
        ("design.video-earned", g =>
        {
            // the rewarded video over the free-currency popup, its countdown run out
            UIGameCanvas.Instance!._popupFreeCurrency!.OnClickAd();
            var overlay = Atelier.Engine.Scenes.ScenePresence.For(g.Host.Engine).Find<AdVideoOverlay>();
            if (overlay?.root is null) return "the game has no video overlay";
            // The check mark marks the end of the countdown, and the root is tested too because a
            // mark's own activeSelf stays true under a hidden parent.
            if (!g.RunUntil(() => overlay.root.activeSelf && overlay.checkMark!.rectTransform.activeSelf, 20)) return "the video did not play to its end";
            g.Host.RunFrames(2);
            return null;
        }),
        ("design.notice", g =>
        {
            var canvas = UIGameCanvas.Instance!;
            // Matches only while the overlay is open; if the step before failed to open it, the
            // collecting is skipped and the notice is still shown.
            if (Atelier.Engine.Scenes.ScenePresence.For(g.Host.Engine).Find<AdVideoOverlay>() is { root.activeSelf: true } video)
            {
                // collecting pays through the reward popup: it is let in and closed before the notice
                video.OnClickClose();
                // the pay arrives from the server: wait for it rather than for a fixed time, which a loaded machine outlasts
                g.RunUntil(() => canvas._popupReward!.IsShowing && !canvas._popupReward._blocker!.activeSelf, 10);
                g.Settle();
                // Tested again because the wait above may have run out with no reward showing, and
                // then there is nothing to close.
                if (canvas._popupReward!.IsShowing)
                {
                    // The click anywhere comes before the click back, the same pair that closes
                    // the reward popup in the lobby steps.
                    canvas._popupReward.OnClickAnywhere();
                    canvas._popupReward.OnClickBack();
                    g.Settle();
                }
            }
            canvas._popupFreeCurrency!.OnClickClose();
            canvas._popupNotice!.Show(DesignUI.Lang("Popup_Notice_Info"), DesignUI.Lang("Popup_Msg_Network_Error"));
            g.Settle();
            return null;
        }),
        ("design.reward.cash", g => ShowReward(g, CurrencyType.cash, 30)),
        ("design.reward.token", g => ShowReward(g, CurrencyType.token, 10)),
        ("design.all-done", g =>
        {
            // Closes the token reward left by the step before, then buys and fits parts until the
            // piece is complete, which the Done button and the submission in the next steps build
            // on.
            UIGameCanvas.Instance!._popupReward!.OnClickBack();
            g.Settle();
            return FillEverySlot(g);
        }),
        ("design.all-done.bill", g =>
        {
            var canvas = UIGameCanvas.Instance!;
            g.Press(canvas._doneButton!.rectTransform);
            // Waits for the submit button rather than for the popup, because the next step presses
            // that button.
            g.RunUntil(() => canvas._popupDesignHistory!._submittBtn is { activeInHierarchy: true }, SlowWait);
            g.Settle();
            return canvas._popupDesignHistory!.IsShowing ? null : "Done did not bring up the bill";
        }),
        ("design.score", g =>
        {
            var bill = UIGameCanvas.Instance!._popupDesignHistory!;
            g.Press(bill._submittBtn!);
            // The score popup hangs off the bill, the reward off the score and the experience
            // panel off the reward, so the next steps reach each through the one before.
            var score = bill._popupScore!;
            if (!g.RunUntil(() => score._nextBtn is { activeInHierarchy: true }, SlowWait)) return "submitting did not bring up the score";
            g.Settle(1f);
            return null;
        }),
        ("design.experience", g =>
        {
            var score = UIGameCanvas.Instance!._popupDesignHistory!._popupScore!;
            g.Press(score._nextBtn!);
            var exp = score._popupReward!._pnExp!;
            // Each wait from submission to the lobby ends on the button that the following step
            // presses, so a step that returns null has left its successor something to press.
            if (!g.RunUntil(() => exp._nextBtn is { activeInHierarchy: true }, SlowWait)) return "the score's Next did not bring up the experience";
            g.Settle(1f);
            return null;
        }),
        ("design.experience.reward", g =>
        {
            var reward = UIGameCanvas.Instance!._popupDesignHistory!._popupScore!._popupReward!;
            g.Press(reward._pnExp!._nextBtn!);
            if (!g.RunUntil(() => reward._closeBtn is { activeInHierarchy: true }, SlowWait)) return "the experience's Next did not bring up the reward";
            g.Settle(1f);
            return null;
        }),
        ("lobby", g =>
        {
            // the reward's close takes the player to the lobby
            var reward = UIGameCanvas.Instance!._popupDesignHistory!._popupScore!._popupReward!;
            g.Press(reward._closeBtn!);
            if (!g.RunUntil(() => g.SceneName == nameof(E_SCENE.Lobby) && UILobbyCanvas.Instance is not null && SceneControlManager.Instance!.loadSceneCoroutine is null, SlowWait))
                return "the lobby did not open";
            g.Settle(1.5f);
            return null;
        }),
        ("lobby.guide-pressed", g =>
        {
            // the first-visit guide points at a control: pressing its button goes there, and the guide moves on
            var guide = UILobbyCanvas.Instance!._lobbyTutorialGuid;
            // A missing guide and a guide with no step showing both give -1, so one test covers
            // the two.
            int step = guide?.shownStep ?? -1;
            if (step < 0) return "the lobby's guide was not showing";
            g.Press(guide!._tutorialBtns[step]!);
            g.Settle();
            // Any other value counts as moving on, including a negative one when no step is left
            // to show.
            return guide.shownStep != step ? null : "pressing the guide did not move it on";
        }),
        ("lobby.guide-done", g =>
        {
            // the guide's claim opens the evaluation and its reward: they are seen through as a player does, and the
            // guide goes on once they close
            var canvas = UILobbyCanvas.Instance!;
            var guide = canvas._lobbyTutorialGuid!;
            var evaluation = canvas._eveluationPopup!;
            // Bounds the loop at three turns per step, enough for a step that needs a press, then
            // the evaluation's Next, then the reward closed. A guide that stays stuck ends in a
            // reason instead of an endless loop.
            for (int i = 0; i < LobbyTutorialGuid.StepCount * 3; i++)
            {
                // The order of the branches matters: a reward is closed first, then an evaluation,
                // and the guide's button is pressed only when neither is up. With none of the
                // three showing, the loop ends early.
                if (PopupManager.Instance?._rewardPopup is UIPopupCompleteReward { IsShowing: true } reward)
                {
                    reward.OnClickAnywhere();
                    reward.OnClickBack();
                }
                else if (evaluation.isShown) evaluation.OnClickNext();
                else if (guide.shownStep >= 0) g.Press(guide._tutorialBtns[guide.shownStep]!);
                else break;
                g.Settle();
                // each step the guide moves on to is seen where it stands
                if (guide.shownStep >= 0 && !evaluation.isShown) g.AuditHere?.Invoke($"lobby.guide-step{guide.shownStep}");
            }
            // Checked before the guide because an open evaluation takes the loop's turns from it,
            // so this is the more telling reason.
            if (evaluation.isShown) return "the claim's evaluation never closed";
            return guide.shownStep < 0 ? null : $"the guide still shows step {guide.shownStep} after every press";
        }),
        ("lobby.episode-popup", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas.OnClickNew();
            g.Settle();
            // The popup opens over the new designs list, and the next step closes it to show that
            // list alone.
            canvas.OpenPopupEpisode(0);
            g.Settle();
            return null;
        }),
        ("lobby.new-designs", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas._episodePopup!.OnClickClose();
            canvas.OnClickNew();
            g.Settle();
            return null;
        }),
        ("lobby.completed", g => { UILobbyCanvas.Instance!.OnClickComplete(); g.Settle(); return null; }),
        ("lobby.complete-preview", g =>
        {
            UILobbyCanvas.Instance!._completePreview!.Show(LobbySceneBuilder.SampleDesign());
            g.Settle(1.5f);
            return null;
        }),
        ("lobby.ranking", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas._completePreview!.OnClickClose();
            // Sets the toggle itself rather than pressing it; the tab index then proves the panel
            // followed. In these steps 1 is the ranking, 2 the shop and 3 the profile.
            canvas._tglRanking!.isOn = true;
            g.Settle(1.5f);
            return canvas.shownTab == 1 ? null : "the ranking tab did not show";
        }),
        ("lobby.shop", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas.OpenShop();
            g.Settle();
            return canvas.shownTab == 2 ? null : "the shop did not show";
        }),
        ("lobby.reward-popup", g =>
        {
            // Goes through the lobby's service, so the popup belongs to PopupManager and the next
            // step has to fetch it there to close it.
            LobbyServices.ShowReward(CurrencyType.token, 10, null);
            g.Settle(3f);
            return null;
        }),
        ("lobby.profile", g =>
        {
            if (PopupManager.Instance?._rewardPopup is UIPopupCompleteReward reward) reward.OnClickBack();
            var canvas = UILobbyCanvas.Instance!;
            canvas.OpenProfile();
            g.Settle();
            return canvas.shownTab == 3 ? null : "the profile did not show";
        }),
        ("lobby.profile.inventory", g =>
        {
            // the grids' switch pressed as a player does, so the switch shows the grid it stands for
            var canvas = UILobbyCanvas.Instance!;
            var profile = canvas._panelProfile!;
            if (profile._tglInventory is null) return "the profile has no inventory switch";
            // an evaluation that came in meanwhile stands over the profile: it is seen through first, as a player does
            if (canvas._eveluationPopup is { isShown: true } evaluation)
            {
                evaluation.OnClickNext();
                g.Settle();
                if (PopupManager.Instance?._rewardPopup is UIPopupCompleteReward { IsShowing: true } reward)
                {
                    reward.OnClickAnywhere();
                    reward.OnClickBack();
                    g.Settle();
                }
            }
            g.Press(profile._tglInventory.rectTransform);
            g.Settle();
            // Reads the switch and not merely the press, since a press that landed on something
            // above it would leave it off.
            return profile._tglInventory.isOn ? null : "pressing the inventory switch did not turn it on";
        }),
        ("lobby.profile.picture-dialog", g =>
        {
            var profile = UILobbyCanvas.Instance!._panelProfile!;
            // Turns back to the designs grid, undoing the inventory step, so the dialog is audited
            // over that grid.
            if (profile._tglMyDesign is { } designs) { g.Press(designs.rectTransform); g.Settle(0.3f); }
            profile.OnClickEditPicture();
            g.Settle();
            return null;
        }),
        ("lobby.profile.settings", g =>
        {
            var profile = UILobbyCanvas.Instance!._panelProfile!;
            profile.OnClickPictureDialogCancel();
            profile.OnClickOpenSetting();
            g.Settle();
            return null;
        }),
        ("lobby.settings-popup", g => { UILobbyCanvas.Instance!.OnClickOpenLobbySetting(); g.Settle(); return null; }),
        ("lobby.daily-tasks", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            // Two things are open by now: the lobby's settings popup from the last step and the
            // profile's own settings from the step before it. Both are closed before the tasks
            // show.
            canvas._popupLobbySetting!.OnClickClose();
            canvas._panelProfile!.OnClickCloseSetting();
            canvas._dailyTasksPopup!.Show(null);
            g.Settle(1.5f);
            // the server deals tasks at random: the rows then show every kind of task, a page at a time
            return ShowTasks(g, 1);
        }),
        ("lobby.daily-tasks.page-2", g => ShowTasks(g, 7)),
        ("lobby.daily-tasks.page-3", g => ShowTasks(g, 13)),
        ("lobby.daily-tasks.page-4", g => ShowTasks(g, 19)),
        ("lobby.questionnaire", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas._dailyTasksPopup!.OnClickClose();
            g.Settle();
            canvas._surveyPopup!.Show();
            g.Settle();
            return null;
        }),
        ("lobby.questionnaire.question", g => { UILobbyCanvas.Instance!._surveyPopup!.OnClickServeyStart(); g.Settle(2f); return null; }),
        ("lobby.other-profile", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas._surveyPopup!.OnClickClose();
            g.Settle();
            canvas._otherUserProfilePopup!.Show(new OtherUserData { uid = 2, nickname = "Mirae", episodeData = [LobbySceneBuilder.SampleDesign()] });
            g.Settle(1.5f);
            return null;
        }),
        ("lobby.other-preview", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas._otherUserProfilePopup!.OnClickClose();
            g.Settle();
            canvas._otherUserPreview!.Show(2, LobbySceneBuilder.SampleDesign());
            g.Settle(1.5f);
            return null;
        }),
        ("lobby.evaluation", g =>
        {
            var canvas = UILobbyCanvas.Instance!;
            canvas._otherUserPreview!.OnClickClose();
            g.Settle();
            canvas._eveluationPopup!.Show(LobbySceneBuilder.SampleDesign(), CurrencyType.gold, 50);
            g.Settle(2f);
            return null;
        }),
        ("piece.three-stone", g => OpenEpisode(g, 4)),
        ("piece.three-stone.menu", g => UnfoldEach(g, "piece.three-stone.menu")),
        ("piece.three-stone.sheets", g => OpenEachSheet(g, "piece.three-stone.sheets")),
        ("piece.earrings", g => OpenEpisode(g, 8)),
        ("piece.earrings.menu", g => UnfoldEach(g, "piece.earrings.menu")),
        ("piece.earrings.sheets", g => OpenEachSheet(g, "piece.earrings.sheets")),
        ("piece.brooch", g => OpenEpisode(g, 21)),
        ("piece.brooch.menu", g => UnfoldEach(g, "piece.brooch.menu")),
        ("piece.brooch.sheets", g => OpenEachSheet(g, "piece.brooch.sheets")),
        ("tool.map", g => OpenScene(g, nameof(E_SCENE.MapTool))),
        ("tool.dummy-user-maker", g => OpenScene(g, nameof(E_SCENE.GameDummyUserMaker))),
    ];

    /// <summary>The daily tasks popup filled with the game data's tasks from <paramref name="firstId"/> on, in each of their states.</summary>
    static string? ShowTasks(HeadlessGame g, int firstId)
    {
        // Takes up to six tasks in the data's order, which is why the pages start at 1, 7, 13 and
        // 19. With consecutive ids the second page holds 7 to 12; the last may be shorter, and an
        // empty one is reported.
        var tasks = SpecDataManager.Instance!.data.specDailyTask.Where(t => t.id >= firstId).Take(6).ToList();
        if (tasks.Count == 0) return $"the game data has no daily task from {firstId} on";
        // Replaces the manager's list, so tasks dealt earlier are gone for the rest of the
        // session. Rows cycle by index: 0 is Doing at step 0 of 3, 1 is Complete at step 1, 2 is
        // Finish at step 2, and 3 is Doing again, so six rows show each state twice.
        TasksManager.Instance!._activedTasksData = tasks.Select((t, i) => new UserTaskData
        {
            taskId = t.id, goal = 3, step = i % 3,
            state = (i % 3) switch { 0 => UserTaskState.Doing, 1 => UserTaskState.Complete, _ => UserTaskState.Finish },
        }).ToList();
        // Has to follow the replacement: it is the handler for a task list's arrival, called here
        // without a server reply.
        UILobbyCanvas.Instance!._dailyTasksPopup!.ResUserTaskList();
        g.Settle(0.3f);
        return null;
    }

    /// <summary>
    /// Closes both the reward and the notice before showing its own, so it works after the notice
    /// step and again after another reward.
    /// </summary>
    static string? ShowReward(HeadlessGame g, CurrencyType type, int amount)
    {
        var canvas = UIGameCanvas.Instance!;
        canvas._popupReward!.OnClickBack();
        canvas._popupNotice!.OnClickClose();
        g.Settle();
        canvas._popupReward.Show(type, amount, 0, null, null, null);
        g.Settle(2f);
        return canvas._popupReward.IsShowing ? null : $"the {type} reward did not show";
    }

    /// <summary>Every part of the piece chosen in its list as a player does: a part owned is fitted, one for sale bought.</summary>
    internal static string? FillEverySlot(HeadlessGame g)
    {
        var canvas = UIGameCanvas.Instance!;
        var sheet = canvas._sideMenu!._rectTransform!;
        // The slots are collected once, before anything is fitted. One that appears later is not
        // visited, but the check of IncompleteButtons at the end still reports it.
        foreach (var slot in ShownSlots())
            foreach (var sub in slot.SubButtons().ToList())
            {
                if (sub._state == PartSettingState.Complete) continue;
                sub._button!.onClick.Invoke();
                g.Settle(0.6f);
                // Read afresh for each sub-button once its sheet has settled, because the same
                // sheet serves them all with different rows.
                var items = new List<UIBottomClassScrollItem>();
                sheet.GetComponentsInChildren(items, includeInactive: false);
                foreach (var item in items.Where(i => i.rectTransform.activeInHierarchy && i._nameKey.Length > 0))
                {
                    item.OnClickPart();
                    g.Host.RunFrames(2);
                    // An owned part completes the slot on the click alone; otherwise a buy button
                    // may appear, and the slot is tested again after buying. If neither completes
                    // it, the next row is tried.
                    if (sub._state == PartSettingState.Complete) break;
                    if (item._buyButton is { activeInHierarchy: true })
                    {
                        item.OnClickBuy();
                        g.Settle(0.3f);
                        if (sub._state == PartSettingState.Complete) break;
                    }
                }
                // The sheet may have closed by itself once a part was fitted, so it is hidden only
                // when still showing.
                if (canvas._sideMenu.IsShowing())
                {
                    canvas._sideMenu.HideMenu();
                    UIPartsSelector.Instance!.ShowLv1SelectButton();
                }
                g.Settle(0.3f);
                if (sub._state != PartSettingState.Complete) return $"no part of {slot.slotKind} {slot.bezelIndex}.{slot.groupId} could be fitted";
            }
        g.Settle(1f);
        // Asks the menu itself for what is open, as a second opinion on the slots visited above.
        var open = UIPartsSelector.Instance!.IncompleteButtons();
        return open.Count == 0 ? null : $"{open.Count} slot(s) still open: {string.Join(", ", open.Select(b => b.slotKind))}";
    }

    /// <summary>The slot buttons the menu shows, in menu order.</summary>
    internal static List<UICategorySelectButton> ShownSlots()
    {
        // The shank and background are single buttons that may be null; OfType drops a null before
        // the active test would dereference it.
        var m = UIPartsSelector.Instance!;
        return m._bezelBtns.Concat(m._acccentStoneBtns).Concat(new[] { m._rctShank }.OfType<UICategorySelectButton>())
            .Concat(m._centerStoneBtns).Concat(m._sideStoneBtns).Concat(new[] { m._rctBG }.OfType<UICategorySelectButton>())
            .Where(b => b.rectTransform.activeInHierarchy).ToList();
    }

    /// <summary>Each shown slot button pressed open in turn, audited unfolded, and pressed shut again.</summary>
    static string? UnfoldEach(HeadlessGame g, string state)
    {
        if (UIPartsSelector.Instance is null) return "no part menu";
        var slots = ShownSlots();
        if (slots.Count == 0) return "the part menu shows no slot";
        // Every slot is expected to start folded, since the first press must unfold it. An
        // unfolded one would be shut by that press and reported as a failure.
        foreach (var b in slots)
        {
            g.Press(b.rectTransform);
            g.Settle(0.3f);
            var name = $"{state}.{b.slotKind}{b.bezelIndex}.{b.groupId}";
            if (!b._isUnfold) return $"pressing {name} did not unfold it";
            // Audited here because the slot is folded again before the step returns, so the
            // caller's own audit sees only the folded menu. Without a hook set, the call does
            // nothing.
            g.AuditHere?.Invoke(name);
            g.Press(b.rectTransform);
            g.Settle(0.3f);
        }
        return null;
    }

    /// <summary>Each sub-button of each shown slot pressed, its sheet audited open, and the sheet closed with its own button.</summary>
    static string? OpenEachSheet(HeadlessGame g, string state)
    {
        var canvas = UIGameCanvas.Instance;
        if (canvas is null || UIPartsSelector.Instance is null) return "no part menu";
        foreach (var b in ShownSlots())
            foreach (var sub in b.SubButtons().ToList())
            {
                // Closing the previous sheet can leave the slot folded, and its sub-buttons need
                // it unfolded to be pressed.
                if (!b._isUnfold) { g.Press(b.rectTransform); g.Settle(0.3f); }
                // The sub-button's object name sets apart the sheets of one slot, which share
                // kind, bezel index and group id.
                var name = $"{state}.{b.slotKind}{b.bezelIndex}.{b.groupId}.{sub.rectTransform.name}";
                g.Press(sub.rectTransform);
                g.Settle(1f);
                if (!canvas._sideMenu.IsShowing()) return $"pressing {name} did not open its sheet";
                g.AuditHere?.Invoke(name);
                canvas.OnClickBackButton();
                g.Settle(0.8f);
            }
        return null;
    }

    /// <summary>The design screen for an episode, opened from the lobby as its tile's start does.</summary>
    internal static string? OpenEpisode(HeadlessGame g, int episodeId)
    {
        // From a design screen the lobby is opened first, since StartEpisode needs its canvas. In
        // the tour, episode 4 starts straight from the lobby, while 8 and 21 come by way of
        // OpenLobby, whose reason is passed on if it fails.
        if (g.SceneName != nameof(E_SCENE.Lobby) && OpenLobby(g) is { } failed) return failed;
        UILobbyCanvas.Instance!.StartEpisode(episodeId);
        if (!g.RunUntil(() => g.SceneName == nameof(E_SCENE.Game) && UIGameCanvas.Instance is not null && SceneControlManager.Instance!.loadSceneCoroutine is null, 60))
            return $"episode {episodeId}'s design screen did not open";
        g.Settle(1.5f);
        return null;
    }

    /// <summary>The lobby opened afresh, as leaving a design screen opens it.</summary>
    internal static string? OpenLobby(HeadlessGame g)
    {
        // Uses the game's own scene manager, so the wait can watch its load coroutine as well as
        // the scene name and the canvas.
        SceneControlManager.Instance!.LoadSceneAsync(E_SCENE.Lobby, LoadingType.Indicator, 0, 0);
        if (!g.RunUntil(() => g.SceneName == nameof(E_SCENE.Lobby) && UILobbyCanvas.Instance is not null && SceneControlManager.Instance!.loadSceneCoroutine is null, 60))
            return "the lobby did not open";
        g.Settle();
        return null;
    }

    /// <summary>
    /// Loads through the host's scene loader instead of SceneControlManager, so there is no load
    /// coroutine to wait for and the scene name alone decides.
    /// </summary>
    static string? OpenScene(HeadlessGame g, string name)
    {
        g.Host.Scenes.LoadScene(name);
        if (!g.RunUntil(() => g.SceneName == name, 30)) return $"{name} did not open";
        g.Settle(1f);
        return null;
    }
}
