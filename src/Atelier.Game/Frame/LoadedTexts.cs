namespace Atelier.Game;

/// <summary>The game data's "lang" table as loaded; the game data sits above the texts and provides it.</summary>
public sealed class LoadedTexts(Func<List<SpecLocalizing>?> table)
{
    public List<SpecLocalizing>? Table => table();
}
