using System.Globalization;

namespace Atelier.Game;

/// <summary>
/// What the shipped part names tell beyond their tags, for the catalogue's model recipes:
/// shanks are "sk_{kind}_{style}_b_{bezels}" with kind "sos" (ring), "ear" (earring) or "brc" (brooch);
/// bezels are "bz_{full|ptl}_[halo_|prong_|bar_]{cir|quad|long}_{n}" for round, square and oblong stones,
/// the three defaults being round.
/// </summary>
public static class PartNameGrammar
{
    public static AccessoryCat? AccessoryOf(string? shankName)
    {
        if (shankName is null || !shankName.StartsWith("sk_", StringComparison.Ordinal)) return null;
        return shankName.Split('_') switch
        {
            [_, "sos", ..] => AccessoryCat.Ring,
            [_, "ear", ..] => AccessoryCat.Earring,
            [_, "brc", ..] => AccessoryCat.Brooch,
            _ => null,
        };
    }

    /// <summary>The number of bezel holders a shank name asks for, or null when the name does not say.</summary>
    public static int? BezelCountOf(string? shankName)
    {
        var parts = (shankName ?? "").Split('_');
        for (var i = parts.Length - 2; i >= 0; i--)
            if (parts[i] == "b" && int.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                return n;
        return null;
    }

    /// <summary>The stone shape a bezel is cut for.</summary>
    public static PartRawMaterial? BezelShapeOf(string? bezelName)
    {
        if (bezelName is null || !bezelName.StartsWith("bz_", StringComparison.Ordinal)) return null;
        if (Util.IsDefaultBezelModel(bezelName) || bezelName.Contains("_cir_", StringComparison.Ordinal)) return PartRawMaterial.circle;
        if (bezelName.Contains("_quad_", StringComparison.Ordinal)) return PartRawMaterial.square;
        if (bezelName.Contains("_long_", StringComparison.Ordinal)) return PartRawMaterial.oblong;
        return null;
    }

    public static bool IsHalo(string? bezelName) => bezelName?.Contains("_halo_", StringComparison.Ordinal) == true;
}
