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
    /// <summary>Lowest log level written: Debug, Info, Warning, Error or None.</summary>
    public string LogLevel { get; set; } = "Info";
    /// <summary>The cross-promotion service's address; empty keeps the promotion off.</summary>
    public string PromotionHost { get; set; } = "";
    /// <summary>The embedded server serves one sample promotion and the game shows it (off by default).</summary>
    public bool SamplePromotion { get; set; }
    /// <summary>The first-play analytics client token (a deployment value).</summary>
    public string AnalyticsClientToken { get; set; } = "local";
    /// <summary>Presses the design button as soon as it shows (benchmarks and unattended checks).</summary>
    public bool AutoStart { get; set; }
    /// <summary>The frame cap; 0 lifts it (benchmarks measuring what a frame costs).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Plays one rewarded video once the first screen is up (to look at the ad stand-in).</summary>
    public bool DemoRewardedVideo { get; set; }
    /// <summary>Prints the start-up timing as JSON and exits when the first screen has drawn its first frame.</summary>
    public bool ExitOnFirstScreen { get; set; }
    /// <summary>The object store's bucket on the game server (the local server's own by default).</summary>
    public string StorageBucket { get; set; } = new Atelier.LocalServer.LocalServerOptions().Bucket;
    /// <summary>
    /// The object store: any S3-compatible service. An empty address takes the one the game server's credentials
    /// name (the embedded server by default); an empty bucket takes <see cref="StorageBucket"/>; the credential source
    /// is the game server's temporary keys unless static keys from the environment or an AWS profile are asked for.
    /// </summary>
    public Atelier.Game.StorageSettings Storage { get; set; } = new() { Region = "" };
    /// <summary>Developer option: a step file that drives the game (see <see cref="DevScript"/>).</summary>
    public string Script { get; set; } = "";
    /// <summary>Developer option for outside drivers: prints the scene, popups and pressable controls as they change.</summary>
    public bool ReportState { get; set; }
    /// <summary>With <see cref="ReportState"/>: a folder that gets a picture of each new state.</summary>
    public string ReportShots { get; set; } = "";
    /// <summary>Deployment values of the build (app ids, names, the support address).</summary>
    public Atelier.Game.GameDefineSettings Define { get; set; } = new();
    /// <summary>The profile the desktop's social stand-in signs in as (with the embedded server); an id and name are made up when empty.</summary>
    public Atelier.Game.LocalSocialProfile? SocialProfile { get; set; }
    /// <summary>The desktop ad stand-in: load time, video length, simulated load failures.</summary>
    public Atelier.Game.DesktopAdSettings Ads { get; set; } = new();
}
