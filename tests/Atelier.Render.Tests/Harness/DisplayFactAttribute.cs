using Atelier.Engine.Raylib.Host;

namespace Atelier.Render.Tests.Harness;

/// <summary>A fact that is skipped, saying why, when there is no display to open a GL context on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
    }
}

/// <summary>A theory that is skipped, saying why, when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
    }
}
