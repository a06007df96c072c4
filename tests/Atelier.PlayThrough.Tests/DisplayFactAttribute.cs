using Atelier.Engine.Raylib.Host;

namespace Atelier.PlayThrough.Tests;

/// <summary>A fact that is skipped, saying why, when there is no display to open the game's window on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
    }
}
