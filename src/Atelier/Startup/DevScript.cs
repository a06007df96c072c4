using System.Globalization;
using System.Numerics;
using Atelier.Engine.Input;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;

namespace Atelier.Startup;

/// <summary>
/// Developer option: plays a small text script against the running game so a whole session can be driven
/// unattended. One step a line, '#' starts a comment; coordinates are window pixels from the top-left:
///   wait N                       N frames
///   scene NAME [N]               until the active scene is NAME (at most N frames, default 1800)
///   click X Y                    press, then release on the next frame
///   press NAME [K] [N]           the K-th (default 0) control whose path ends in NAME, once it has stood still
///                                a few frames (at most N frames, default 1800), pressed at its centre
///   open NAME SUB [N]            the sub-button SUB, pressing its menu button NAME first when SUB is folded away
///   pick [N]                     in the open part list, a part as a player would take one: one they own, else one
///                                the wallet pays for (then Buy), else the cheapest (then Buy, and the offer of
///                                currency that brings closed); the list is dragged to reach it, and the sheet
///                                is closed after
///   design [N]                   every slot the design misses a part for: its button, its sub-button, a pick,
///                                round after round (at most N, default 40) until none is missing
///   pressed TEXT                 a marker line like log, only when the last press found its control
///   drag X1 Y1 X2 Y2 [N]         press, move over N frames (default 20), release
///   key NAME                     a key press and release (engine key names: Escape, Enter ...)
///   type TEXT                    committed text
///   shot FILE.png                the frame as drawn
///   log TEXT                     a marker line in the log
///   measure N                    times the next N frames and prints one JSON line of frame figures and the scene
///   heap                         a full collection, then one JSON line of the live managed heap and working set
///   label NAME                   a place for goto
///   goto NAME SECONDS            back to label NAME while the script has run less than SECONDS (long play loops)
///   quit
/// </summary>
public sealed class DevScript
{
    readonly List<string[]> _steps;
    int _next;
    // steps an open or pick step worked out, played before the script goes on; never written into the script itself,
    // so a loop that comes back finds its steps as they were
    readonly List<string[]> _then = new();
    int _wait;
    string? _waitScene;
    Vector2? _releaseAt;
    (Vector2 from, Vector2 to, int frames, int done)? _drag;
    readonly List<string> _shots = new();
    FrameMeasure? _measure;
    string _measureScene = "";
    (string name, int index, Vector2? at, int still)? _press;
    bool _lastPressLanded;
    (int wait, Vector2? at, int still)? _pick;
    int _pickDrags;

    // drags of a part list before a pick gives up on reaching its part
    const int PickDrags = 6;

    // a control still sliding in may not be where it is drawn when the press lands
    const int StillFrames = 10;

    public bool Finished { get; private set; }

    readonly System.Diagnostics.Stopwatch _running = System.Diagnostics.Stopwatch.StartNew();

    DevScript(List<string[]> steps) => _steps = steps;

    /// <summary>The script in <paramref name="path"/>, or null with the reason.</summary>
    public static DevScript? Load(string path, out string error)
    {
        error = "";
        try
        {
            var steps = File.ReadAllLines(path)
                .Select(l => l.Split('#', 2)[0].Trim())
                .Where(l => l.Length > 0)
                .Select(l => l.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries) is [var verb, var rest] && verb is "type" or "log" or "shot" or "pressed"
                    ? new[] { verb, rest }
                    : l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .ToList();
            return new DevScript(steps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"script {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Before the engine ticks: feeds this frame's input.</summary>
    public void BeforeFrame(GameEngine engine, int screenHeight)
    {
        _measure?.FrameStarts();
        var q = engine.InputEvents;
        Vector2 P(string x, string y) => new(F(x), screenHeight - F(y));

        if (_releaseAt is { } up) { q.PointerUp(up); _releaseAt = null; }
        if (_drag is { } d)
        {
            int done = d.done + 1;
            var p = Vector2.Lerp(d.from, d.to, Math.Min(1f, done / (float)d.frames));
            q.PointerMove(p);
            if (done >= d.frames) { _drag = null; _releaseAt = p; }
            else _drag = d with { done = done };
            return;
        }
        if (_waitScene is not null)
        {
            if (engine.Scenes.activeScene?.name != _waitScene && --_wait > 0) return;
            if (engine.Scenes.activeScene?.name != _waitScene) Log.Warning($"script: scene {_waitScene} did not come");
            _waitScene = null;
            _wait = 0;
        }
        if (_press is { } want)
        {
            var matches = StateReport.Reachable(engine).Where(c => c.path.EndsWith(want.name, StringComparison.Ordinal)).ToList();
            Vector2? now = matches.Count > want.index ? matches[want.index].centre : null;
            int still = now is not null && now == want.at ? want.still + 1 : 0;
            if (now is { } target && still >= StillFrames)
            {
                _press = null;
                _wait = 0;
                _lastPressLanded = true;
                q.PointerMove(target);
                q.PointerDown(target);
                _releaseAt = target;
                return;
            }
            if (--_wait > 0) { _press = want with { at = now, still = still }; return; }
            Log.Warning($"script: control {want.name} did not come");
            _press = null;
            _wait = 0;
        }
        if (_pick is { } pick)
        {
            // the sheet slides up as it opens: the list is read once it stands still
            var list = PartPick.OpenList(engine);
            Vector2? at = list is null ? null : PartPick.Where(list);
            int still = at is not null && at == pick.at ? pick.still + 1 : 0;
            if (list is not null && still >= StillFrames)
            {
                _pick = null;
                var plan = PartPick.Plan(engine, list, screenHeight, _pickDrags < PickDrags);
                if (plan.dragged) _pickDrags++;
                _then.InsertRange(0, plan.steps);
            }
            else if (pick.wait > 1) { _pick = (pick.wait - 1, at, still); return; }
            else
            {
                Log.Warning("script: pick found no part list");
                _pick = null;
            }
        }
        if (_wait > 0) { _wait--; return; }

        while ((_then.Count > 0 || _next < _steps.Count) && _shots.Count == 0)
        {
            string[] s;
            if (_then.Count > 0) { s = _then[0]; _then.RemoveAt(0); }
            else s = _steps[_next++];
            try
            {
                switch (s[0])
                {
                    case "wait": _wait = I(s[1]); return;
                    case "scene": _waitScene = s[1]; _wait = s.Length > 2 ? I(s[2]) : 1800; return;
                    case "click":
                        var at = P(s[1], s[2]);
                        q.PointerMove(at);
                        q.PointerDown(at);
                        _releaseAt = at;
                        return;
                    case "press":
                        _lastPressLanded = false;
                        _press = (s[1], s.Length > 2 ? I(s[2]) : 0, null, 0);
                        _wait = s.Length > 3 ? I(s[3]) : 1800;
                        return;
                    case "drag":
                        var from = P(s[1], s[2]);
                        q.PointerMove(from);
                        q.PointerDown(from);
                        _drag = (from, P(s[3], s[4]), s.Length > 5 ? I(s[5]) : 20, 0);
                        return;
                    case "key":
                        var key = Enum.Parse<Key>(s[1], ignoreCase: true);
                        q.KeyDown(key);
                        q.KeyUp(key);
                        return;
                    case "type": q.Text(s[1]); return;
                    case "shot": _shots.Add(s[1]); return;
                    // on standard output too, so a driver running at warning level still sees its markers
                    case "log": Console.WriteLine("script: " + s[1]); Log.Info("script: " + s[1]); break;
                    case "measure":
                        _measure = new FrameMeasure(I(s[1]));
                        _measureScene = engine.Scenes.activeScene?.name ?? "";
                        _measure.FrameStarts();
                        _wait = _measure.Frames + 1;
                        return;
                    case "heap":
                        long live = GC.GetTotalMemory(forceFullCollection: true);
                        var heap = string.Create(CultureInfo.InvariantCulture,
                            $"{{\"heap_live_mb\":{live / 1048576.0:0.00},\"working_set_mb\":{Environment.WorkingSet / 1048576.0:0.0},\"frame\":{engine.Time.frameCount},\"scene\":{System.Text.Json.JsonSerializer.Serialize(engine.Scenes.activeScene?.name ?? "")}}}");
                        Console.WriteLine(heap);
                        Log.Info("script: " + heap);
                        break;
                    case "pressed":
                        if (_lastPressLanded) { Console.WriteLine("script: " + s[1]); Log.Info("script: " + s[1]); }
                        break;
                    case "open":
                        {
                            string frames = s.Length > 3 ? s[3] : "300";
                            bool unfolded = StateReport.Reachable(engine).Any(c => c.path.EndsWith(s[2], StringComparison.Ordinal));
                            var then = new List<string[]>();
                            if (!unfolded) then.Add(["press", s[1], "0", frames]);
                            then.Add(["press", s[2], "0", frames]);
                            _then.InsertRange(0, then);
                            break;
                        }
                    case "design":
                        _then.InsertRange(0, DesignPlan.Next(engine, s.Length > 1 ? I(s[1]) : 40));
                        break;
                    case "pick":
                        _pick = (s.Length > 1 ? I(s[1]) : 600, null, 0);
                        if (s.Length < 3) _pickDrags = 0;
                        return;
                    case "label": break;
                    case "goto":
                        if (_running.Elapsed.TotalSeconds < double.Parse(s[2], CultureInfo.InvariantCulture))
                        {
                            int label = _steps.FindIndex(t => t is ["label", var n] && n == s[1]);
                            if (label < 0) Log.Warning($"script: no label '{s[1]}'");
                            else _next = label + 1;
                            // one pass of the loop per frame at most, so a loop whose steps all fall through cannot hang the frame
                            return;
                        }
                        break;
                    case "quit": _next = _steps.Count; _then.Clear(); break;
                    default: Log.Warning($"script: unknown step '{string.Join(' ', s)}'"); break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException)
            {
                Log.Warning($"script: bad step '{string.Join(' ', s)}': {e.Message}");
            }
        }
    }

    /// <summary>After the engine drew the frame: the screenshots asked for; false once the script is done.</summary>
    public bool AfterFrame(Func<string, int> screenshot)
    {
        foreach (var path in _shots) screenshot(path);
        _shots.Clear();
        _measure?.FrameEnds();
        if (_measure is { Complete: true } m)
        {
            // the scene measured goes with the figures, so a screen that never came is not taken for the one asked for
            var line = m.Report()[..^1] + ",\"scene\":" + System.Text.Json.JsonSerializer.Serialize(_measureScene) + "}";
            Console.WriteLine(line);
            Log.Info("script: " + line);
            _measure = null;
        }
        Finished = _next >= _steps.Count && _then.Count == 0 && _wait == 0 && _waitScene is null && _press is null && _pick is null && _drag is null && _releaseAt is null;
        return !Finished;
    }

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
