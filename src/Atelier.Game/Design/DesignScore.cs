namespace Atelier.Game;

/// <summary>The draws a score takes; tests give fixed ones.</summary>
public interface IScoreDraws
{
    /// <summary>Uniform in [min, max], both ends included.</summary>
    float Uniform(float min, float max);
    /// <summary>Normal around 4.3 with deviation 0.5, cut to 3.8 … 4.8.</summary>
    float Gauss();
    /// <summary>An integer in [min, max).</summary>
    int Pick(int min, int max);
}

/// <summary>The game's shared generators.</summary>
public sealed class GameScoreDraws : IScoreDraws
{
    readonly Gauss _gauss = new(4.3f, 0.5f);
    public float Uniform(float min, float max) => GameRandom.Range(min, max);
    public float Gauss() => _gauss.Next();
    public int Pick(int min, int max) => GameRandom.Range(min, max);
}

/// <summary>
/// Scoring of a submitted design on the five-point scale. Points are worked in whole tenths so that an adjusted
/// 4.8 is 4.8 (in single precision 4.7 + 0.1 falls just short of it) and compares, prints and travels exactly.
/// </summary>
public static class DesignScore
{
    public const float MaxPoint = 5f;

    /// <summary>The wish of a client column: a raw-material member name, or None when missing or unreadable.</summary>
    public static PartRawMaterial ReadWish(string? text) =>
        Enum.TryParse<PartRawMaterial>(text?.Trim(), ignoreCase: false, out var m) && Enum.IsDefined(m) ? m : PartRawMaterial.None;

    /// <summary>The wish test: false without wishes; otherwise every wish that is set is among the design's materials.</summary>
    public static bool WishComplete(PartRawMaterial w1, PartRawMaterial w2, ISet<PartRawMaterial> materials)
    {
        if (w1 == PartRawMaterial.None && w2 == PartRawMaterial.None) return false;
        return (w1 == PartRawMaterial.None || materials.Contains(w1)) && (w2 == PartRawMaterial.None || materials.Contains(w2));
    }

    /// <summary>The score in tenths of a point (36 … 50).</summary>
    public static int ScoreTenths(bool firstEpisode, PartRawMaterial w1, PartRawMaterial w2, ISet<PartRawMaterial> materials,
        bool wishComplete, float wishMinPoint, IScoreDraws draws)
    {
        int tenths;
        if (firstEpisode)
            tenths = Truncate(draws.Uniform(4.6f, 5.0f));
        else
        {
            int adjust = 0;
            if (w1 != PartRawMaterial.None) adjust += materials.Contains(w1) ? 1 : -1;
            if (w2 != PartRawMaterial.None) adjust += materials.Contains(w2) ? 1 : -1;
            tenths = adjust + Truncate(draws.Gauss());
            // the floor comes from the server: kept inside the scale so the result bands stay valid
            if (wishComplete) tenths = Math.Max(Truncate(Math.Clamp(wishMinPoint, 0f, MaxPoint)), tenths);
        }
        if (tenths >= 48 && draws.Pick(0, 3) == 0) tenths = 50;
        return Math.Clamp(tenths, 0, 50);
    }

    public static float ToPoint(int tenths) => tenths / 10f;

    /// <summary>The point as the screens show it, "4.8".</summary>
    public static string Format(float point) => point.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    // The product is widened to double before truncation; a float like 4.7 (4.69999981) times 10 still gives 47.
    static int Truncate(float value)
    {
        var product = (double)(value * 10f);
        return (int)Math.Truncate(product);
    }

    /// <summary>Part value on the bill: the price divided by five, remainder dropped; nothing without a row.</summary>
    public static int PartValue(SpecPartBase? row) => row is null || row.res_price <= 0 ? 0 : row.res_price / 5;

    /// <summary>Daily task ids written for each raw material the design has, in table order.</summary>
    public static readonly IReadOnlyList<(PartRawMaterial material, int first, int second)> TaskIds =
    [
        (PartRawMaterial.gold, 3, 4), (PartRawMaterial.silver, 5, 6), (PartRawMaterial.round, 7, 8),
        (PartRawMaterial.square, 9, 10), (PartRawMaterial.asscher, 11, 12), (PartRawMaterial.faceted, 13, 14),
        (PartRawMaterial.cabochons, 15, 16),
    ];

    public static List<int> DailyTaskIds(ISet<PartRawMaterial> materials)
    {
        var ids = new List<int>();
        foreach (var (m, a, b) in TaskIds)
            if (materials.Contains(m)) { ids.Add(a); ids.Add(b); }
        return ids;
    }
}
