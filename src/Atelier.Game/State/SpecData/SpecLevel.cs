/*
 * Carries one row of the "level" table listed in SpecDataTables.
 */
namespace Atelier.Game;

public sealed class SpecLevel
{
    public int lv;
    public int total_exp;
    public string item_type = "";
    public int reward_amount;
}
