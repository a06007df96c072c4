/*
 * Numbers match the server's status values, which TasksManager casts directly.
 */
namespace Atelier.Game;

public enum UserTaskState
{
    Doing = 0,
    Complete = 1,
    Finish = 2,
}
