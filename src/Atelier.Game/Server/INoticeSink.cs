using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>Where the request runner's failure notice goes; the popup layer implements it.</summary>
public interface INoticeSink
{
    void ShowNotice(string title, string message);
}

/// <summary>Until a popup layer is installed the notice is a log line, never a crash.</summary>
public sealed class LogNoticeSink : INoticeSink
{
    public void ShowNotice(string title, string message) => Log.Warning($"notice: {title}: {message}");
}
