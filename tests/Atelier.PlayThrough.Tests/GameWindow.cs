using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Atelier.PlayThrough.Tests;

/// <summary>What the game last reported: its state line and the controls a press reaches, by path.</summary>
public sealed record ScreenState(string Line, IReadOnlyList<(string path, int x, int y)> Controls, DateTime At)
{
    public string Field(string name)
    {
        foreach (var part in Line.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return "";
    }

    public string Scene => Field("scene");
    /// <summary>The state line without the press count: what the screen shows.</summary>
    public string Screen => System.Text.RegularExpressions.Regex.Replace(Line, @" presses=\d+", "");
    public int Tab => int.TryParse(Field("tab"), out var t) ? t : -1;
    public bool Loading => Field("loading") == "1";
    public IReadOnlyList<string> Popups => Field("popups") is "-" or "" ? [] : Field("popups").Split(',');
    public long Number(string name) => long.TryParse(Field(name), out var v) ? v : 0;

    /// <summary>The text of the field that has the keyboard; null while none has.</summary>
    public string? Typed => Line.Contains(" field=", StringComparison.Ordinal) ? Uri.UnescapeDataString(Field("field")) : null;

    /// <summary>The control whose path ends with <paramref name="suffix"/> (the first in drawing order).</summary>
    public (string path, int x, int y)? Find(string suffix)
    {
        foreach (var c in Controls)
            if (c.path.EndsWith(suffix, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Every control whose path ends with <paramref name="suffix"/> (rows of a list share one), in drawing order.</summary>
    public List<(string path, int x, int y)> FindAll(string suffix) =>
        Controls.Where(c => c.path.EndsWith(suffix, StringComparison.Ordinal)).ToList();

    public override string ToString() => Line;
}

/// <summary>
/// The real executable in a window on the test's X display, with its developer state report on standard output,
/// driven by real X input through xdotool (the X test extension) and closed the way a window manager closes it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    readonly Process _process;
    readonly object _gate = new();
    readonly List<string> _log = new();
    string _state = "";
    List<(string, int, int)> _controls = new();
    DateTime _changed = DateTime.UtcNow;
    string? _window;

    public string DataDir { get; }
    public IReadOnlyList<string> Output { get { lock (_gate) return _log.ToList(); } }

    /// <summary>
    /// A display of the play-through's own: its pointer moves must not reach other windows on the test display
    /// (other tests drive their games with scripted input, and a real pointer over them would disturb it).
    /// </summary>
    static readonly Lazy<string> OwnDisplay = new(StartDisplay);
    static Process? s_xvfb;
    const int SIGTERM = 15;

    static string StartDisplay()
    {
        for (int n = 150 + Random.Shared.Next(400), tries = 0; tries < 20; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // tall enough for a 720 x 1280 window whole
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            try { s_xvfb = Process.Start(start); }
            catch (System.ComponentModel.Win32Exception) { break; }
            for (int i = 0; i < 50 && s_xvfb is { HasExited: false } && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (s_xvfb is { HasExited: false })
            {
                // asked to end, Xvfb takes its lock and socket with it; killed outright it leaves them in /tmp for good
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    try
                    {
                        kill(s_xvfb.Id, SIGTERM);
                        if (!s_xvfb.WaitForExit(3000)) s_xvfb.Kill();
                    }
                    catch (InvalidOperationException) { }
                };
                return $":{n}";
            }
        }
        return Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
    }

    /// <param name="extraArgs">More command-line settings, such as a game server of the test's own.</param>
    public GameWindow(string dataDir, string shots, string size = "540x960", IEnumerable<string>? extraArgs = null)
    {
        DataDir = dataDir;
        var folder = GameOutput();
        var exe = Path.Combine(folder, "Atelier.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.Environment["DISPLAY"] = OwnDisplay.Value;
        foreach (var a in new[] { exe, "--data-dir", dataDir, "--window", size, "--report-state", "true", "--report-shots", shots }.Concat(extraArgs ?? []))
            start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Take(line); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (_gate) _log.Add(line); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The executable's own build output (set by the project), else beside the tests.</summary>
    static string GameOutput()
    {
        var set = typeof(GameWindow).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameOutput")?.Value;
        return set is not null && File.Exists(Path.Combine(set, "Atelier.dll")) ? Path.GetFullPath(set) : AppContext.BaseDirectory;
    }

    void Take(string line)
    {
        lock (_gate)
        {
            if (!line.StartsWith("raylib:", StringComparison.Ordinal)) _log.Add(line);
            if (line.StartsWith(Atelier.Startup.StateReport.StatePrefix, StringComparison.Ordinal))
            {
                _state = line[Atelier.Startup.StateReport.StatePrefix.Length..];
                _changed = DateTime.UtcNow;
            }
            else if (line.StartsWith(Atelier.Startup.StateReport.ControlsPrefix, StringComparison.Ordinal))
            {
                var controls = new List<(string, int, int)>();
                foreach (var c in line[Atelier.Startup.StateReport.ControlsPrefix.Length..].Split('|'))
                {
                    int at = c.LastIndexOf('@');
                    if (at <= 0) continue;
                    var xy = c[(at + 1)..].Split(',');
                    if (xy.Length == 2 && int.TryParse(xy[0], out int x) && int.TryParse(xy[1], out int y)) controls.Add((c[..at], x, y));
                }
                _controls = controls;
                _changed = DateTime.UtcNow;
            }
        }
    }

    public ScreenState State { get { lock (_gate) return new ScreenState(_state, _controls, _changed); } }

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits until <paramref name="done"/> holds for the report and nothing has moved for a moment.</summary>
    public ScreenState? WaitFor(Func<ScreenState, bool> done, double seconds, double quiet = 0.4)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            var s = State;
            if (done(s) && (DateTime.UtcNow - s.At).TotalSeconds >= quiet) return s;
            Thread.Sleep(40);
        }
        var last = State;
        return done(last) ? last : null;
    }

    string Window()
    {
        if (_window is not null) return _window;
        var end = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            var (code, text) = Xdotool("search", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (code == 0 && id is not null) return _window = id.Trim();
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game's window never showed");
    }

    /// <summary>A press at window pixel (x, y): moved there first, as a hand would; quick releases within milliseconds.</summary>
    public void Press(int x, int y, bool quick, int holdMs = 150)
    {
        var w = Window();
        Xdotool("mousemove", "--window", w, X(x), X(y));
        Thread.Sleep(120);
        if (quick) Xdotool("click", "1");
        else
        {
            Xdotool("mousedown", "1");
            Thread.Sleep(holdMs);
            Xdotool("mouseup", "1");
        }
    }

    /// <summary>A drag with the button held from one window pixel to another in a few quick steps, as a flick.</summary>
    public void Flick(int x0, int y0, int x1, int y1, int steps = 6)
    {
        var w = Window();
        Xdotool("mousemove", "--window", w, X(x0), X(y0));
        Thread.Sleep(80);
        Xdotool("mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Xdotool("mousemove", "--window", w, X(x0 + (x1 - x0) * i / steps), X(y0 + (y1 - y0) * i / steps));
            Thread.Sleep(15);
        }
        Xdotool("mouseup", "1");
    }

    /// <summary>
    /// Keys by their X names, one press and release each, a few milliseconds apart: faster than any frame, yet each
    /// with a time of its own, as a hand's taps have (presses stamped with the same millisecond are taken as one).
    /// </summary>
    public static void Keys(params string[] names) => Xdotool(["key", "--delay", "4", .. names]);

    /// <summary>Text typed as a hand types it, a few milliseconds a key.</summary>
    public static void Type(string text) => Xdotool("type", "--delay", "15", text);

    /// <summary>Takes the keyboard focus from every window, as when the player works in another program.</summary>
    public static void Unfocus() => X11.FocusNone();

    /// <summary>The pointer to window pixel (x, y), nothing pressed.</summary>
    public void MoveTo(int x, int y) => Xdotool("mousemove", "--window", Window(), X(x), X(y));

    /// <summary>
    /// Holds the game between two instructions (SIGSTOP) until <see cref="Resume"/>: X input sent meanwhile waits in
    /// its connection and arrives all in the game's next event poll, as it does when one frame takes long.
    /// </summary>
    public void Suspend() => Signal(19);
    public void Resume() => Signal(18);

    void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} to the game failed");
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    static string X(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static (int code, string output) Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = OwnDisplay.Value;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }

    public static bool XdotoolPresent()
    {
        try { return Xdotool("version").code == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    /// <summary>A picture of the game's display; without imagemagick the run goes on without it.</summary>
    public void Screenshot(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var start = new ProcessStartInfo("import") { UseShellExecute = false };
        start.Environment["DISPLAY"] = OwnDisplay.Value;
        foreach (var a in new[] { "-window", "root", file }) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            p?.WaitForExit(10000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Close() => X11.RequestClose(ulong.Parse(Window(), System.Globalization.CultureInfo.InvariantCulture));

    public bool WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    static class X11
    {
        const string Lib = "libX11.so.6";
        const int ClientMessage = 33;

        [StructLayout(LayoutKind.Sequential, Size = 192)]
        struct XClientMessageEvent
        {
            public int type;
            public nuint serial;
            public int send_event;
            public nint display;
            public nuint window;
            public nuint message_type;
            public int format;
            public nint l0, l1, l2, l3, l4;
        }

        [DllImport(Lib)] static extern nint XOpenDisplay(string? name);
        [DllImport(Lib)] static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport(Lib)] static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
        [DllImport(Lib)] static extern int XFlush(nint display);
        [DllImport(Lib)] static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

        public static void FocusNone()
        {
            var d = XOpenDisplay(OwnDisplay.Value);
            if (d == 0) throw new InvalidOperationException("no X display to move the focus on");
            try
            {
                XSetInputFocus(d, 0, 0, 0);
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }

        public static void RequestClose(ulong window)
        {
            var d = XOpenDisplay(OwnDisplay.Value);
            if (d == 0) throw new InvalidOperationException("no X display to close the window on");
            try
            {
                var e = new XClientMessageEvent
                {
                    type = ClientMessage, display = d, window = (nuint)window, format = 32,
                    message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                    l0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
                };
                XSendEvent(d, (nuint)window, 0, 0, ref e);
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }
}
