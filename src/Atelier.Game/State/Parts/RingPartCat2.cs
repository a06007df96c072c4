namespace Atelier.Game;

/// <summary>Part kind; also selects the part's game-data and owned-parts table.</summary>
public enum RingPartCat2
{
    Shank = 0,
    ShankMaterial = 1,
    StoneCutting = 2,
    StoneMaterial = 3,
    Bezel = 4,
    TextPosition = 5,
    textFont = 6,
    Bg = 7,
}
