/*
 * Exercises TasksManager, which keeps the day's active tasks, against a fake server and a spec
 * table the tests fill by hand. Most tests build a table, hand the manager a server reply directly
 * and then read its active list, its send queue and the player's daily picks. The constructor
 * wires the manager, the spec tables and a shared user document into one harness, and xUnit builds
 * a new instance for each test, so no queue or document carries over. Only the failed-send test
 * relies on the fake server's answer, and it pumps the harness until that answer has been handled.
 */
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.State;

[Collection(NetCollection.Name)]
public sealed class TasksManagerTests : IDisposable
{
    readonly UserData _doc = new();
    readonly FakeGameServer _server = new();
    readonly NetHarness _net;
    TasksManager _tasks = null!;
    SpecDataManager _spec = null!;

    public TasksManagerTests()
    {
        // The callback fills _spec and _tasks while the harness is being built, which is why both
        // fields can start as null and still be usable in the tests.
        _net = new NetHarness(_server.BaseUrl, more: m =>
        {
            _spec = m.AddComponent<SpecDataManager>();
            _tasks = m.AddComponent<TasksManager>();
        });
        // The player hands out this very document, so the picks the manager stores can be read
        // back from _doc.
        _net.Player.UserDocument = () => _doc;
        // A fixed seed makes the random pick of repeatable tasks the same on each run.
        GameRandom.Reseed(7);
    }

    public void Dispose()
    {
        _net.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// One-time tasks take the first ids and repeatable ones follow: oneTime 2 and repeatable 10
    /// give ids 1 to 2 and 3 to 12. The goals differ, 1 against 3, so a goal also tells the kind.
    /// BuildSpecData has to run after the rows change.
    /// </summary>
    void Table(int repeatable, int oneTime, int firstId = 1)
    {
        var m = _spec;
        m.data.specDailyTask.Clear();
        int id = firstId;
        for (int i = 0; i < oneTime; i++) m.data.specDailyTask.Add(new SpecDailyTask { id = id++, reopen = 0, goal_times = 1 });
        for (int i = 0; i < repeatable; i++) m.data.specDailyTask.Add(new SpecDailyTask { id = id++, reopen = 1, goal_times = 3 });
        m.BuildSpecData();
    }

    static ResPacketGetUserTask Reply(params PacketUserDailyTask[] daily) =>
        new() { data = new PacketGetUserTask { user_task_daily_list = [.. daily] } };

    [Fact]
    public void Six_random_repeatable_tasks_are_picked_and_come_back_the_same_day()
    {
        Table(repeatable: 10, oneTime: 0);
        int raised = 0;
        _tasks.UpdateTaskHandler += () => raised++;
        _tasks.ResGetDailyTask(Reply());
        var first = _tasks._activedTasksData.Select(t => t.taskId).ToList();
        Assert.Equal(6, first.Distinct().Count());
        Assert.Equal(first.Order(), first);
        Assert.Equal(first.Order(), _doc.dailyData.tasksList.Order());

        // With another seed a fresh draw would very likely differ, so an equal list shows that the
        // stored picks were reused.
        GameRandom.Reseed(99);
        _tasks.ResGetDailyTask(Reply());
        Assert.Equal(first, _tasks._activedTasksData.Select(t => t.taskId));
        Assert.All(_tasks._activedTasksData, t => Assert.Equal((UserTaskState.Doing, 0, 3), (t.state, t.step, t.goal)));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Unfinished_one_time_tasks_are_always_active_and_leave_no_room()
    {
        // Eight unfinished one-time tasks already exceed the six places, so no repeatable task is
        // drawn and no pick is stored.
        Table(repeatable: 4, oneTime: 8);
        _tasks.ResGetDailyTask(new ResPacketGetUserTask { data = new PacketGetUserTask { user_task_complete_onetime_list = [] } });
        Assert.Equal(Enumerable.Range(1, 8), _tasks._activedTasksData.Select(t => t.taskId));
        Assert.Empty(_doc.dailyData.tasksList);
    }

    [Fact]
    public void The_servers_tasks_take_its_step_and_state_and_leave_todays_picks()
    {
        Table(repeatable: 10, oneTime: 2);
        // Ids 5 and 6 are repeatable here, since ids 1 and 2 are the one-time tasks.
        _doc.dailyData.tasksList = [5, 6];
        _tasks.ResGetDailyTask(new ResPacketGetUserTask
        {
            data = new PacketGetUserTask
            {
                is_all_rewarded = 1,
                user_task_daily_list = [new PacketUserDailyTask { tid = 5, run_count = 2, status = 1 }],
                user_task_complete_onetime_list = [1],
            },
        });
        var five = _tasks.GetActiveTaskInfo(5)!;
        Assert.Equal((2, UserTaskState.Complete), (five.step, five.state));
        Assert.DoesNotContain(5, _doc.dailyData.tasksList);
        Assert.Contains(6, _tasks._activedTasksData.Select(t => t.taskId));
        Assert.Null(_tasks.GetActiveTaskInfo(1)); // finished one-time task
        Assert.NotNull(_tasks.GetActiveTaskInfo(2));
        Assert.True(_tasks._didGetFinalReward);
        Assert.True(_tasks.HasAnyCompleteTask());
        // One-time task 2, the server's task 5 and the stored pick 6 fill three places, and three
        // more tasks bring the total to six.
        Assert.Equal(6, _tasks._activedTasksData.Count);
    }

    [Fact]
    public void Progress_is_queued_once_per_active_unfinished_task()
    {
        Table(repeatable: 0, oneTime: 0);
        _tasks._activedTasksData.AddRange([
            new UserTaskData { taskId = 17 },
            new UserTaskData { taskId = 3, state = UserTaskState.Finish },
        ]);
        _tasks.WriteDailyTask(17);
        _tasks.WriteDailyTask(17);
        _tasks.WriteDailyTask(3);
        _tasks.WriteDailyTask(99);
        // Task 17 was written twice but is queued once; 3 is finished and 99 is not active, so
        // neither gets in.
        Assert.Equal([17], _tasks._sendBucket);
    }

    [Fact]
    public void A_progress_reply_adds_unknown_tasks_with_their_goal_and_a_reply_without_a_list_only_notifies()
    {
        _spec.data.specDailyTask.Add(new SpecDailyTask { id = 5, reopen = 1, goal_times = 4 });
        _spec.BuildSpecData();
        int raised = 0;
        _tasks.UpdateTaskHandler += () => raised++;
        _tasks.ResSetUserDailyTask(new ResPacketSetUserTask { data = new PacketSetUserTask { task_list = [new() { tid = 5, run_count = 1 }, new() { tid = 40, run_count = 1 }] } });
        Assert.Equal(4, _tasks.GetActiveTaskInfo(5)!.goal);
        // Task 40 has no row in the table, so it is added with a goal of 0 instead of being
        // dropped.
        Assert.Equal(0, _tasks.GetActiveTaskInfo(40)!.goal);
        _tasks.ResSetUserDailyTask(new ResPacketSetUserTask { data = new PacketSetUserTask() });
        Assert.Equal(2, raised);
        Assert.Equal(2, _tasks._activedTasksData.Count);
    }

    [Fact]
    public void Progress_that_fails_to_send_is_kept_for_the_next_send()
    {
        Table(repeatable: 0, oneTime: 0);
        _server.Answer = _ => (FakeGameServer.Mode.HangUp, 0, "");
        var net = _net;
        _tasks._activedTasksData.AddRange([new UserTaskData { taskId = 17 }, new UserTaskData { taskId = 7 }]);
        _tasks.SendToServerDailyTask(); // nothing queued: nothing sent
        _tasks.WriteDailyTask(17);
        _tasks.WriteDailyTask(7);
        _tasks.SendToServerDailyTask();
        // Sending empties the queue at once; the ids return only when the failure is handled, in
        // their former order.
        Assert.Empty(_tasks._sendBucket);
        Assert.True(net.RunUntil(() => _tasks._sendBucket.Count == 2));
        Assert.Equal([17, 7], _tasks._sendBucket);
        Assert.Single(net.Notice.Shown);
    }
}
