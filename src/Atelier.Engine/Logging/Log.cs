using System.Text;

namespace Atelier.Engine.Logging;

/// <summary>
/// The one log facade: console plus a file in the data folder, secrets redacted before writing.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static volatile ILogSink[] _sinks = [new ConsoleLogSink()];
    static volatile LogLevel _minimumLevel = LogLevel.Debug;

    /// <summary>Lines below this level are dropped (release builds raise it to Warning).</summary>
    public static LogLevel MinimumLevel
    {
        get => _minimumLevel;
        set => _minimumLevel = value;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Entry for lines from elsewhere (the desktop backend routes the native library's log here,
    /// mapping its levels); <paramref name="source"/> prefixes the line.
    /// </summary>
    public static void Write(LogLevel level, string? message, string? source = null)
    {
        if (level < _minimumLevel || level >= LogLevel.None) return;
        string text = message ?? "";
        if (!string.IsNullOrEmpty(source)) text = source + ": " + text;
        text = LogRedactor.Redact(text);
        var now = DateTime.UtcNow;
        ILogSink[] sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(now, level, text); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>
    /// Maps the native graphics library's trace levels (all 0, trace 1, debug 2, info 3, warning 4,
    /// error 5, fatal 6) onto ours, for the backend's log callback.
    /// </summary>
    public static LogLevel FromTraceLevel(int traceLevel) => traceLevel switch
    {
        <= 2 => LogLevel.Debug,
        3 => LogLevel.Info,
        4 => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    /// <summary>Adds a sink; disposing the handle removes it again.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
        return new Removal(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Starts the file log in <paramref name="folder"/> (the data folder) and makes the console UTF-8
    /// so the Korean developer lines read correctly. The previous run's log is kept beside it.
    /// </summary>
    public static IDisposable StartFile(string folder, string fileName = "atelier.log")
    {
        try { Console.OutputEncoding = Encoding.UTF8; }
        catch (Exception) { /* no console attached */ }
        return AddSink(new FileLogSink(Path.Combine(folder, fileName)));
    }

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };

    sealed class Removal(ILogSink sink) : IDisposable
    {
        int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) RemoveSink(sink);
        }
    }
}

/// <summary>Debug and info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    static readonly object Gate = new();

    public void Write(DateTime utc, LogLevel level, string message)
    {
        lock (Gate)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{Log.LevelTag(level)}] {message}");
            else Console.WriteLine(message);
        }
    }
}

/// <summary>Appends UTF-8 lines with a UTC time stamp to one file; the previous run's file is kept as *.prev.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    StreamWriter? _writer;

    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(Path))
        {
            try { File.Move(Path, Path + ".prev", overwrite: true); }
            catch (IOException) { }
        }
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(DateTime utc, LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer?.WriteLine($"{utc:yyyy-MM-ddTHH:mm:ss.fffZ} [{Log.LevelTag(level)}] {message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>Keeps lines in memory; for tests and the in-game developer console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel level, string message)> _lines = [];

    public void Write(DateTime utc, LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel level, string message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines) return _lines.Any(l => l.message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.level == level));
    }
}
