using Atelier.Engine.Logging;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>Builder inputs that cannot make a sound shape are replaced, with a warning, instead of throwing.</summary>
internal static class SizeGuard
{
    public static float Positive(float value, float fallback, string what)
    {
        if (value > 0 && float.IsFinite(value)) return value;
        Log.Warning($"{what} of {value} cannot be built; using {fallback}.");
        return fallback;
    }

    public static float NonNegative(float value, float fallback, string what)
    {
        if (value >= 0 && float.IsFinite(value)) return value;
        Log.Warning($"{what} of {value} cannot be built; using {fallback}.");
        return fallback;
    }
}
