using System.Runtime.CompilerServices;
using Atelier.Engine.Loop;
using Atelier.Engine.Services;

namespace Atelier.Game;

/// <summary>The first-play progress and launch events start-up reports.</summary>
public interface IStartupAnalytics
{
    void LaunchingFirstTime();
    void FirstSelectDesignBtn();
    void InitialLaunchFunnelAppLaunched();
    void AppActivated();
}

/// <summary>What the start scene works with; the executable (or a test) fills it before the scene opens.</summary>
public sealed class StartupServices
{
    static readonly ConditionalWeakTable<GameEngine, StartupServices> s_byEngine = new();

    /// <summary>The services <paramref name="engine"/> was given; a default set, kept from now on, when it was given none.</summary>
    public static StartupServices For(GameEngine engine) => s_byEngine.GetValue(engine, e => Provided(e, new StartupServices()));

    /// <summary>
    /// Gives <paramref name="engine"/> its services before its start scene opens, and names their social network as
    /// the one every screen of that engine signs in with.
    /// </summary>
    public static void Use(GameEngine engine, StartupServices services) => s_byEngine.AddOrUpdate(engine, Provided(engine, services));

    static StartupServices Provided(GameEngine engine, StartupServices services)
    {
        GameServices.For(engine).Provide(services.social);
        return services;
    }

    public IStartupServer? server;
    public IStartupPlayer? player;
    public ISocialSdk social = new DesktopSocialSdk();
    public IPushService push = new DesktopPushService();
    public IStartupAnalytics? analytics;
    /// <summary>Gives the attribution SDK the device id as its user id and starts it.</summary>
    public Action<string>? initAttribution;
    /// <summary>The reachability status; the reachability gate's when null (pending without one: nothing has verified it).</summary>
    public Func<ReachabilityStatus>? netStatus;
    /// <summary>Asks for a new probe; the reachability gate's verifier when null.</summary>
    public Action? verifyNet;

    public ReachabilityStatus NetStatus() =>
        netStatus?.Invoke() ?? (IRVManager.Instance is { IsDestroyed: false } gate ? gate.CurrentNetStatus : ReachabilityStatus.PendingVerification);

    public void VerifyNet()
    {
        if (verifyNet is { } verify) verify();
        else if (IRVManager.Instance is { IsDestroyed: false } gate) gate.reachabilityVerifier?.Verify();
    }
    /// <summary>Seconds since the application started; the engine's clock when null.</summary>
    public Func<double>? secondsSinceStart;
    /// <summary>This install's device id.</summary>
    public string deviceId = "";
    /// <summary>Where the game's own local server keeps data it cannot read, when that is why it cannot be reached.</summary>
    public Func<string?>? unreadableServerData;
    /// <summary>The language chosen by the settings or the command line; the system's language (read at each call) when null.</summary>
    public Engine.Platform.SystemLanguage? language;

    // ---- what the start scene's managers are given when it is built

    /// <summary>Makes the HTTP runner of the server gateway; the gateway makes its own when null.</summary>
    public Func<Engine.Loop.GameEngine, Engine.Net.HttpRunner>? makeHttp;
    /// <summary>Makes the reachability verifier (probing the game server's health address).</summary>
    public Func<Engine.Loop.GameEngine, IReachabilityVerifier>? makeReachability;
    /// <summary>The social SDK's app-event log and the attribution SDK's event log.</summary>
    public IEventLog? socialLog, attributionLog;
    /// <summary>The part catalogue's content when it was prepared ahead (it is built in the scene otherwise).</summary>
    public Func<Content.CatalogueContent>? catalogueContent;
    /// <summary>
    /// The catalogue's content while it is still being made: the start scene draws without it, its catalogue is
    /// filled when it comes, and the sign-in waits for that.
    /// </summary>
    public Task<Content.CatalogueContent>? catalogueComing;
    /// <summary>The effect and music clips when they were written ahead; written in the data folder when null.</summary>
    public Func<(Engine.Devices.AudioClip[] effects, Engine.Devices.AudioClip[] music)>? soundClips;
    /// <summary>The lobby's pictures in one atlas when painted ahead (painted in the scene otherwise).</summary>
    public Func<Engine.Sprites.SpriteAtlas>? lobbyPictures;
    /// <summary>The shipped game data; beside the executable when null.</summary>
    public string? builtInSpecDataPath;
    public string operatingSystem = "";
    public string deviceModel = "";
    public string appVersion = "";
}
