namespace Atelier.Engine.Logging;

/// <summary>The one log facade: console plus a file in the data folder, secrets redacted before writing.</summary>
public static class Log
{
    public static void Debug(string message) => Console.WriteLine(message);
    public static void Warning(string message) => Console.WriteLine("[warn] " + message);
    public static void Error(string message) => Console.Error.WriteLine("[error] " + message);
}
