using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.UI;
using Atelier.Engine.Raylib.Audio;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Devices;
using Atelier.Engine.Raylib.Host;
using Atelier.Startup;

namespace Atelier;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        // before the window and the server start their threads
        NativeHeap.Configure();
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        var baseDir = AppContext.BaseDirectory;
        var options = OptionsLoader.Load(args, baseDir, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return ExitBadArguments;
        }
        var composition = new GameComposition();
        try { return Run(options, composition, baseDir); }
        finally { composition.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    static int Run(GameOptions options, GameComposition composition, string baseDir)
    {
        // the 3D renderer's studio lighting is drawn on a worker while the window opens
        Atelier.Engine.Raylib.Render3D.StudioLight.Prepare();
        // the embedded server starts while the window opens
        composition.Prepare(options);
        Mark("prepared");
        string? error;

        var settings = new WindowSettings();
        if (WindowSettings.TryParseSize(options.Window, out int w, out int h))
            settings = settings with { Width = w, Height = h };
        else
            Log.Warning($"settings: window size '{options.Window}' is not WIDTHxHEIGHT; using {settings.Width}x{settings.Height}");

        settings = settings with { TargetFps = Math.Max(0, options.TargetFps) };
        using var window = RaylibWindow.TryOpen(settings, out error);
        if (window is null)
        {
            Console.Error.WriteLine("Atelier cannot start: " + error);
            return ExitNoDisplay;
        }
        Mark("window");
        // a terminate or interrupt signal ends the loop like closing the window, so quit hooks save first
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitOnSignal);
        void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"signal {context.Signal}: quitting");
            window.RequestQuit();
        }
        using var graphics = new RaylibGraphicsDevice(window.Resources);
        Mark("graphics device");
        // the synthesised clips are written in the data folder, so the device reads from there too
        using var audio = new RaylibAudioDevice(Path.Combine(baseDir, "content"), tryDevice: true, Atelier.Game.SoundLibrary.DefaultFolder);
        var engine = new GameEngine(graphics, audio, screenWidth: window.Width, screenHeight: window.Height);
        // a scene switch's collection gives the native heap's freed pages back as well
        engine.CollectingGarbage += NativeHeap.Trim;
        // canvases the game builds reach the screen through the engine's UI runtime and its glyph pages
        graphics.Ui.GlyphSource = () => UIRuntime.For(engine).glyphAtlas;
        // the window's one UI executor holds finished atlas pages on the GPU only
        graphics.Ui.ReleaseUploadedPixels = true;
        Mark("audio and engine");
        composition.Compose(engine, options);
        Mark("composed");

        // a scene without a builder (a developer scene not in this build) shows the title card instead
        StartScene? title = null;
        if (engine.Scenes.IsRegistered(options.Scene))
            engine.Scenes.LoadScene(options.Scene);
        else
        {
            Log.Info($"scene '{options.Scene}' is not registered; showing the title card");
            title = new StartScene(window.Resources, baseDir, window.Width, window.Height);
            WindowFrame current = default;
            var card = title;
            var draw = new DrawAction(() => card.Draw(current));
            engine.Systems.Add(FrameStage.Render, e =>
            {
                current = window.CurrentFrame;
                e.Graphics.Submit(draw);
            });
        }

        // the first frames draw while the server finishes starting; the game's requests wait for it to listen
        composition.ReportServerStart();

        DevScript? script = null;
        if (options.Script.Length > 0 && (script = DevScript.Load(options.Script, out error)) is null)
        {
            Console.Error.WriteLine(error);
            return ExitBadArguments;
        }

        var report = options.ReportState ? new StateReport(options.ReportShots) : null;
        int exit = ExitOk;
        double startScreenAt = -1;
        bool firstScreenSeen = false;
        var loop = new EngineLoop(window, engine)
        {
            BeforeFrame = () =>
            {
                script?.BeforeFrame(engine, window.CurrentFrame.Height);
                RaylibFileDrops.Poll(engine);
                audio.Update(window.CurrentFrame.DeltaTime);
            },
            AfterFrame = frame =>
            {
                if (startScreenAt < 0) { startScreenAt = GameComposition.SecondsSinceProcessStart(); Mark("first frame"); }
                if (options.ExitOnFirstScreen && GameComposition.FirstScreenOpen(engine) is { } first)
                {
                    // the scene comes in at the end of a frame: the frame after that is its first on screen
                    if (firstScreenSeen)
                    {
                        ReportStartup(first, startScreenAt, composition);
                        return false;
                    }
                    firstScreenSeen = true;
                }
                report?.AfterFrame(engine, window.CurrentFrame.Height, WriteScreenshot);
                if (script is not null && !script.AfterFrame(WriteScreenshot)) return false;
                if (options.Frames > 0 && frame.Index + 1 >= options.Frames)
                {
                    if (options.Screenshot.Length > 0) exit = WriteScreenshot(options.Screenshot);
                    return false;
                }
                return true;
            },
        };
        loop.Run();
        engine.Quit();
        title?.Dispose();
        return exit;
    }

    static void Mark(string what) => Log.Debug(System.FormattableString.Invariant($"start-up: {what} at {GameComposition.SecondsSinceProcessStart():0.000} s"));

    /// <summary>One JSON line for the start-up benchmark.</summary>
    static void ReportStartup(Atelier.Game.E_SCENE first, double startScreenAt, GameComposition composition)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(System.FormattableString.Invariant(
            $"{{\"startup_first_screen_s\":{GameComposition.SecondsSinceProcessStart():0.000},\"startup_start_scene_s\":{startScreenAt:0.000},\"first_screen\":\"{first}\",\"peak_working_set_mb\":{self.PeakWorkingSet64 / 1048576.0:0.0},\"gc_committed_mb\":{GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0},\"allocated_mb\":{GC.GetTotalAllocatedBytes() / 1048576.0:0.0},\"cpu_s\":{self.TotalProcessorTime.TotalSeconds:0.000},\"live_mb\":{GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.0},\"embedded_server\":{(composition.EmbeddedServer ? "true" : "false")}}}"));
    }

    static int WriteScreenshot(string path)
    {
        try
        {
            var image = PixelCapture.Screen();
            Png.Save(image, path);
            Log.Debug($"screenshot: {image.Width}x{image.Height} written to {Path.GetFullPath(path)}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: could not write {path}: {e.Message}");
            return 1;
        }
    }
}
