/*
 * Three image filter choices, each pinned to an explicit number.
 */
namespace Atelier.Game;

public enum ImageFilterMode
{
    Nearest = 0,
    Biliner = 1,
    Average = 2,
}
