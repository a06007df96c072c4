/*
 * Holds one daily task row; SpecDataManager indexes these by id, first duplicate kept.
 */
namespace Atelier.Game;

public sealed class SpecDailyTask
{
    public int id;
    public int reopen;
    public string task_desc = "";
    public string type = "";
    public string goal = "";
    public int goal_times;
    public string reward_type = "";
    public int reward_amount;
}
