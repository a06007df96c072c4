namespace Atelier.Game;

/// <summary>How the desktop ad stand-in behaves; bound from the "Ads" settings section.</summary>
public sealed class DesktopAdSettings
{
    /// <summary>The mediation SDK key (a deployment value).</summary>
    public string SdkKey { get; set; } = "";
    /// <summary>The rewarded-video ad unit identifier (a deployment value).</summary>
    public string RewardedAdUnit { get; set; } = "0000000000000000";
    /// <summary>Seconds a simulated load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    /// <summary>Seconds the simulated video plays before the reward is earned.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>Consecutive loads that fail before one succeeds; -1 makes every load fail.</summary>
    public int FailLoads { get; set; }
    /// <summary>When false the SDK never reports that it initialised.</summary>
    public bool Initialises { get; set; } = true;
}
