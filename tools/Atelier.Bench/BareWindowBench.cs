using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Bench;

/// <summary>
/// bare-window: the floor the game's start-up is measured against. Opens the game's window (540x960, resizable,
/// single-sampled, 60 fps) straight through Raylib-cs with nothing of the game loaded, draws a line of text for a few
/// frames and quits, printing one JSON line with the time from process start to the first drawn frame and the
/// peak working set. `startup` runs it as its own process beside each game run.
/// Options: --frames N (30), --window WxH (540x960).
/// </summary>
public sealed class BareWindowBench : IBenchCommand
{
    public const string Command = "bare-window";

    public string Name => Command;

    int IBenchCommand.Run(string[] args) => Run(args);

    public static int Run(string[] args)
    {
        int frames = 30, width = 540, height = 960;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0) frames = f;
        i = Array.IndexOf(args, "--window");
        if (i >= 0 && i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]
            && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int pw) && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int ph))
            (width, height) = (pw, ph);

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, "Atelier");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("bare-window: the window could not be opened");
            return 3;
        }
        SetTargetFPS(60);
        double firstFrame = -1;
        for (int n = 0; n < frames && !WindowShouldClose(); n++)
        {
            BeginDrawing();
            ClearBackground(new Color(236, 232, 228, 255));
            DrawText("Atelier", 40, 40, 40, new Color(60, 56, 54, 255));
            DrawText("a bare window", 40, 96, 20, new Color(60, 56, 54, 255));
            EndDrawing();
            if (firstFrame < 0) firstFrame = SecondsSinceProcessStart();
        }
        CloseWindow();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"bare_first_frame_s\":{firstFrame:0.000},\"peak_working_set_mb\":{self.PeakWorkingSet64 / 1048576.0:0.0}}}"));
        return 0;
    }

    // the same clock the game reports by: the process's own start time
    static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
    }
}
