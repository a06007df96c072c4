/*
 * Holds one episode with the parts it offers, in two forms: the comma lists of the table and the
 * part names made from them. BuildPartList turns numbers into names and needs the part tables of
 * the given SpecData loaded first; InverseBuildPartList goes the other way through a lookup.
 * Reading uses a row's position while writing uses its id, so a round trip keeps the same parts
 * only where id equals the 1-based position.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>An episode row; its part columns are comma lists of 1-based row numbers, resolved to part names at build.</summary>
public sealed class SpecEpisode
{
    public int id;
    public int type;
    public int is_default;
    public int client;
    public string title = "";
    public string desc = "";
    public string desc_short = "";
    public string currency_type = "";
    public int reward_amount;
    public int time;
    public string bg_img = "";
    public string bg_img2 = "";
    public string part_shank = "";
    public string part_bezel = "";
    public string part_cutting = "";
    public string part_material = "";
    public string part_bg = "";
    public string base_bg = "";

    public List<string> part_shank_names = new();
    public List<string> part_bezel_names = new();
    public List<string> part_cutting_names = new();
    public List<string> part_shank_material_names = new();
    public List<string> part_cutting_material_names = new();
    public List<string> part_bg_names = new();

    /// <summary>
    /// Rebuilds the name lists from scratch, so it can run again after the tables or columns
    /// change. Names keep the column's order and duplicates. For example, "2,x,9" against a table
    /// of five rows gives only the second row's name: x is no number and 9 is out of range.
    /// </summary>
    public void BuildPartList(SpecData data)
    {
        part_shank_names.Clear();
        part_bezel_names.Clear();
        part_cutting_names.Clear();
        part_shank_material_names.Clear();
        part_cutting_material_names.Clear();
        part_bg_names.Clear();

        foreach (var n in RowNumbers(part_shank))
            if (InRange(n, data.specPartShank.Count)) part_shank_names.Add(data.specPartShank[n - 1].res_name);

        foreach (var n in RowNumbers(part_bezel))
        {
            if (InRange(n, data.specPartBezel.Count)) part_bezel_names.Add(data.specPartBezel[n - 1].res_name);
            else
            {
                Log.Warning("EpisodeID:" + n);
                Log.Warning("EpisodeID:" + (n - 1));
            }
        }

        foreach (var n in RowNumbers(part_cutting))
            if (InRange(n, data.specPartCutting.Count)) part_cutting_names.Add(data.specPartCutting[n - 1].res_name);

        foreach (var n in RowNumbers(part_material))
        {
            // A material number outside the table is logged and skipped, and the rest of the list
            // is still read.
            if (!InRange(n, data.specPartMaterial.Count))
            {
                Log.Error("잘못된 재질 ID : " + n);
                continue;
            }
            // One column carries both kinds of material, so the row's own type decides which name
            // list it joins.
            var row = data.specPartMaterial[n - 1];
            (row.IsStone() ? part_cutting_material_names : part_shank_material_names).Add(row.res_name);
        }

        foreach (var n in RowNumbers(part_bg))
            if (InRange(n, data.specPartBg.Count)) part_bg_names.Add(data.specPartBg[n - 1].res_name);
    }

    /// <summary>Writes the five number lists back from the name lists, through a part lookup by kind.</summary>
    public void InverseBuildPartList(Func<RingPartCat2, string, SpecPartBase?> getSpecPart)
    {
        part_shank = JoinIds(getSpecPart, RingPartCat2.Shank, part_shank_names);
        part_bezel = JoinIds(getSpecPart, RingPartCat2.Bezel, part_bezel_names);
        part_cutting = JoinIds(getSpecPart, RingPartCat2.StoneCutting, part_cutting_names);
        // Shank materials come first, then stone materials, with the comma written even when one
        // side is empty: "3" and "" give "3,". RowNumbers drops the blank piece when the text is
        // read back.
        part_material = JoinIds(getSpecPart, RingPartCat2.ShankMaterial, part_shank_material_names)
            + "," + JoinIds(getSpecPart, RingPartCat2.StoneMaterial, part_cutting_material_names);
        part_bg = JoinIds(getSpecPart, RingPartCat2.Bg, part_bg_names);
    }

    // The comma follows every name but the list's last, found or not, so a skipped last name leaves one behind.
    static string JoinIds(Func<RingPartCat2, string, SpecPartBase?> getSpecPart, RingPartCat2 cat, List<string> names)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < names.Count; i++)
        {
            var row = getSpecPart(cat, names[i]);
            // A name the lookup does not know is left out of the text.
            if (row is null) continue;
            sb.Append(row.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (i < names.Count - 1) sb.Append(',');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Copies the table columns only. The name lists keep their old content until BuildPartList
    /// runs on this object.
    /// </summary>
    public void CopyFrom(SpecEpisode src)
    {
        id = src.id; type = src.type; is_default = src.is_default; client = src.client;
        title = src.title; desc = src.desc; desc_short = src.desc_short;
        currency_type = src.currency_type; reward_amount = src.reward_amount; time = src.time;
        bg_img = src.bg_img; bg_img2 = src.bg_img2;
        part_shank = src.part_shank; part_bezel = src.part_bezel; part_cutting = src.part_cutting;
        part_material = src.part_material; part_bg = src.part_bg; base_bg = src.base_bg;
    }

    /// <summary>
    /// Replaces null name lists with empty ones, since BuildPartList calls Clear on each and would
    /// throw on null.
    /// </summary>
    internal void Normalise()
    {
        part_shank_names ??= new();
        part_bezel_names ??= new();
        part_cutting_names ??= new();
        part_shank_material_names ??= new();
        part_cutting_material_names ??= new();
        part_bg_names ??= new();
    }

    /// <summary>
    /// Row numbers start at 1, so 0 and negative numbers are rejected before n - 1 is used as an
    /// index.
    /// </summary>
    static bool InRange(int n, int count) => n >= 1 && n <= count;

    /// <summary>
    /// Yields the numbers in text order and skips blank, non-numeric and overflowing pieces; null
    /// counts as an empty list. " 4, ,7" gives 4 and 7. A negative number passes here and is
    /// stopped by InRange.
    /// </summary>
    internal static IEnumerable<int> RowNumbers(string? list)
    {
        foreach (var piece in (list ?? "").Split(','))
            if (int.TryParse(piece.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
                yield return n;
    }
}
