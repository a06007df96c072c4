/*
 * Classifies parts purely by their name keys, without game data or catalogue. One group of checks
 * compares a key with the default names in Definition, after NamePresent has turned away null and
 * empty keys. The other searches a key for the texts in TagTexts: GetRowMaterial stops at the
 * first hit, while GetRowMaterialWith3rdCategory collects them all. Both read the same table, so a
 * change to its rows or their order affects both.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>Rules that read part names alone: default parts and raw-material tags.</summary>
public static partial class Util
{
    // Tested in this order; the first text found decides a part's single tag.
    static readonly (string text, PartRawMaterial tag)[] TagTexts =
    [
        ("_str_", PartRawMaterial.straight),
        ("_tap_", PartRawMaterial.tapered),
        ("_spt_", PartRawMaterial.split),
        ("_aigrette_", PartRawMaterial.aigrette),
        ("_animal_", PartRawMaterial.animal),
        ("_statement_", PartRawMaterial.statement),
        ("_dang_", PartRawMaterial.dang),
        ("_hgs_", PartRawMaterial.hgs),
        ("_std_", PartRawMaterial.std),
        ("_gold_", PartRawMaterial.gold),
        ("_silver_", PartRawMaterial.silver),
        ("_wood_", PartRawMaterial.wood),
        ("_ti_", PartRawMaterial.titan),
        ("_ccl_", PartRawMaterial.circle),
        ("_sqr_", PartRawMaterial.square),
        ("_obln_", PartRawMaterial.oblong),
        ("fct_", PartRawMaterial.faceted),
        ("cc_", PartRawMaterial.cabochons),
        ("_ptl_", PartRawMaterial.partial),
        ("_full_", PartRawMaterial.full),
        ("_bs_", PartRawMaterial.basic),
        ("_pt_", PartRawMaterial.pattern),
        ("_mb_", PartRawMaterial.marble),
        ("_fb_", PartRawMaterial.fabric),
        ("_color", PartRawMaterial.color),
        ("_blr_", PartRawMaterial.blurred),
        ("_rd_", PartRawMaterial.round),
        ("_ov_", PartRawMaterial.oval),
        ("_rad_", PartRawMaterial.radiant),
        ("_acr_", PartRawMaterial.asscher),
        ("_prin_", PartRawMaterial.princess),
        ("_cshn_", PartRawMaterial.cushion),
        ("_marq_", PartRawMaterial.marquise),
        ("_pear_", PartRawMaterial.pear),
    ];

    public static bool IsDefaultStoneCutting(string? nameKey) =>
        NamePresent(nameKey) && nameKey == Definition.DefaultStoneCutting;

    public static bool IsDefaultStoneMaterial(string? nameKey) =>
        NamePresent(nameKey) && nameKey == Definition.DefaultStoneMat;

    public static bool IsDefaultShankMaterial(string? nameKey) =>
        NamePresent(nameKey) && nameKey == Definition.DefaultShankMat;

    /// <summary>
    /// Three names count as default here, and matching any one is enough; case must match exactly.
    /// </summary>
    public static bool IsDefaultBezelModel(string? nameKey) =>
        NamePresent(nameKey) && (nameKey == Definition.DefaultBezel
                                 || nameKey == Definition.DefaultBezelEarring
                                 || nameKey == Definition.DefaultBezelBrooch);

    /// <summary>The first tag found in the name; <see cref="PartRawMaterial.None"/> (logged) when it has none.</summary>
    public static PartRawMaterial GetRowMaterial(string? nameKey)
    {
        // Table order decides, not position in the name: "a_gold_str_1" gives straight, because
        // "_str_" is tested before "_gold_". The match is ordinal, so "_STR_" is not found.
        if (!string.IsNullOrEmpty(nameKey))
            foreach (var (text, tag) in TagTexts)
                if (nameKey.Contains(text, StringComparison.Ordinal)) return tag;
        Log.Error("알 수 없는 파츠종류:" + nameKey);
        return PartRawMaterial.None;
    }

    /// <summary>Every tag found in the name, in table order.</summary>
    public static List<PartRawMaterial> GetRowMaterialWith3rdCategory(string? nameKey)
    {
        // Each text is searched for on its own, so neighbours may share an underscore:
        // "a_gold_str_1" gives straight, then gold. Unlike GetRowMaterial, a name without tags
        // gives an empty list and logs nothing.
        var tags = new List<PartRawMaterial>();
        if (string.IsNullOrEmpty(nameKey)) return tags;
        foreach (var (text, tag) in TagTexts)
            if (nameKey.Contains(text, StringComparison.Ordinal)) tags.Add(tag);
        return tags;
    }

    /// <summary>
    /// Guards the default checks: a null or empty key is logged as an error and makes them answer
    /// false before any comparison.
    /// </summary>
    static bool NamePresent(string? nameKey)
    {
        if (!string.IsNullOrEmpty(nameKey)) return true;
        Log.Error("Part name is null.");
        return false;
    }
}
