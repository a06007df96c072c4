/*
 * Holds a text key beside string columns that start empty rather than null.
 */
namespace Atelier.Game;

public sealed class SpecLocalizing
{
    public string key = "";
    public string en = "";
    public string ko = "";
    public string zhtw = "";
    public string vn = "";
    public string id = "";
    public string fr = "";
    public string de = "";
    public string es = "";
}
