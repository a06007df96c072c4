namespace Atelier.Engine.Logging;

/// <summary>Where log lines go. Lines reach a sink already redacted; a sink may be called from any thread.</summary>
public interface ILogSink
{
    void Write(DateTime utc, LogLevel level, string message);
}
