using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Atelier.Bench;

/// <summary>
/// startup: launches the game executable as a player would (embedded local server, unattended guest start) and
/// reads the time from process start to the first frame of the first screen (lobby or tutorial) and the peak
/// memory it reports. Cold runs each get a fresh data folder; warm runs reuse one after a priming run.
/// Prints one JSON object. Options: --runs N (5), --exe PATH (the built src/Atelier), --timeout-s N (60).
/// Needs a display; without one it runs the game under xvfb-run.
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";

    int IBenchCommand.Run(string[] args) => Run(args);

    public static int Run(string[] args)
    {
        int runs = IntOption(args, "--runs", 5);
        int timeout = IntOption(args, "--timeout-s", 60);
        string? exe = StringOption(args, "--exe") ?? FindExecutable();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("startup: the game is not built; run `dotnet build src/Atelier -c Release` or pass --exe");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "atelier-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cold = new List<JsonObject>();
            for (int i = 0; i < runs; i++)
                cold.Add(Launch(exe, Path.Combine(root, "cold" + i), timeout) ?? throw new InvalidOperationException("cold run failed"));
            var warmDir = Path.Combine(root, "warm");
            _ = Launch(exe, warmDir, timeout) ?? throw new InvalidOperationException("priming run failed");
            var warm = new List<JsonObject>();
            for (int i = 0; i < runs; i++)
                warm.Add(Launch(exe, warmDir, timeout) ?? throw new InvalidOperationException("warm run failed"));

            var result = new JsonObject
            {
                ["command"] = "startup",
                ["runs"] = runs,
                ["cold_first_screen_median_s"] = Median(cold, "startup_first_screen_s"),
                ["warm_first_screen_median_s"] = Median(warm, "startup_first_screen_s"),
                ["cold_start_scene_median_s"] = Median(cold, "startup_start_scene_s"),
                ["warm_start_scene_median_s"] = Median(warm, "startup_start_scene_s"),
                ["peak_working_set_mb"] = cold.Concat(warm).Max(r => r["peak_working_set_mb"]!.GetValue<double>()),
                ["first_screen"] = warm[^1]["first_screen"]?.GetValue<string>(),
                ["target_warm_s"] = 1.5,
                ["target_peak_mb"] = 300,
            };
            Console.WriteLine(result.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("startup: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static JsonObject? Launch(string exe, string dataDir, int timeoutSeconds)
    {
        bool headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();
        var info = new ProcessStartInfo(headless ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (headless) { info.ArgumentList.Add("-a"); info.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { exe, "--data-dir", dataDir, "--exit-on-first-screen", "true", "--log-level", "Warning" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"startup: run in {dataDir} timed out");
            return null;
        }
        foreach (var line in output.Result.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("{\"startup_first_screen_s\"", StringComparison.Ordinal)) continue;
            return JsonNode.Parse(t)?.AsObject();
        }
        Console.Error.WriteLine($"startup: run in {dataDir} printed no timing (exit {p.ExitCode})");
        return null;
    }

    static double Median(List<JsonObject> runs, string key)
    {
        var v = runs.Select(r => r[key]!.GetValue<double>()).Order().ToArray();
        double m = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        return Math.Round(m, 3);
    }

    static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Atelier.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Atelier", "bin", "Release", "net10.0", "Atelier.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
