namespace Atelier.Engine.Raylib.Host;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Atelier";
    public bool Resizable { get; init; } = true;
    public bool Hidden { get; init; }
    /// <summary>
    /// A multisampled window. Off: the 3D views are drawn into textures and the UI's edges are in its pictures, so
    /// it would smooth nothing that shows, yet on software GL it costs a fourfold fill of every UI layer and a
    /// resolve each frame (about a fifth of the design screen's frame) and about 17 MB.
    /// </summary>
    public bool Msaa { get; init; }
    /// <summary>0 runs unthrottled (tests and benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Parses "540x960"; anything else keeps the defaults and says so.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)) return false;
        // a window smaller than a thumb or larger than any screen is a typo
        return width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
