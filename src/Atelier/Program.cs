using Atelier.Engine.Logging;
using Atelier.Engine.Raylib.Capture;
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
        window.Quitting += () => Log.Debug("window: quitting");

        using var scene = new StartScene(window.Resources, baseDir);
        int exit = ExitOk;
        window.Run(frame =>
        {
            scene.Draw(frame);
            if (options.Frames > 0 && frame.Index + 1 >= options.Frames)
            {
                if (options.Screenshot.Length > 0) exit = WriteScreenshot(options.Screenshot);
                return false;
            }
            return true;
        });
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
