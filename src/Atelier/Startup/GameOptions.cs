namespace Atelier.Startup;

/// <summary>The "Game" section of appsettings.json, with command-line overrides applied.</summary>
public sealed class GameOptions
{
    public string Scene { get; set; } = "FirstScene";
    public string Server { get; set; } = "";
    public string DataDir { get; set; } = "";
    public string Language { get; set; } = "";
    public string Window { get; set; } = "540x960";
    /// <summary>When above zero: run this many frames, then exit (checks without a person at the window).</summary>
    public int Frames { get; set; }
    /// <summary>With <see cref="Frames"/>: write the last frame as PNG here.</summary>
    public string Screenshot { get; set; } = "";
}
