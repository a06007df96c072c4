using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Atelier.Engine.UI;
using Atelier.TestSupport;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// Every button and toggle a player can press in every state of the screen tour is pressed as a player presses it (a
/// click at its centre), and what the player sees afterwards must differ from before. A press that changes nothing
/// fails the test unless <see cref="KnownInertPresses"/> lists it with why; an entry no longer found fails it too.
/// The tour is pressed in stretches, each in a game of its own in a process of its own, side by side.
/// </summary>
public sealed class PressAuditTests
{
    // one window size per language: the buttons are the same at both, and each state is pressed in full
    static readonly (string language, int w, int h)[] Runs = [("en", 540, 960), ("ko", 720, 1280)];

    // where each stretch of the tour begins; a stretch replays the tour up to its start without pressing
    static readonly string[] StretchStarts =
        ["start", "design.bill", "lobby", "lobby.guide-pressed", "lobby.guide-done", "lobby.ranking", "piece.three-stone", "piece.earrings", "piece.brooch", "tool.map"];

    static string ReportDir => Environment.GetEnvironmentVariable("AUDIT_REPORT_DIR") ?? AppContext.BaseDirectory;
    static string ReportPath => Path.Combine(ReportDir, "press-audit.txt");

    [Fact]
    public void Every_button_the_tour_reaches_changes_what_the_player_sees_when_pressed()
    {
        var starts = StretchStarts.Select(n => Array.FindIndex(ScreenTour.States, s => s.name == n)).ToList();
        Assert.DoesNotContain(-1, starts);
        var jobs = Runs.SelectMany(r => starts.Select((first, k) => (r.language, r.w, r.h, first, last: k + 1 < starts.Count ? starts[k + 1] - 1 : ScreenTour.States.Length - 1))).ToList();
        var folder = Path.Combine(Path.GetTempPath(), $"atelier-presses-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var results = new string?[jobs.Count];
        var failures = new string?[jobs.Count];
        var retried = new string?[jobs.Count];
        var clock = Stopwatch.StartNew();
        try
        {
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 10) }, j =>
            {
                var (language, w, h, first, last) = jobs[j];
                var output = Path.Combine(folder, $"{j:00}");
                var arguments = FormattableString.Invariant($"{language} {w} {h} {first} {last} {output}");
                // a stretch that dies outright (a process starved on a loaded machine) is run once more, and the death reported
                if ((failures[j] = RunStretch(arguments)) is { } once)
                {
                    retried[j] = once;
                    failures[j] = RunStretch(arguments);
                }
                if (File.Exists(output)) results[j] = File.ReadAllText(output);
            });
        }
        finally
        {
            var report = new StringBuilder(FormattableString.Invariant($"{jobs.Count} stretches in {clock.Elapsed.TotalSeconds:0} s\n"));
            for (int j = 0; j < jobs.Count; j++)
            {
                if (retried[j] is { } why) report.AppendLine($"!!! the stretch from {ScreenTour.States[jobs[j].first].name} in {jobs[j].language} was run again: {why}");
                if (File.Exists(Path.Combine(folder, $"{j:00}.txt"))) report.Append(File.ReadAllText(Path.Combine(folder, $"{j:00}.txt")));
            }
            File.WriteAllText(ReportPath, report.ToString());
            HeadlessGame.DeleteFolder(folder);
        }

        var message = new StringBuilder();
        for (int j = 0; j < jobs.Count; j++)
            if (failures[j] is { } failed || results[j] is null)
                message.AppendLine($"the stretch from {ScreenTour.States[jobs[j].first].name} in {jobs[j].language} did not finish: {failures[j] ?? "no result"}");
        // a line per button pressed: its stable name, the state, where, and whether the press changed anything
        var dead = new SortedDictionary<string, List<(string state, string where)>>(StringComparer.Ordinal);
        var pressed = new HashSet<(string button, string state)>();
        foreach (var line in results.OfType<string>().SelectMany(r => r.Split('\n', StringSplitOptions.RemoveEmptyEntries)))
        {
            var f = line.Split('\t');
            pressed.Add((f[0], f[1]));
            if (f[3] != "dead") continue;
            if (!dead.TryGetValue(f[0], out var list)) dead[f[0]] = list = new();
            list.Add((f[1], f[2]));
        }
        static bool Known(string button, string state) => KnownInertPresses.Entries.Any(e => e.Matches(button, state));
        var unknown = dead.Where(d => d.Value.Any(w => !Known(d.Key, w.state))).ToList();
        if (unknown.Count > 0)
        {
            message.AppendLine($"{unknown.Count} button(s) change nothing a player sees when pressed (wire them, or list an inert one with why):");
            foreach (var (key, where) in unknown)
                message.AppendLine($"  {key}  [{string.Join("; ", where.Where(w => !Known(key, w.state)).Select(w => w.where).Distinct().Take(4))}]");
        }
        // an entry is judged where its button was pressed: a popup that came in meanwhile may have kept it out of reach
        var stale = KnownInertPresses.Entries.Where(e => !e.MayBeAbsent && pressed.Any(p => e.Matches(p.button, p.state)) && !dead.Any(d => d.Value.Any(w => e.Matches(d.Key, w.state)))).ToList();
        if (stale.Count > 0)
        {
            message.AppendLine($"{stale.Count} KnownInertPresses entr(y/ies) no longer found: remove them from the list:");
            foreach (var e in stale) message.AppendLine($"  {e.Button} in {e.States}");
        }
        Assert.True(message.Length == 0, message.ToString() + $"full report: {ReportPath}");
    }

    /// <summary>This test assembly run with <paramref name="arguments"/> as a stretch of the audit; null, or why it failed.</summary>
    static string? RunStretch(string arguments)
    {
        var assembly = typeof(PressAuditTests).Assembly.Location;
        // the test host runs under the dotnet host; the stretch runs the same way
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.ChangeExtension(assembly, ".runtimeconfig.json"), "--depsfile", Path.ChangeExtension(assembly, ".deps.json"), assembly, PressStretch.Verb })
            start.ArgumentList.Add(a);
        foreach (var a in arguments.Split(' ')) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } d) lock (errors) errors.AppendLine(d); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(20)))
        {
            process.Kill(entireProcessTree: true);
            return "it ran past 20 minutes";
        }
        process.WaitForExit();
        if (process.ExitCode == 0) return null;
        var tail = errors.ToString();
        return $"exit code {process.ExitCode}: {(tail.Length > 2000 ? tail[^2000..] : tail)}";
    }

    /// <summary>One stretch of the tour pressed in this process: its dead presses go to the output file, its report beside it.</summary>
    internal static int PressOneStretch(string[] args)
    {
        var (language, w, h, first, last, output) = (args[0], int.Parse(args[1]), int.Parse(args[2]), int.Parse(args[3]), int.Parse(args[4]), args[5]);
        var report = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using (var run = new PressRun(language, w, h, report))
        {
            run.PressStates(first, last);
            report.Insert(0, FormattableString.Invariant($"--- {language} {w}x{h} from {ScreenTour.States[first].name}: {run.Presses} presses in {run.States} states, {run.Skipped} skipped as pressed already, {run.Unreached} out of reach after a replay, {run.Reruns} steps brought up again, {run.Replays} replays, {clock.Elapsed.TotalSeconds:0} s\n"));
            File.WriteAllText(output + ".txt", report.ToString());
            File.WriteAllText(output, string.Concat(run.Pressed.Select(p => $"{p.button}\t{p.state}\t{p.where}\t{(p.changed ? "changed" : "dead")}\n")));
        }
        return 0;
    }

    /// <summary>Thrown to leave a tour step whose state a press left behind: the step is run again from a replay.</summary>
    sealed class StateLost : Exception;

    sealed class PressRun(string language, int width, int height, StringBuilder report) : IDisposable
    {
        HeadlessGame _game = new(language, width, height);
        readonly HashSet<string> _doneStates = new(StringComparer.Ordinal);
        readonly Dictionary<string, HashSet<string>> _doneButtons = new(StringComparer.Ordinal);
        readonly HashSet<string> _seenBefore = new(StringComparer.Ordinal);
        readonly List<string> _chosen = new();
        readonly Dictionary<int, (SeenFrame frame, HashSet<string> moving)> _rest = new();

        /// <summary>Every press: the button by its stable name, the state, where, and whether it changed what is seen.</summary>
        public List<(string button, string state, string where, bool changed)> Pressed { get; } = new();
        public int Presses, States, Skipped, Replays, Reruns, Unreached;

        /// <summary>The tour brought up to state <paramref name="first"/> without a press, then states first to last pressed.</summary>
        public void PressStates(int first, int last)
        {
            for (int k = 0; k < first; k++)
            {
                try { ScreenTour.States[k].reach(_game); }
                catch (Exception e) { report.AppendLine($"  on the way: {ScreenTour.States[k].name} failed ({e.GetType().Name}: {e.Message})"); }
            }
            for (int i = first; i <= last; i++)
            {
                var (name, reach) = ScreenTour.States[i];
                string? failed;
                while (true)
                {
                    int step = i;
                    _game.AuditHere = sub => PressState(step, sub, inStep: true);
                    try { failed = reach(_game); }
                    catch (StateLost) { Restore(i - 1); continue; }
                    catch (Exception e) { failed = $"{e.GetType().Name}: {e.Message}"; }
                    break;
                }
                _game.AuditHere = null;
                if (failed is not null)
                {
                    report.AppendLine($"== {name}: not reached ({failed})");
                    continue;
                }
                PressState(i, name, inStep: false);
            }
        }

        /// <summary>
        /// Presses each button of the state the game stands in. Inside a tour step the state cannot be replayed on the
        /// spot: a press that leaves it for good leaves the step, which is then run again from a replay and comes back here.
        /// </summary>
        void PressState(int step, string state, bool inStep)
        {
            if (_doneStates.Contains(state)) return;
            _game.Resize(width, height);
            var (baseline, moving) = Watch();
            if (!inStep) _rest.TryAdd(step, (baseline, moving));
            _chosen.Clear();
            var buttons = PressableButtons(baseline, _chosen);
            if (!_doneButtons.TryGetValue(state, out var done)) { _doneButtons[state] = done = new(StringComparer.Ordinal); States++; }
            string digest = baseline.Digest(moving);
            report.AppendLine($"== {state}: {buttons.Count} button(s)  [{DateTime.UtcNow:HH:mm:ss}]");
            foreach (var path in buttons.Keys)
            {
                if (done.Contains(path)) continue;
                done.Add(path);
                // the same button on the same screen seen before: pressing it again shows nothing new
                if (!_seenBefore.Add(digest + " " + path)) { Skipped++; continue; }
                if (!SameState(baseline, moving))
                {
                    if (inStep) throw new StateLost();
                    Restore(step);
                    (baseline, moving) = _rest[step];
                    _chosen.Clear();
                    PressableButtons(baseline, _chosen);
                }
                var node = PressableButtons(SeenFrame.Capture(_game)).GetValueOrDefault(path);
                if (node is null) { report.AppendLine($"  {path}: out of reach once the state was brought up again"); Unreached++; continue; }
                Presses++;
                _game.Press(node);
                _game.Settle(1f);
                var after = SeenFrame.Capture(_game);
                var changed = baseline.Differences(after);
                changed.ExceptWith(moving);
                if (changed.Count == 0)
                {
                    // an answer from the server may take a moment of real time: give it one before calling the press dead
                    _game.RunUntil(() => false, 0.3);
                    _game.Settle(0.5f);
                    after = SeenFrame.Capture(_game);
                    changed = baseline.Differences(after);
                    changed.ExceptWith(moving);
                }
                Pressed.Add((StableKey(path), state, $"{state} {width}x{height} {language}", changed.Count > 0));
                if (changed.Count == 0)
                {
                    report.AppendLine($"  {path}: CHANGES NOTHING");
                    continue;
                }
                var first = changed.Order(StringComparer.Ordinal).First();
                report.AppendLine($"  {path}: {changed.Count} change(s), e.g. {first} = {after.Describe(first)}");
                TryBack(baseline, moving, buttons, path);
            }
            if (!SameState(baseline, moving))
            {
                if (inStep) throw new StateLost();
                Restore(step);
            }
            _doneStates.Add(state);
        }

        /// <summary>The state as it rests: a frame, and what moves by itself over the time a press is given to show.</summary>
        (SeenFrame frame, HashSet<string> moving) Watch()
        {
            _game.Host.RunFrames(2);
            var first = SeenFrame.Capture(_game);
            _game.Settle(1f);
            var second = SeenFrame.Capture(_game);
            _game.Settle(1f);
            var third = SeenFrame.Capture(_game);
            var moving = first.Differences(second);
            moving.UnionWith(second.Differences(third));
            return (third, moving);
        }

        bool SameState(SeenFrame baseline, HashSet<string> moving)
        {
            if (_game.Host.Engine.HasQuit) return false;
            var now = SeenFrame.Capture(_game);
            var d = baseline.DifferencesBeyondClocks(now);
            d.ExceptWith(moving);
            return d.Count == 0;
        }

        /// <summary>
        /// Back to the state without a replay where a player would get there: closing what the press opened, or pressing
        /// the same button again (a fold, a switch). Proven by the screen matching the state's again.
        /// </summary>
        bool TryBack(SeenFrame baseline, HashSet<string> moving, Dictionary<string, RectTransform> before, string pressed)
        {
            var tried = new List<string>();
            for (int attempt = 0; attempt < 5; attempt++)
            {
                if (SameState(baseline, moving)) return true;
                var frame = SeenFrame.Capture(_game);
                if (_game.Host.Engine.HasQuit || frame.Items["scene"] != baseline.Items["scene"]) return false;
                var now = PressableButtons(frame);
                var left = baseline.DifferencesBeyondClocks(frame);
                left.ExceptWith(moving);
                string? next =
                    // what the press opened, closed
                    now.Keys.FirstOrDefault(k => !before.ContainsKey(k) && !tried.Contains(k) && Regex.IsMatch(now[k].name, "close|back|cancel|exit|^no$|^x$", RegexOptions.IgnoreCase))
                    // a tab or switch chosen in the state and not now, chosen again
                    ?? _chosen.FirstOrDefault(c => now.ContainsKey(c) && !tried.Contains(c) && now[c].GetComponent<Toggle>() is { isOn: false })
                    // the button of the state that holds most of what changed (a fold opened again)
                    ?? before.Keys.Where(k => now.ContainsKey(k) && !tried.Contains(k) && k != pressed)
                        .Select(k => (k, n: left.Count(d => d.StartsWith(k + "/", StringComparison.Ordinal))))
                        .Where(x => x.n > 0).OrderByDescending(x => x.n).Select(x => x.k).FirstOrDefault()
                    // the same button again: a fold or a switch turned back
                    ?? (now.ContainsKey(pressed) && !tried.Contains(pressed) ? pressed : null);
                if (next is null) break;
                tried.Add(next);
                _game.Press(now[next]);
                _game.Settle(1f);
            }
            // a tip or a toast that goes by itself
            _game.Settle(3f);
            if (SameState(baseline, moving)) return true;
            var rest = baseline.DifferencesBeyondClocks(SeenFrame.Capture(_game));
            rest.ExceptWith(moving);
            report.AppendLine($"    left the state after {string.Join(", ", tried.Select(t => t[(t.LastIndexOf('/') + 1)..]))}: {string.Join("; ", rest.Order(StringComparer.Ordinal).Take(3))}");
            return false;
        }

        /// <summary>The buttons and toggles a press at their centre reaches, by where they hang.</summary>
        Dictionary<string, RectTransform> PressableButtons(SeenFrame frame, List<string>? chosen = null)
        {
            var audit = new LayoutAudit();
            audit.Run(_game.Ui);
            var found = new Dictionary<string, RectTransform>(StringComparer.Ordinal);
            foreach (var node in audit.Pressable)
            {
                if (chosen is not null && node.GetComponent<Toggle>() is { enabled: true, isOn: true } && frame.PathOf(node) is { } on) chosen.Add(on);
                bool button = node.GetComponent<Button>() is { enabled: true } b && b.IsInteractable();
                bool toggle = node.GetComponent<Toggle>() is { enabled: true } t && t.IsInteractable();
                if ((button || toggle) && frame.PathOf(node) is { } path) found.TryAdd(path, node);
            }
            return found;
        }

        /// <summary>
        /// Back to the tour's state <paramref name="step"/> the cheapest way that proves itself: the step brought up
        /// again where the game stands, or the screen it belongs to opened again and its steps run from there, each
        /// kept only when the screen then matches the state as first found; else the whole tour replayed in a new game.
        /// </summary>
        void Restore(int step)
        {
            if (step >= 0 && _rest.TryGetValue(step, out var rest))
                foreach (var route in Routes(step, rest.frame.Items["scene"]))
                {
                    _game.WaitCap = 5;
                    try { if (route() is not null) continue; }
                    catch (Exception) { continue; }
                    finally { _game.WaitCap = null; }
                    _game.Host.RunFrames(2);
                    if (_game.SceneName is null || _game.Host.Engine.HasQuit) break;
                    if (SameState(rest.frame, rest.moving)) { Reruns++; return; }
                    var off = rest.frame.DifferencesBeyondClocks(SeenFrame.Capture(_game));
                    off.ExceptWith(rest.moving);
                    report.AppendLine($"    a route back differs in {off.Count}: {string.Join("; ", off.Order(StringComparer.Ordinal).Take(3).Select(k => k + " = " + rest.frame.Describe(k)))}");
                }
            ReplayTo(step);
            // the state as a replay brings it up is the one to come back to from now on
            if (step >= 0 && _rest.ContainsKey(step)) _rest[step] = Watch();
        }

        IEnumerable<Func<string?>> Routes(int step, string scene)
        {
            var states = ScreenTour.States;
            if (_game.SceneName == scene) yield return () => states[step].reach(_game);
            // the screen the step stands on, opened again, then its steps up to this one
            int anchor = Array.FindLastIndex(states, step, s => Anchors.Contains(s.name));
            if (anchor < 0) yield break;
            yield return () =>
            {
                if (states[anchor].name == LobbyAnchor && ScreenTour.OpenLobby(_game) is { } failed) return failed;
                for (int k = anchor; k <= step; k++)
                    if (states[k].reach(_game) is { } why) return why;
                return null;
            };
        }

        // steps that bring their screen up from anywhere in the game (the lobby's once it is opened again)
        const string LobbyAnchor = "lobby.episode-popup";
        static readonly HashSet<string> Anchors = [LobbyAnchor, "piece.three-stone", "piece.earrings", "piece.brooch", "tool.map", "tool.dummy-user-maker"];

        void ReplayTo(int step)
        {
            Replays++;
            var clock = Stopwatch.StartNew();
            _game.Dispose();
            _game = new HeadlessGame(language, width, height);
            double started = clock.Elapsed.TotalSeconds;
            for (int k = 0; k <= step; k++)
            {
                try { ScreenTour.States[k].reach(_game); }
                catch (Exception e) { report.AppendLine($"  replay: {ScreenTour.States[k].name} failed ({e.GetType().Name}: {e.Message})"); }
            }
            report.AppendLine(FormattableString.Invariant($"    replayed to {(step >= 0 ? ScreenTour.States[step].name : "the start")} in {clock.Elapsed.TotalSeconds:0.0} s ({started:0.0} s starting)"));
        }

        /// <summary>A button named by its place, without the canvas slot number or the row numbers a run deals.</summary>
        static string StableKey(string path) =>
            Regex.Replace(Regex.Replace(path, @"@\d+", ""), @"(?<=[A-Za-z])\d+(?=[/\[ ]|$)|\[\d+\]", "#");

        public void Dispose() => _game.Dispose();
    }
}
