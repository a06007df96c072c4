/*
 * Accessory kinds that decide a piece's pose; Ring is zero, so an unset field reads as Ring.
 */
namespace Atelier.Game;

public enum AccessoryCat
{
    Ring = 0,
    Earring = 1,
    Necklace = 2,
    Brooch = 3,
}
