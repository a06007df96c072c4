/*
 * Kinds of slot in a design, including engraving and environment.
 */
namespace Atelier.Game;

/// <summary>Slot kind.</summary>
public enum RingPartCat1
{
    CenterStone = 0,
    AccentStone = 1,
    Bezel = 2,
    Shank = 3,
    Engraving = 4,
    Environment = 5,
}
