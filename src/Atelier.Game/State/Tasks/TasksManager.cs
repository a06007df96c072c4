/*
 * Keeps the player's active tasks in step with the server. ResGetDailyTask rebuilds the list from
 * a reply, restores earlier random picks the server did not report, and lets PickTasks fill the
 * rest from the daily task table. WriteDailyTask collects advanced ids, SendToServerDailyTask
 * sends them together, and ResSetUserDailyTask applies the answer. The random picks live in the
 * user document's dailyData, while the active list and the send bucket are held here.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// The active daily and one-time tasks: rebuilt from the server's task reply, filled with random repeatable
/// tasks, and the ids the player advanced sent in one request.
/// </summary>
public sealed class TasksManager : MonoSingleton<TasksManager>
{
    /// <summary>
    /// Caps the random fill only: server entries, restored picks and one-time tasks can take the
    /// list past six.
    /// </summary>
    public const int ActiveLimit = 6;

    public Action? UpdateTaskHandler;
    public HashSet<int> _finishedOneTimeTasks = new();
    public List<UserTaskData> _activedTasksData = new();
    public bool _didGetFinalReward;
    public List<int> _sendBucket = new();

    /// <summary>
    /// Returns the document's own list, created on demand, so adding or removing ids changes the
    /// stored picks. Without daily data the list is a throwaway one and changes to it are lost.
    /// </summary>
    List<int> TodaysPicks()
    {
        var daily = PlayerContext.For(Engine).UserDocument()?.dailyData;
        if (daily is null) return new List<int>();
        return daily.tasksList ??= new List<int>();
    }

    static SpecDataManager? Live(SpecDataManager? m) => Atelier.Engine.Objects.EngineObject.IsAlive(m) ? m : null;

    static SpecDailyTask? Row(int id) => Live(SpecDataManager.Instance)?.GetDailyTask(id);

    static IEnumerable<SpecDailyTask> Rows() => Live(SpecDataManager.Instance)?.data.specDailyTask ?? Enumerable.Empty<SpecDailyTask>();

    public void ResGetDailyTask(ResPacketGetUserTask res)
    {
        var data = res?.data;
        if (data is null)
        {
            Log.Warning("task reply without data; tasks left as they were");
            return;
        }
        _activedTasksData.Clear();
        _didGetFinalReward = data.is_all_rewarded > 0;
        // A reply without this list keeps the finished ids already known.
        if (data.user_task_complete_onetime_list is { } finished) _finishedOneTimeTasks = new HashSet<int>(finished);

        var picks = TodaysPicks();
        foreach (var entry in (data.user_task_onetime_list ?? []).Concat(data.user_task_daily_list ?? []))
        {
            if (entry is null) continue;
            var task = FindOrAdd(entry.tid);
            task.step = entry.run_count;
            task.state = (UserTaskState)entry.status;
            // What remains in picks after this loop are the tasks chosen locally that the server
            // did not report.
            picks.Remove(entry.tid);
        }
        foreach (int id in picks.ToList())
        {
            var task = FindOrAdd(id);
            task.state = UserTaskState.Doing;
            task.step = 0;
        }
        PickTasks();
        Raise();
    }

    public void PickTasks()
    {
        // With six or more tasks already active, unfinished one-time tasks are not added either.
        if (_activedTasksData.Count >= ActiveLimit) return;
        var candidates = new List<SpecDailyTask>();
        foreach (var row in Rows())
        {
            if (row is null || GetActiveTaskInfo(row.id) is not null) continue;
            // Repeatable rows only become candidates, while unfinished one-time rows go straight
            // in and use up room before the random draw.
            if (row.reopen != 0) candidates.Add(row);
            else if (!_finishedOneTimeTasks.Contains(row.id)) _activedTasksData.Add(New(row.id, row.goal_times));
        }
        if (_activedTasksData.Count < ActiveLimit)
        {
            // With 4 active tasks and 5 candidates, free is 2, so three random candidates are
            // dropped and two stay.
            int free = ActiveLimit - _activedTasksData.Count;
            while (candidates.Count > free) candidates.RemoveAt(GameRandom.Range(0, candidates.Count));
            var picks = TodaysPicks();
            foreach (var row in candidates)
            {
                _activedTasksData.Add(New(row.id, row.goal_times));
                // Remembered so that the next task reply restores the same choice instead of
                // drawing again.
                picks.Add(row.id);
            }
        }
        _activedTasksData.Sort((a, b) => a.taskId.CompareTo(b.taskId));
    }

    public void WriteDailyTask(int id)
    {
        var task = GetActiveTaskInfo(id);
        if (task is null || task.state == UserTaskState.Finish || _sendBucket.Contains(id)) return;
        _sendBucket.Add(id);
    }

    public void SendToServerDailyTask()
    {
        if (_sendBucket.Count == 0) return;
        var sent = _sendBucket.ToList();
        // Emptied before the request starts, so ids written meanwhile wait for the next send and
        // ids put back by Requeue are not wiped.
        _sendBucket.Clear();
        NetRequestSetDailyUserTask.Request(sent, ResSetUserDailyTask, _ => Requeue(sent));
    }

    // progress that never reached the server goes with the next send
    void Requeue(List<int> ids)
    {
        // An id may have been written again while the request was out, hence the duplicate check.
        foreach (int id in ids)
            if (!_sendBucket.Contains(id)) _sendBucket.Add(id);
        Log.Warning($"task progress not sent; {ids.Count} task(s) kept for the next send");
    }

    public void ResSetUserDailyTask(ResPacketSetUserTask res)
    {
        // A null reply, a non-zero error_code or a missing list leaves the tasks unchanged, yet
        // listeners are still notified.
        if (res is { error_code: 0, data.task_list: { } list })
        {
            var picks = TodaysPicks();
            foreach (var entry in list)
            {
                if (entry is null) continue;
                var task = FindOrAdd(entry.tid);
                task.taskId = entry.tid;
                task.step = entry.run_count;
                task.state = (UserTaskState)entry.status;
                picks.Remove(entry.tid);
            }
            _activedTasksData.Sort((a, b) => a.taskId.CompareTo(b.taskId));
        }
        Raise();
    }

    public bool HasAnyCompleteTask() => _activedTasksData.Any(t => t.state == UserTaskState.Complete);

    public UserTaskData? GetActiveTaskInfo(int id) => _activedTasksData.Find(t => t.taskId == id);

    UserTaskData FindOrAdd(int id)
    {
        var task = GetActiveTaskInfo(id);
        if (task is not null) return task;
        // The goal is 0 when the table has no row for the id or the game data is gone.
        task = New(id, Row(id)?.goal_times ?? 0);
        _activedTasksData.Add(task);
        return task;
    }

    static UserTaskData New(int id, int goal) => new() { taskId = id, goal = goal, step = 0, state = UserTaskState.Doing };

    void Raise()
    {
        // A throwing listener is logged here, so it cannot break the reply handling that raised
        // it.
        try { UpdateTaskHandler?.Invoke(); }
        catch (Exception e) { Log.Error("task listener failed: " + e); }
    }
}
