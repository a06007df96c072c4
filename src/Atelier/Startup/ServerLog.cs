using Microsoft.Extensions.Logging;
using EngineLevel = Atelier.Engine.Logging.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Atelier.Startup;

/// <summary>The embedded server's lines in the game's own log, under their own name, at the game's log level.</summary>
internal sealed class ServerLog : ILogger
{
    public const string Source = "local server";

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && Map(logLevel) >= Engine.Logging.Log.MinimumLevel;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception);
        // a failure's trace is what tells a 500 apart from another
        if (exception is not null) text += logLevel >= LogLevel.Error ? Environment.NewLine + exception : $" ({exception.Message})";
        Engine.Logging.Log.Write(Map(logLevel), text, Source);
    }

    internal static EngineLevel Map(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => EngineLevel.Debug,
        LogLevel.Information => EngineLevel.Info,
        LogLevel.Warning => EngineLevel.Warning,
        _ => EngineLevel.Error,
    };
}
