using System.Globalization;

namespace Atelier.Game;

/// <summary>The lobby's number and time texts, always in the invariant culture.</summary>
public static class LobbyFormat
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string F(string format, params object?[] args) => string.Format(Inv, format, args);

    /// <summary>"{0}d {1}h {2}m" with at least one whole day, else "{0}h {1}m"; a span that is up reads 0h 1m.</summary>
    public static string Countdown(TimeSpan remaining)
    {
        if (remaining.TotalSeconds <= 0) return F("{0}h {1}m", 0, 1);
        return remaining.Days >= 1
            ? F("{0}d {1}h {2}m", remaining.Days, remaining.Hours, remaining.Minutes)
            : F("{0}h {1}m", remaining.Hours, remaining.Minutes);
    }

    /// <summary>The evaluation countdown: like <see cref="Countdown"/> but only while time is left.</summary>
    public static string EvaluationCountdown(TimeSpan remaining) =>
        remaining.Days >= 1
            ? F("{0}d {1}h {2}m", remaining.Days, remaining.Hours, remaining.Minutes)
            : F("{0}h {1}m", remaining.Hours, remaining.Minutes);

    /// <summary>The shop's "{0}h : {1}m" to a UTC target, each part not below 0.</summary>
    public static string ShopCountdown(TimeSpan left) =>
        F("{0}h : {1}m", Math.Max(0, left.Hours), Math.Max(0, left.Minutes));

    /// <summary>The start of the UTC day after <paramref name="utcNow"/>'s date.</summary>
    public static DateTime NextUtcMidnight(DateTime utcNow) =>
        DateTime.SpecifyKind(utcNow.Date.AddDays(1), DateTimeKind.Utc);

    public static string Score(float point) => point.ToString("0.0", Inv);
    public static string Grouped(long value) => value.ToString("n0", Inv);
    public static string Plain(long value) => value.ToString(Inv);
}
