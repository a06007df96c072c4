using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Atelier.Bench;

/// <summary>
/// play-dwell: a long play session in the game's own window. A new player plays the tutorial, then the script loops
/// for the given time over the lobby, an episode designed and handed in, the ranking and the profile. The working set
/// is sampled from outside once a second; the figures are its slope after the first two minutes (MB a minute), the
/// live managed heap after a full collection at the start of the loop and at its end, and the peak over the bare
/// window's peak, measured in the same run. Options: --minutes N (10), --exe PATH, --window WxH (540x960).
/// </summary>
public sealed class PlayDwellBench : IBenchCommand
{
    public string Name => "play-dwell";

    // what a player does to design and hand in an episode the lobby offers: every slot the episode has (one stone or
    // three) filled from its list as a player would (a part they own, else one the wallet pays for, scrolled to where
    // needed; an offer of free currency closed), then the design handed in with its results closed
    static readonly string[] DesignSteps =
    [
        "design 40", "wait 30",
        // the bill counts its rows up before Submit shows: several seconds for a piece of three stones
        "press GameCanvas/Bottom/Done 0 300", "press DesignBill/Body/Submit 0 1200",
        // the score card comes only for a design the server took
        "press /Score/Card/Next 0 900", $"pressed {Submitted}", "press /Experience/Next 0 300", "press /Currency/Close 0 300",
    ];

    /// <summary>The marker the script prints for each design that was handed in and scored.</summary>
    internal const string Submitted = "design handed in";

    public int Run(string[] args)
    {
        int minutes = StartupBench.IntOption(args, "--minutes", 10);
        string window = StartupBench.StringOption(args, "--window") ?? "540x960";
        string? exe = StartupBench.StringOption(args, "--exe") ?? StartupBench.FindExecutable();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("play-dwell: the game is not built; run `dotnet build src/Atelier -c Release` or pass --exe");
            return 1;
        }
        int submitted = -1, loops = 0;
        int code = StartupBench.InScratch("play-dwell", (root, display) =>
        {
            var bare = StartupBench.Launch([typeof(StartupBench).Assembly.Location, BareWindowBench.Command], display?.Name, 60, "{\"bare_first_frame_s\"")
                ?? throw new InvalidOperationException("bare window run failed");
            double barePeak = bare["peak_working_set_mb"]!.GetValue<double>();
            var script = Path.Combine(root, "play.txt");
            File.WriteAllText(script, Script(minutes * 60));
            string[] game = [exe, "--data-dir", Path.Combine(root, "data"), "--log-level", "Warning", "--window", window,
                "--auto-start", "true", "--script", script];
            var run = Play(game, display?.Name, minutes * 60 + 600);
            var heaps = run.Lines.Where(l => l.StartsWith("{\"heap_live_mb\"", StringComparison.Ordinal)).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
            if (heaps.Count < 2) throw new InvalidOperationException("the play loop printed no heap figures at its start and end");
            double startHeap = heaps[0]["heap_live_mb"]!.GetValue<double>(), endHeap = heaps[^1]["heap_live_mb"]!.GetValue<double>();
            var after = run.Samples.Where(s => s.seconds >= 120).ToList();
            var missed = run.Lines.Where(l => l.Contains("did not come", StringComparison.Ordinal)).ToList();
            loops = run.Lines.Count(l => l.Contains("script: loop", StringComparison.Ordinal));
            submitted = run.Lines.Count(l => l.Contains("script: " + Submitted, StringComparison.Ordinal));
            return new JsonObject
            {
                ["command"] = "play-dwell",
                ["minutes"] = minutes,
                ["load_average"] = StartupBench.LoadAverage(),
                ["loops"] = loops,
                // a design is handed in once a loop when the loop is what a player does
                ["submissions"] = submitted,
                ["submissions_missed"] = loops - submitted,
                // how the parts were come by: owned, bought, or offered currency for want of it
                ["picks"] = new JsonObject(run.Lines.Where(l => l.Contains("script: pick: ", StringComparison.Ordinal))
                    .Select(l => l.EndsWith(')') && l.LastIndexOf('(') is int o and >= 0 ? l[(o + 1)..^1] : l[(l.IndexOf("pick: ", StringComparison.Ordinal) + 6)..].Split(' ')[0])
                    .GroupBy(m => m).Select(g => KeyValuePair.Create(g.Key, (JsonNode?)g.Count()))),
                ["missed_steps"] = missed.Count,
                // which steps found nothing, and how often: a loop that stopped designing shows here
                ["missed"] = new JsonObject(missed.Select(m => m[(m.IndexOf("script: ", StringComparison.Ordinal) + 8)..])
                    .GroupBy(m => m).Select(g => KeyValuePair.Create(g.Key, (JsonNode?)g.Count()))),
                ["working_set_slope_mb_per_min"] = Math.Round(Slope(after) * 60, 3),
                ["working_set_start_mb"] = after.Count > 0 ? Math.Round(after[0].mb, 1) : 0,
                ["working_set_end_mb"] = run.Samples.Count > 0 ? Math.Round(run.Samples[^1].mb, 1) : 0,
                ["heap_live_start_mb"] = startHeap,
                ["heap_live_end_mb"] = endHeap,
                ["heap_live_change"] = Math.Round(endHeap / Math.Max(0.01, startHeap) - 1, 3),
                ["peak_working_set_mb"] = Math.Round(run.PeakMb, 1),
                ["bare_peak_working_set_mb"] = barePeak,
                ["peak_working_set_ratio"] = Math.Round(run.PeakMb / barePeak, 3),
                ["target_slope_mb_per_min"] = 0.5,
                ["target_heap_live_change"] = 0.1,
                ["target_peak_ratio"] = 2.2,
            };
        });
        if (code == 0 && submitted == 0)
        {
            // a loop that never hands a design in measures a session nobody plays
            Console.Error.WriteLine($"play-dwell: no design was handed in over {loops} loops; see \"missed\" for the steps that found nothing");
            return 1;
        }
        return code;
    }

    /// <summary>The tutorial, a full collection, then the loop until <paramref name="seconds"/>, and a last collection.</summary>
    internal static string Script(int seconds)
    {
        var lines = new List<string> { "scene Game 3600", "wait 60" };
        lines.AddRange(StartupBench.TutorialPresses.Select(c => StartupBench.PressStep(c, 1200)));
        lines.Add("scene Lobby 1200");
        foreach (var c in StartupBench.LobbyPresses) lines.AddRange([StartupBench.PressStep(c, 600), "wait 60"]);
        lines.AddRange(["wait 120", "heap", "label loop", "log loop"]);
        lines.AddRange(["press EpisodeTile/Card/Design 0 600", "press UIPopupEpsodeStart/Card/Design 0 600", "scene Game 1800", "wait 60"]);
        lines.AddRange(DesignSteps);
        // a design the screen would not take leaves through the bill's and the screen's back buttons, so the loop goes on
        // from the lobby
        lines.AddRange(["press DesignBill/Body/Back 0 30", "press GameCanvas/Top/Back 0 60", "scene Lobby 1200", "log lobby again", "wait 120"]);
        // what the lobby may bring up on its own after a few designs: the survey, a design's evaluation and its reward
        lines.AddRange(["press UIPopupSurvey/Card/Close 0 60", "press UIPopupEveluation/Card/Next 0 30", "press /Currency/Close 0 30"]);
        // the ranking, where a player opens another's design and closes it; the lobby's guide leads there once, and its
        // press stands where the tab or the design is
        lines.AddRange(["press Guide/Press5 0 60", "press TabBar/TabRanking 0 600", "wait 120",
            "press Guide/Press6 0 60", "press RankingScroll/Viewport/Content/UIRankingNewDesignItem0 0 120", "press Guide/Press7 0 60",
            "press UIPopupOtherUserPreview/Card/Close 0 300", "wait 120"]);
        lines.AddRange(["press TabBar/TabProfile 0 600", "wait 300", "press TabBar/TabEpisode 0 600", "wait 120"]);
        lines.AddRange([$"goto loop {seconds}", "heap", "quit", ""]);
        return string.Join('\n', lines);
    }

    sealed record PlayRun(List<string> Lines, List<(double seconds, double mb)> Samples, double PeakMb);

    static PlayRun Play(string[] args, string? display, int timeoutSeconds)
    {
        using var p = Process.Start(StartupBench.StartInfo(args, display)) ?? throw new InvalidOperationException("could not start dotnet");
        var lines = new List<string>();
        void Keep(string? line) { if (line is not null) lock (lines) lines.Add(line); }
        p.OutputDataReceived += (_, e) => Keep(e.Data);
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var samples = new List<(double, double)>();
        long peak = 0;
        var clock = Stopwatch.StartNew();
        double nextSample = 0;
        while (!p.WaitForExit(100))
        {
            try
            {
                p.Refresh();
                peak = Math.Max(peak, p.PeakWorkingSet64);
                if (clock.Elapsed.TotalSeconds >= nextSample)
                {
                    samples.Add((clock.Elapsed.TotalSeconds, p.WorkingSet64 / 1048576.0));
                    nextSample += 1;
                }
            }
            catch (InvalidOperationException) { break; }
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"the play run timed out after {timeoutSeconds} s");
            }
        }
        p.WaitForExit();
        lock (lines) return new PlayRun([.. lines], samples, peak / 1048576.0);
    }

    // least squares over (seconds, MB): MB a second
    static double Slope(List<(double seconds, double mb)> s)
    {
        if (s.Count < 2) return 0;
        double mx = s.Average(x => x.seconds), my = s.Average(x => x.mb);
        double num = s.Sum(x => (x.seconds - mx) * (x.mb - my)), den = s.Sum(x => (x.seconds - mx) * (x.seconds - mx));
        return den == 0 ? 0 : num / den;
    }
}
