namespace Atelier.Game;

/// <summary>A part row: shank, bezel, cutting and background tables, and the base of the material rows.</summary>
public class SpecPartBase
{
    public int id;
    public string res_name = "";
    public int res_level;
    public string currency_type = "";
    public int res_price;
}
