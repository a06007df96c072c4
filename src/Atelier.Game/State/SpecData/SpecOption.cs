/*
 * Carries one "option" table row, its value kept as text.
 */
namespace Atelier.Game;

public sealed class SpecOption
{
    public int oid;
    public string option_id = "";
    public string option_value = "";
}
