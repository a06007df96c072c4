using System.Text.Json;
using System.Text.Json.Nodes;

namespace Atelier.Bench;

/// <summary>
/// design: the frame rate of the design screen as a new player first sees it (the tutorial piece turning on its
/// stage), in the game's own window at 540x960 on whatever GL the machine has (software GL here). Each run starts
/// the game with a fresh data folder, lets it reach the design screen, settles for a few seconds and times the
/// next frames through the developer script's `measure` step. Prints one JSON object with the medians over runs.
/// With --uncapped each run is repeated with the frame cap lifted, and the uncapped rate is reported beside the
/// capped one (the capped figure alone reads 60 on any machine fast enough). A run whose measured frames were not
/// the design screen's fails the bench rather than report another screen's figures.
/// Options: --runs N (3), --frames N (600), --window WxH (540x960), --exe PATH, --timeout-s N (90), --uncapped.
/// </summary>
public sealed class DesignFrameBench : IBenchCommand
{
    public string Name => "design";

    public int Run(string[] args)
    {
        int runs = StartupBench.IntOption(args, "--runs", 3);
        int frames = StartupBench.IntOption(args, "--frames", 600);
        int timeout = StartupBench.IntOption(args, "--timeout-s", 90);
        string window = StartupBench.StringOption(args, "--window") ?? "540x960";
        string? exe = StartupBench.StringOption(args, "--exe") ?? StartupBench.FindExecutable();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("design: the game is not built; run `dotnet build src/Atelier -c Release` or pass --exe");
            return 1;
        }
        return StartupBench.InScratch("design", (root, display) =>
        {
            var script = Path.Combine(root, "measure.txt");
            File.WriteAllText(script, string.Join('\n', "scene Game 3600", "wait 240", $"measure {frames}", "quit", ""));
            bool uncapped = args.Contains("--uncapped");
            JsonObject Measure(int i, int targetFps)
            {
                string[] game = [exe, "--data-dir", Path.Combine(root, $"run{i}-{targetFps}"), "--log-level", "Warning", "--window", window,
                    "--auto-start", "true", "--script", script, "--target-fps", targetFps.ToString(System.Globalization.CultureInfo.InvariantCulture)];
                var r = StartupBench.Launch(game, display?.Name, timeout, "{\"measured_frames\"")
                    ?? throw new InvalidOperationException("a design screen run printed no frame figures");
                var scene = r["scene"]?.GetValue<string>();
                if (scene != "Game") throw new InvalidOperationException($"the design screen never came; the frames measured were of '{scene}'");
                return r;
            }
            var results = new List<JsonObject>();
            var free = new List<JsonObject>();
            for (int i = 0; i < runs; i++)
            {
                results.Add(Measure(i, 60));
                if (uncapped) free.Add(Measure(i, 0));
            }
            double Median(string key) => MedianOf(results, key);
            static double MedianOf(List<JsonObject> rs, string key)
            {
                var v = rs.Select(r => r[key]!.GetValue<double>()).Order().ToArray();
                return Math.Round(v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2, 2);
            }
            var result = new JsonObject
            {
                ["command"] = "design",
                ["window"] = window,
                ["runs"] = runs,
                ["frames_per_run"] = frames,
                ["load_average"] = StartupBench.LoadAverage(),
                ["fps_median"] = Median("fps"),
                ["fps_min"] = results.Min(r => r["fps"]!.GetValue<double>()),
                ["frame_ms_median"] = Median("frame_ms_median"),
                ["frame_ms_p99"] = Median("frame_ms_p99"),
                ["work_ms_median"] = Median("work_ms_median"),
                ["work_ms_p99"] = Median("work_ms_p99"),
                ["alloc_bytes_per_frame"] = Median("alloc_bytes_per_frame"),
                ["target_fps"] = 60,
            };
            if (uncapped)
            {
                result["uncapped_fps_median"] = MedianOf(free, "fps");
                result["uncapped_fps_min"] = free.Min(r => r["fps"]!.GetValue<double>());
                result["uncapped_work_ms_median"] = MedianOf(free, "work_ms_median");
            }
            return result;
        });
    }
}
