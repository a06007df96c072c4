namespace Atelier.Game;

/// <summary>One active task; lives in memory only.</summary>
public sealed class UserTaskData
{
    public int taskId;
    public int step;
    /// <summary>The row's goal; 0 when the row is unknown.</summary>
    public int goal;
    public UserTaskState state;
}
