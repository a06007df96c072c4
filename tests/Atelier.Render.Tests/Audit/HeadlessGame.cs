using System.Globalization;
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Platform;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.Startup;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// The game as the executable composes it (data folder, embedded local server, services, every scene), run on a
/// headless host instead of a window, for a player of the given language at the given screen size.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    readonly GameComposition _composition = new();
    readonly CultureInfo _oldCulture = CultureInfo.CurrentUICulture;
    readonly Atelier.Engine.Logging.LogLevel _oldLevel = Atelier.Engine.Logging.Log.MinimumLevel;

    public EngineHost Host { get; }
    public string DataDir { get; }
    public UISystem Ui => UIRuntime.For(Host.Engine).ui;

    readonly bool _ownsData;

    /// <param name="dataDir">A data folder to start on again (a restart); the caller removes it. Null for a fresh one.</param>
    /// <param name="serverMustStart">False for a data folder whose embedded server is meant not to start.</param>
    /// <param name="waitForServer">False to open the start scene at once, while the embedded server may still be starting, as a player's launch does.</param>
    public HeadlessGame(string language, int width, int height, string? dataDir = null, bool serverMustStart = true, bool waitForServer = true,
        Action<GameOptions>? options = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), $"atelier-audit-{language}-{Guid.NewGuid():N}");
        var settings = new GameOptions { DataDir = DataDir, Language = language, Window = $"{width}x{height}", LogLevel = "Warning" };
        options?.Invoke(settings);
        // the game reads the player's language from the system, as a player's machine gives it
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(language == "ko" ? "ko-KR" : "en-GB");
        _composition.Prepare(settings);
        Host = new EngineHost(width, height);
        _composition.Compose(Host.Engine, settings);
        if (waitForServer)
        {
            bool started = _composition.WaitForServer(TimeSpan.FromSeconds(30));
            if (serverMustStart) Assert.True(started, "the embedded server did not start");
        }
        Host.Scenes.LoadScene(nameof(E_SCENE.FirstScene));
        Host.Step();
    }

    /// <summary>Frames, with a little real time for the server's replies, until <paramref name="done"/>; false on time-out.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(Math.Min(seconds, WaitCap ?? double.MaxValue));
        while (!done())
        {
            if (DateTime.UtcNow > end || Host.Engine.HasQuit) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Set to bound every wait in real seconds: a route tried on a hunch gives up soon rather than at a step's own limit.</summary>
    public double? WaitCap { get; set; }

    /// <summary>No scene coming in and the indicator down, then long enough for popups and tweens to come to rest.</summary>
    public void Settle(float seconds = 0.8f)
    {
        RunUntil(() => SceneControlManager.Instance?.loadSceneCoroutine is null && !IndicatorUp(), 30);
        Host.RunSeconds(seconds);
    }

    public static bool IndicatorUp() =>
        SceneControlManager.Instance?.sceneLoading?.loadingAnimation[(int)LoadingType.Indicator] is BusyIndicatorScreen { root.activeSelf: true };

    public string? SceneName => Host.Scenes.activeScene?.name;

    /// <summary>Set by the audit: a step that passes through several states audits each where it stands.</summary>
    public Action<string>? AuditHere { get; set; }

    /// <summary>A press and release at the middle of <paramref name="node"/>, as a player gives it.</summary>
    public void Press(RectTransform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetScreenCorners(corners);
        Host.Click((corners[0] + corners[2]) / 2);
    }

    public void Resize(int width, int height)
    {
        Host.SetScreenSize(width, height);
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Host.Engine.Quit();
        _composition.DisposeAsync().AsTask().GetAwaiter().GetResult();
        CultureInfo.CurrentUICulture = _oldCulture;
        Atelier.Engine.Logging.Log.MinimumLevel = _oldLevel;
        AppFolders.Reset();
        OptionDataManager.InitOption(null);
        if (_ownsData) DeleteFolder(DataDir);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
