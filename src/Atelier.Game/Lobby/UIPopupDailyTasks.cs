/*
 * Lists the active daily tasks held by TasksManager and lets the player claim each one, claim a
 * final reward and reset the tasks after a rewarded ad. Show fills the rows; clicks go out through
 * ServerExchange, and the Res methods apply the reply to the manager's data and redraw. Doing
 * shows progress, Complete shows the claim button and Finish means claimed; the number in Finish
 * drives the final reward section. The row widgets sit in parallel lists, so row i stands for task
 * i, and a claim passes that same index.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The task popup: a row per active task, a claim per finished one, a final reward at six, a reset by video.</summary>
public sealed class UIPopupDailyTasks : LobbyPanel
{
    /// <summary>
    /// Claimed tasks needed for the final reward. FinalFormat carries the same 6 as text, so the
    /// two must change together.
    /// </summary>
    public const int FinalGoal = 6;
    public const string ProgressFormat = "<color=#E700C7>{0}</color> / {1}";
    public const string FinalFormat = "<color=#E700C7>{0}</color> / 6";

    public List<Image?> _currencyIcon = new();
    public List<Text?> _rewardAmount = new();
    public List<Text?> _taskDesc = new();
    public List<Slider?> _taskProgressSlider = new();
    public List<Text?> _taskProgressText = new();
    public Slider? _finalRewardSlider;
    public Text? _finalRewardText;
    public List<RectTransform?> _taskClaimBtn = new();
    public List<RectTransform?> _taskDoneBtn = new();
    /// <summary>The row nodes; rows past the active tasks are hidden.</summary>
    public List<RectTransform?> _rows = new();
    public RectTransform? _finalClaimBtn, _finalDoneBtn, _finalClosedBox, _finalOpendBox, _finalSuccessBg;
    public int _lastSelectIndex = -1;
    public Action? _closeCallback;

    /// <summary>
    /// Read anew at each use. Without a living manager it is a new empty list; otherwise its items
    /// are the manager's task objects, so setting a state on one changes the shared data.
    /// </summary>
    static List<UserTaskData> Active => IsAlive(TasksManager.Instance) ? TasksManager.Instance._activedTasksData : new();

    public void Show(Action? closeCallback)
    {
        ShowPanel();
        _closeCallback = closeCallback;
        ResUserTaskList();
    }

    public void ResUserTaskList()
    {
        var tasks = Active;
        int rows = RowCount;
        if (tasks.Count > rows) Log.Warning($"{tasks.Count} active tasks, {rows} rows: the rest are not shown");
        for (int i = 0; i < rows; i++)
        {
            bool used = i < tasks.Count;
            // Goes through At because RowCount leaves _rows out: a row without a node there is
            // still filled, only not shown or hidden.
            At(_rows, i)?.SetActive(used);
            if (used) FillRow(i, tasks[i]);
        }
        UpdateFinalRewardUI();
    }

    /// <summary>
    /// The shortest of the lists that FillRow and ShowDone index directly, so i is in range in all
    /// of them. Six entries in each but five claim buttons gives five rows.
    /// </summary>
    int RowCount => new[] { _currencyIcon.Count, _rewardAmount.Count, _taskDesc.Count, _taskProgressSlider.Count,
        _taskProgressText.Count, _taskClaimBtn.Count, _taskDoneBtn.Count }.Min();

    void FillRow(int i, UserTaskData task)
    {
        // Without a spec row the icon, amount and description keep what they showed before, but
        // the state below is still drawn.
        var spec = IsAlive(SpecDataManager.Instance) ? SpecDataManager.Instance.GetDailyTask(task.taskId) : null;
        if (spec is not null)
        {
            if (_currencyIcon[i] is { } icon) icon.sprite = LobbyServices.CurrencyIcon(CurrencyNames.Parse(spec.reward_type));
            if (_rewardAmount[i] is { } amount) amount.text = LobbyFormat.Grouped(spec.reward_amount);
            if (_taskDesc[i] is { } desc) desc.text = LobbyServices.Lang(spec.task_desc);
        }
        else Log.Error("데일리 스펙데이터 없음:" + task.taskId);

        switch (task.state)
        {
            case UserTaskState.Doing:
                _taskClaimBtn[i]?.SetActive(false);
                _taskDoneBtn[i]?.SetActive(false);
                ShowProgress(i, true);
                // The cast keeps the fraction: step 1 of goal 4 gives 0.25, where integer division
                // would give 0. A goal of 0 gives 0 rather than NaN or infinity.
                if (_taskProgressSlider[i] is { } slider) slider.value = task.goal == 0 ? 0 : task.step / (float)task.goal;
                if (_taskProgressText[i] is { } text) text.text = LobbyFormat.F(ProgressFormat, task.step, task.goal);
                break;
            case UserTaskState.Complete:
                _taskClaimBtn[i]?.SetActive(true);
                _taskDoneBtn[i]?.SetActive(false);
                ShowProgress(i, false);
                break;
            case UserTaskState.Finish:
                ShowDone(i);
                break;
        }
    }

    void ShowProgress(int i, bool on)
    {
        _taskProgressSlider[i]?.rectTransform.SetActive(on);
        _taskProgressText[i]?.rectTransform.SetActive(on);
    }

    void ShowDone(int i)
    {
        _taskClaimBtn[i]?.SetActive(false);
        _taskDoneBtn[i]?.SetActive(true);
        ShowProgress(i, false);
    }

    /// <summary>
    /// Counts only claimed tasks, so one that is Complete but unclaimed adds nothing. With 4
    /// claimed the slider stands at 4 / 6, about 0.67, and the box is closed. From 6 on the box is
    /// open, with the claim button until _didGetFinalReward is set and the done mark after that.
    /// </summary>
    public void UpdateFinalRewardUI()
    {
        int n = Active.Count(t => t.state == UserTaskState.Finish);
        if (n >= FinalGoal)
        {
            bool got = IsAlive(TasksManager.Instance) && TasksManager.Instance._didGetFinalReward;
            _finalClaimBtn?.SetActive(!got);
            _finalDoneBtn?.SetActive(got);
            _finalSuccessBg?.SetActive(!got);
            _finalClosedBox?.SetActive(false);
            _finalOpendBox?.SetActive(true);
            return;
        }
        if (_finalRewardSlider is not null) _finalRewardSlider.value = n / (float)FinalGoal;
        if (_finalRewardText is not null) _finalRewardText.text = LobbyFormat.F(FinalFormat, n);
        _finalClaimBtn?.SetActive(false);
        _finalDoneBtn?.SetActive(false);
        _finalSuccessBg?.SetActive(false);
        _finalClosedBox?.SetActive(true);
        _finalOpendBox?.SetActive(false);
    }

    public void OnClickClose()
    {
        HidePanel();
        // Cleared before it is run, so a second close doesn't run it again, and a callback that
        // opens the popup anew doesn't lose the one it passes to Show.
        var callback = _closeCallback;
        _closeCallback = null;
        callback?.Invoke();
    }

    public void OnClickClaimTask(int index)
    {
        if (index < 0 || index >= Active.Count)
        {
            Log.Error("잘못된 데일리 테스크 보상 인덱스:" + index);
            return;
        }
        _lastSelectIndex = index;
        // Read at the click, so the request names this task even if the list has changed by the
        // time it is sent.
        var taskId = Active[index].taskId;
        ServerExchange.For(Engine).Send<ResPacketRewardUserTask>(this,
            (reply, failed) => NetRequestRewardUserDailyTask.Request(taskId, reply.Invoke, failed.Invoke), ResRewardUserDailyTask);
    }

    public void ResRewardUserDailyTask(ResPacketRewardUserTask res)
    {
        if (res.error_code != 0 || res.data is null) return;
        // Looked up by the id in the reply, not by the clicked index, because the list may have
        // been refilled in between.
        var task = Active.Find(t => t.taskId == res.data.tid);
        if (task is null)
        {
            Log.Error("잘못된 데일리 테스크 아이디:" + res.data.tid);
            return;
        }
        // Set before the reward popup opens, since closing that popup leads to
        // UpdateFinalRewardUI, which counts tasks in this state.
        task.state = UserTaskState.Finish;
        LobbyServices.ShowReward(CurrencyNames.Parse(res.data.reward_type), res.data.reward_amount, OnCloseRewardPopup);
        LobbyServices.ApplyUserInfo(res.data.userInfo);
        int row = Active.IndexOf(task);
        // A task beyond the visible rows is finished in the data but has no widgets to redraw.
        if (row >= 0 && row < RowCount) ShowDone(row);
    }

    public void OnClickClaimFinalReward()
    {
        ServerExchange.For(Engine).Send<ResPacketRewardFinishUserTask>(this,
            (reply, failed) => NetRequestRewardFinishUserDailyTask.Request(reply.Invoke, failed.Invoke), ResRewardFinishUserDailyTask);
    }

    public void ResRewardFinishUserDailyTask(ResPacketRewardFinishUserTask res)
    {
        if (res.error_code != 0 || res.data is null) return;
        // Must come before UpdateFinalRewardUI, which reads it to swap the claim button for the
        // done mark.
        if (IsAlive(TasksManager.Instance)) TasksManager.Instance._didGetFinalReward = true;
        LobbyServices.ShowReward(CurrencyNames.Parse(res.data.reward_type), res.data.reward_amount, OnCloseRewardPopup);
        LobbyServices.ApplyUserInfo(res.data.userInfo);
        UpdateFinalRewardUI();
    }

    /// <summary>
    /// First step of a chain: the completed ad sends the reset, a good reply to that asks for the
    /// tasks again, and their reply refills the rows. An error code at either reply ends the chain
    /// with the rows as they were.
    /// </summary>
    public void OnClickTaskResetByADReward()
    {
        if (IsAlive(AdNetworkManager.Instance))
            AdNetworkManager.Instance.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, OnCompleteADReward);
    }

    public void OnCompleteADReward()
    {
        ServerExchange.For(Engine).Send<ResPacketBase>(this, (reply, failed) => NetRequestResetUserTask.Request(reply.Invoke, failed.Invoke), ResResetTask);
    }

    public void ResResetTask(ResPacketBase res)
    {
        if (res.error_code == 0) ReqDailyTaskInfo();
    }

    public void ReqDailyTaskInfo()
    {
        ServerExchange.For(Engine).Send<ResPacketGetUserTask>(this, (reply, failed) => NetRequestGetUserDailyTask.Request(reply.Invoke, failed.Invoke), ResDailyTaskInfo);
    }

    public void ResDailyTaskInfo(ResPacketGetUserTask res)
    {
        if (res.error_code != 0) return;
        // Cleared only once the reply is known to be good, and before ResGetDailyTask takes it in,
        // so an error leaves the list alone.
        LobbyServices.Player?.userData.dailyData.tasksList.Clear();
        if (IsAlive(TasksManager.Instance)) TasksManager.Instance.ResGetDailyTask(res);
        ResUserTaskList();
    }

    /// <summary>
    /// Brings the final section up to date after a task claim, as ResRewardUserDailyTask redraws
    /// only the claimed row.
    /// </summary>
    public void OnCloseRewardPopup() => UpdateFinalRewardUI();

    static T? At<T>(List<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;
}
