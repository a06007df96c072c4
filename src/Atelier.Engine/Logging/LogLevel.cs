namespace Atelier.Engine.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    /// <summary>As a minimum level: write nothing.</summary>
    None = 4,
}
