using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>The one log line every refusal gets: where, whose and which rule, each cut short so no request can make it long.</summary>
internal static class Refusals
{
    public const int MaxPath = 200, MaxRule = 300;

    public static void Log(ILogger log, string? path, int? uid, string? rule, LogLevel level = LogLevel.Warning) =>
        log.Log(level, "{Path} of {Uid} refused ({Rule})", Cut(path, MaxPath), uid?.ToString(CultureInfo.InvariantCulture) ?? "-", Cut(rule ?? "no rule given", MaxRule));

    /// <summary>The text cut to <paramref name="max"/> characters, with a mark where it was cut; control characters shown as '?'.</summary>
    public static string Cut(string? text, int max)
    {
        text ??= "";
        var cut = text.Length > max ? text[..max] + "…" : text;
        return cut.Any(char.IsControl) ? new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray()) : cut;
    }
}
