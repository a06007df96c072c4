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
/// </summary>
public sealed class PressAuditTests
{
    // one window size per language: the buttons are the same at both, and each state is pressed in full
    static readonly (string language, int w, int h)[] Runs = [("en", 540, 960), ("ko", 720, 1280)];

    static string ReportPath => Path.Combine(Environment.GetEnvironmentVariable("AUDIT_REPORT_DIR") ?? AppContext.BaseDirectory, "press-audit.txt");

    [Fact]
    public void Every_button_the_tour_reaches_changes_what_the_player_sees_when_pressed()
    {
        var dead = new SortedDictionary<string, List<(string state, string where)>>(StringComparer.Ordinal);
        var report = new StringBuilder();
        foreach (var (language, w, h) in Runs)
        {
            var clock = Stopwatch.StartNew();
            using var run = new PressRun(language, w, h, report);
            run.PressEverywhere();
            foreach (var (key, where) in run.Dead)
            {
                if (!dead.TryGetValue(key, out var list)) dead[key] = list = new();
                list.AddRange(where);
            }
            report.Insert(0, $"{language} {w}x{h}: {run.Presses} presses in {run.States} states, {run.Skipped} skipped as pressed already, {run.Unreached} out of reach after a replay, {run.Reruns} steps brought up again, {run.Replays} replays, {clock.Elapsed.TotalSeconds:0} s\n");
        }
        File.WriteAllText(ReportPath, report.ToString());

        var message = new StringBuilder();
        static bool Known(string button, string state) => KnownInertPresses.Entries.Any(e => e.Matches(button, state));
        var unknown = dead.Where(d => d.Value.Any(w => !Known(d.Key, w.state))).ToList();
        if (unknown.Count > 0)
        {
            message.AppendLine($"{unknown.Count} button(s) change nothing a player sees when pressed (wire them, or list an inert one with why):");
            foreach (var (key, where) in unknown)
                message.AppendLine($"  {key}  [{string.Join("; ", where.Where(w => !Known(key, w.state)).Select(w => w.where).Distinct().Take(4))}]");
        }
        var stale = KnownInertPresses.Entries.Where(e => !dead.Any(d => d.Value.Any(w => e.Matches(d.Key, w.state)))).ToList();
        if (stale.Count > 0)
        {
            message.AppendLine($"{stale.Count} KnownInertPresses entr(y/ies) no longer found: remove them from the list:");
            foreach (var e in stale) message.AppendLine($"  {e.Button} in {e.States}");
        }
        Assert.True(message.Length == 0, message.ToString() + $"full report: {ReportPath}");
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

        /// <summary>Buttons by their stable name, with the states (and where) a press on them changed nothing.</summary>
        public SortedDictionary<string, List<(string state, string where)>> Dead { get; } = new(StringComparer.Ordinal);
        public int Presses, States, Skipped, Replays, Reruns, Unreached;

        public void PressEverywhere()
        {
            for (int i = 0; i < ScreenTour.States.Length; i++)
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
            if (Environment.GetEnvironmentVariable("PRESS_AUDIT_TRACE") is { Length: > 0 } trace) File.WriteAllText(trace, report.ToString());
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
                if (changed.Count == 0)
                {
                    var key = StableKey(path);
                    if (!Dead.TryGetValue(key, out var where)) Dead[key] = where = new();
                    where.Add((state, $"{state} {width}x{height} {language}"));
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
