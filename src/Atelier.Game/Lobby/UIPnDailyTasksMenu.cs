/*
 * Keeps the lobby's task badge current and opens the task popup. A click requests the tasks, and
 * the reply goes to TasksManager before the popup is shown, so the popup reads the fresh list. The
 * badge is worked out again on enable, on the manager's update event and when the popup closes.
 */
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The lobby's task button: fetches the task states, opens the task popup, marks waiting rewards.</summary>
public sealed class UIPnDailyTasksMenu : Component
{
    public RectTransform? _notiIcon;

    /// <summary>
    /// The instance that was subscribed to, kept so that OnDestroy unsubscribes from that one
    /// whatever TasksManager.Instance holds by then.
    /// </summary>
    TasksManager? _tasks;

    protected override void Awake() => ScenePresence.For(Engine).WhenPresent<TasksManager>(this, tasks =>
    {
        _tasks = tasks;
        tasks.UpdateTaskHandler += OnCloseTaskPopup;
    });

    protected override void OnDestroy()
    {
        if (_tasks is not null) _tasks.UpdateTaskHandler -= OnCloseTaskPopup;
    }

    protected override void OnEnable() => OnCloseTaskPopup();

    public void OnClickTasksBtn()
    {
        ServerExchange.For(Engine).Send<ResPacketGetUserTask>(this, (reply, failed) => NetRequestGetUserDailyTask.Request(reply.Invoke, failed.Invoke), ResDailyTaskInfo);
    }

    public void ResDailyTaskInfo(ResPacketGetUserTask res)
    {
        if (res.error_code != 0 || !IsAlive(TasksManager.Instance)) return;
        TasksManager.Instance.ResGetDailyTask(res);
        UILobbyCanvas.Instance?._dailyTasksPopup.Show(OnCloseTaskPopup);
    }

    public void OnCloseTaskPopup() =>
        _notiIcon?.SetActive(IsAlive(TasksManager.Instance) && TasksManager.Instance.HasAnyCompleteTask());
}
