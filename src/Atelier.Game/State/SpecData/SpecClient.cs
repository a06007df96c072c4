/*
 * Holds one client row, which SpecDataManager finds by 1-based position, not id.
 */
namespace Atelier.Game;

public sealed class SpecClient
{
    public int id;
    public string name = "";
    public string img = "";
    public string wish_desc = "";
    public string option_1 = "";
    public string option_2 = "";
}
