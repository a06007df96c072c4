using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Atelier.Bench;

/// <summary>
/// startup: launches the game executable as a player would (embedded local server, unattended guest start) and
/// reads the time from process start to the first frame of the first screen (lobby or tutorial) and the peak
/// memory it reports. Cold runs each get a fresh data folder; warm runs reuse one after a priming run. Before each
/// game run the bare Raylib-cs window (`bare-window`) runs as its own process, so both sides meet the same load and
/// the figures that matter are the differences and ratios between them.
/// With --dwell-s N the game also runs N seconds on the design screen and the lobby, its peak memory sampled
/// from outside. The start scene holds for a fixed minimum whatever the machine, so the first-screen figures are also
/// given net of it. Prints one JSON object. Options: --runs N (5), --exe PATH (the built src/Atelier), --timeout-s N
/// (60), --dwell-s N (20; 0 turns the dwell off). Needs a display; without one it starts its own Xvfb for the run.
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";

    // the start scene's hold before the first screen, whatever the machine (the game's rule, not its cost)
    const double StartMinimumSeconds = Atelier.Game.FirstScene.MinimumStartSeconds;

    int IBenchCommand.Run(string[] args) => Run(args);

    public static int Run(string[] args)
    {
        int runs = IntOption(args, "--runs", 5);
        int timeout = IntOption(args, "--timeout-s", 60);
        int dwell = IntOption(args, "--dwell-s", 20, allowZero: true);
        string? exe = StringOption(args, "--exe") ?? FindExecutable();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("startup: the game is not built; run `dotnet build src/Atelier -c Release` or pass --exe");
            return 1;
        }
        return StartupBench.InScratch("startup", (root, display) =>
        {
            var bare = new List<JsonObject>();
            JsonObject Bare() => Launch(BareArgs(), display?.Name, timeout, "{\"bare_first_frame_s\"") ?? throw new InvalidOperationException("bare window run failed");
            JsonObject Game(string dir, string[] extra) =>
                Launch(GameArgs(exe, dir, extra), display?.Name, timeout, "{\"startup_first_screen_s\"") ?? throw new InvalidOperationException("game run failed");

            var cold = new List<JsonObject>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(Bare());
                cold.Add(Game(Path.Combine(root, "cold" + i), ["--exit-on-first-screen", "true"]));
            }
            var warmDir = Path.Combine(root, "warm");
            _ = Game(warmDir, ["--exit-on-first-screen", "true"]);
            var warm = new List<JsonObject>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(Bare());
                warm.Add(Game(warmDir, ["--exit-on-first-screen", "true"]));
            }

            double bareFirst = Median(bare, "bare_first_frame_s");
            double barePeak = bare.Max(r => r["peak_working_set_mb"]!.GetValue<double>());
            double warmFirst = Median(warm, "startup_first_screen_s");
            double gamePeak = cold.Concat(warm).Max(r => r["peak_working_set_mb"]!.GetValue<double>());
            var result = new JsonObject
            {
                ["command"] = "startup",
                ["runs"] = runs,
                ["load_average"] = LoadAverage(),
                ["cold_first_screen_median_s"] = Median(cold, "startup_first_screen_s"),
                ["warm_first_screen_median_s"] = warmFirst,
                ["cold_start_scene_median_s"] = Median(cold, "startup_start_scene_s"),
                ["warm_start_scene_median_s"] = Median(warm, "startup_start_scene_s"),
                ["bare_first_frame_median_s"] = bareFirst,
                ["peak_working_set_mb"] = gamePeak,
                ["bare_peak_working_set_mb"] = barePeak,
                ["warm_first_screen_over_bare_s"] = Math.Round(warmFirst - bareFirst, 3),
                ["start_minimum_s"] = StartMinimumSeconds,
                ["cold_first_screen_net_s"] = Math.Round(Median(cold, "startup_first_screen_s") - StartMinimumSeconds, 3),
                ["warm_first_screen_net_s"] = Math.Round(warmFirst - StartMinimumSeconds, 3),
                ["warm_first_screen_over_bare_net_s"] = Math.Round(warmFirst - StartMinimumSeconds - bareFirst, 3),
                ["peak_working_set_ratio"] = Math.Round(gamePeak / barePeak, 3),
                ["first_screen"] = warm[^1]["first_screen"]?.GetValue<string>(),
                ["target_over_bare_s"] = 1.15,
                ["target_peak_ratio"] = 2.0,
            };
            if (dwell > 0)
            {
                var script = Path.Combine(root, "dwell.txt");
                File.WriteAllText(script, DwellScript(dwell));
                result["dwell_s"] = dwell;
                try
                {
                    // frames are counted at 60 a second; a loaded machine draws fewer, so the run may take longer
                    var peak = Dwell(GameArgs(exe, Path.Combine(root, "dwell"), ["--script", script, "--auto-start", "true", "--window", "540x960"]),
                        display?.Name, dwell * 8 + timeout, out var missed);
                    result["dwell_reached_lobby"] = !missed.Any(m => m.Contains("scene Lobby", StringComparison.Ordinal));
                    result["dwell_missed"] = new JsonArray(missed.Select(m => (JsonNode?)JsonValue.Create(m)).ToArray());
                    result["dwell_peak_working_set_mb"] = peak;
                    result["dwell_peak_working_set_ratio"] = Math.Round(peak / barePeak, 3);
                }
                catch (InvalidOperationException e) { result["dwell_error"] = e.Message; }
            }
            return result;
        });
    }

    /// <summary>
    /// Runs a bench with a scratch folder of its own and, without a display, an Xvfb of its own, both gone afterwards;
    /// prints the figures it returns as one JSON line, or why it could not make them.
    /// </summary>
    internal static int InScratch(string command, Func<string, VirtualDisplay?, JsonObject> bench)
    {
        var root = Path.Combine(Path.GetTempPath(), $"atelier-{command}-bench-" + Guid.NewGuid().ToString("N"));
        VirtualDisplay? display = null;
        try
        {
            Directory.CreateDirectory(root);
            display = VirtualDisplay.StartIfNeeded();
            Console.WriteLine(bench(root, display).ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(command + ": " + e.Message);
            return 1;
        }
        finally
        {
            display?.Dispose();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static string[] BareArgs() => [typeof(StartupBench).Assembly.Location, BareWindowBench.Command];

    static string[] GameArgs(string exe, string dataDir, string[] extra) =>
        [exe, "--data-dir", dataDir, "--log-level", "Warning", .. extra];

    internal static ProcessStartInfo StartInfo(string[] args, string? display)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is not null) info.Environment["DISPLAY"] = display;
        return info;
    }

    internal static JsonObject? Launch(string[] args, string? display, int timeoutSeconds, string linePrefix)
    {
        using var p = Process.Start(StartInfo(args, display)) ?? throw new InvalidOperationException("could not start dotnet");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"startup: {string.Join(' ', args)} timed out");
            return null;
        }
        foreach (var line in output.Result.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith(linePrefix, StringComparison.Ordinal)) continue;
            return JsonNode.Parse(t)?.AsObject();
        }
        Console.Error.WriteLine($"startup: {string.Join(' ', args)} printed no figures (exit {p.ExitCode})");
        return null;
    }

    /// <summary>Runs the game to the end of its script, sampling its peak working set as it goes (MB); <paramref name="missed"/> lists the steps whose scene or control never came.</summary>
    static double Dwell(string[] args, string? display, int timeoutSeconds, out List<string> missed)
    {
        using var p = Process.Start(StartInfo(args, display)) ?? throw new InvalidOperationException("could not start dotnet");
        var seen = new List<string>();
        void Watch(string? line)
        {
            int at = line?.IndexOf("script: ", StringComparison.Ordinal) ?? -1;
            if (at >= 0 && line!.Contains("did not come", StringComparison.Ordinal)) lock (seen) seen.Add(line[(at + 8)..]);
        }
        p.OutputDataReceived += (_, e) => Watch(e.Data);
        p.ErrorDataReceived += (_, e) => Watch(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!p.WaitForExit(100))
        {
            try
            {
                p.Refresh();
                peak = Math.Max(peak, p.PeakWorkingSet64);
            }
            catch (InvalidOperationException) { break; }
            if (DateTime.UtcNow > until)
            {
                p.Kill(entireProcessTree: true);
                string[] so;
                lock (seen) so = [.. seen];
                // a loaded machine draws few frames a second; what never came tells a slow run from a stuck one
                throw new InvalidOperationException($"the dwell run timed out after {timeoutSeconds} s" + (so.Length > 0 ? "; missed: " + string.Join("; ", so) : "; nothing missed so far"));
            }
        }
        if (peak == 0) throw new InvalidOperationException($"the dwell run ended before it could be sampled (exit {p.ExitCode})");
        p.WaitForExit();
        lock (seen) missed = [.. seen];
        return Math.Round(peak / 1048576.0, 1);
    }

    // The tutorial played through as a new player does: a band, a stone shape and its colour, a setting and a scene
    // each bought from its part list, the design handed in, and the result, level and reward popups closed. Controls
    // are pressed by name, so the script follows the screens wherever their layout puts them.
    internal static readonly string[] TutorialPresses =
    [
        "RadialLeft/Shank", "Shank/SubButtons/Pick", "/PartItem 0", "/PartItem/Buy",
        "RadialRight/CenterStone", "CenterStone/SubButtons/Cut", "/PartItem 1", "/PartItem/Buy",
        "CenterStone/SubButtons/Material", "/PartItem 1", "/PartItem/Buy",
        "RadialLeft/Bezel", "Bezel/SubButtons/Pick", "/PartItem 0", "/PartItem/Buy",
        "GameCanvas/Backdrop", "Backdrop/SubButtons/Pick", "/PartItem 1", "/PartItem/Buy",
        "GameCanvas/Bottom/Done", "DesignBill/Body/Submit", "/Score/Card/Next", "/Experience/Next", "/Currency/Close",
    ];

    // the lobby's guide to the finished design and its reward, then the bottom tabs and back to the requests
    internal static readonly string[] LobbyPresses =
    [
        "Guide/Press0", "Guide/Press1", "UIPopupEveluation/Card/Next", "/Currency/Close", "Guide/Press2",
        "TabBar/TabRanking", "TabBar/TabShop", "TabBar/TabProfile", "TabBar/TabEpisode",
    ];

    /// <summary>Half the time on the tutorial's design screen, then its way out to the lobby, and the rest there.</summary>
    internal static string DwellScript(int seconds)
    {
        int half = Math.Max(1, seconds * 60 / 2);
        static string Press(string control) => PressStep(control, 1200);
        var lines = new List<string> { "scene Game 3600", $"wait {half}" };
        lines.AddRange(TutorialPresses.Select(Press));
        lines.Add("scene Lobby 1200");
        foreach (var control in LobbyPresses) lines.AddRange([Press(control), "wait 60"]);
        lines.AddRange([$"wait {Math.Max(1, half - 540)}", "quit", ""]);
        return string.Join('\n', lines);
    }

    /// <summary>A press step for a control path, with "NAME K" picking the K-th match; waits at most <paramref name="frames"/>.</summary>
    internal static string PressStep(string control, int frames) =>
        control.Contains(' ') ? $"press {control} {frames}" : $"press {control} 0 {frames}";

    internal static double LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : -1;
        }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    static double Median(List<JsonObject> runs, string key)
    {
        var v = runs.Select(r => r[key]!.GetValue<double>()).Order().ToArray();
        double m = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        return Math.Round(m, 3);
    }

    internal static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Atelier.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Atelier", "bin", "Release", "net10.0", "Atelier.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    internal static int IntOption(string[] args, string name, int fallback, bool allowZero = false)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && (v > 0 || allowZero && v == 0) ? v : fallback;
    }

    internal static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>An Xvfb server of the bench's own for one run, when there is no display to draw on.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    public string Name { get; }

    VirtualDisplay(Process server, string name) => (_server, Name) = (server, name);

    public static VirtualDisplay? StartIfNeeded()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        for (int n = 90; n < 190; n++)
        {
            if (Taken(n)) continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb"); }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("no display and no Xvfb: " + e.Message); }
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            for (int wait = 0; wait < 100 && !server.HasExited; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(server, $":{n}");
                Thread.Sleep(50);
            }
            // another server took the number first: try the next one
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    // a server killed outright leaves its lock behind; one whose process is gone no longer holds the number
    static bool Taken(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Alive(pid); }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    static bool Alive(int pid) => kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == EPERM;

    const int SIGTERM = 15, EPERM = 1;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                // asked to end, Xvfb takes its lock and socket with it; killed outright it leaves them for good
                kill(_server.Id, SIGTERM);
                if (!_server.WaitForExit(3000)) _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
