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
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        var baseDir = AppContext.BaseDirectory;
        var options = OptionsLoader.Load(args, baseDir, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return ExitBadArguments;
        }

        var settings = new WindowSettings();
        if (WindowSettings.TryParseSize(options.Window, out int w, out int h))
            settings = settings with { Width = w, Height = h };
        else
            Log.Warning($"settings: window size '{options.Window}' is not WIDTHxHEIGHT; using {settings.Width}x{settings.Height}");

        using var window = RaylibWindow.TryOpen(settings, out error);
        if (window is null)
        {
            Console.Error.WriteLine("Atelier cannot start: " + error);
            return ExitNoDisplay;
        }
        using var graphics = new RaylibGraphicsDevice(window.Resources);
        using var audio = new RaylibAudioDevice(Path.Combine(baseDir, "content"));
        var engine = new GameEngine(graphics, audio, screenWidth: window.Width, screenHeight: window.Height);
        // canvases the game builds reach the screen through the engine's UI runtime and its glyph pages
        graphics.Ui.GlyphSource = () => UIRuntime.For(engine).glyphAtlas;
        using var title = new StartScene(window.Resources, baseDir, window.Width, window.Height);

        // until the game's scenes are registered the title card stands in for the first scene
        if (engine.Scenes.IsRegistered(options.Scene))
            engine.Scenes.LoadScene(options.Scene);
        else
        {
            Log.Info($"scene '{options.Scene}' is not registered; showing the title card");
            WindowFrame current = default;
            var draw = new DrawAction(() => title.Draw(current));
            engine.Systems.Add(FrameStage.Render, e =>
            {
                current = window.CurrentFrame;
                e.Graphics.Submit(draw);
            });
        }

        int exit = ExitOk;
        var loop = new EngineLoop(window, engine)
        {
            BeforeFrame = () => audio.Update(window.CurrentFrame.DeltaTime),
            AfterFrame = frame =>
            {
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
        return exit;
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
