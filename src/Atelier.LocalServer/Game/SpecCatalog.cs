/*
 * Turns the game-data JSON into raw tables for serving and typed lookups for the rules. Load and
 * FromJson both parse a document and hand its root to Build, which fills every table and property;
 * afterwards the catalog is only read. Build's order matters: the raw tables come first because
 * Rows reads them, and the part lists come before the episodes, which refer to parts by row
 * position. Str, Int and Float turn a missing or unusable column into an empty string or 0, so one
 * bad cell does not stop the load.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>
/// The game-data tables from the same file the game ships. Rows are served as they stand in the file;
/// the few columns the rules need are read into lookups.
/// </summary>
internal sealed class SpecCatalog
{
    /// <summary>Wire table name → field of the game's SpecData record.</summary>
    public static readonly IReadOnlyDictionary<string, string> TableFields = new Dictionary<string, string>
    {
        ["part_shank"] = "specPartShank",
        ["part_bezel"] = "specPartBezel",
        ["part_cutting"] = "specPartCutting",
        ["part_material"] = "specPartMaterial",
        ["part_bg"] = "specPartBg",
        ["lang"] = "specLocalizing",
        ["client"] = "specClient",
        ["level"] = "specLevel",
        ["option"] = "specOption",
        ["episode"] = "specEpisode",
        ["completed"] = "specCompletedReward",
        ["shop_product"] = "specShopProduct",
        ["shop_gold"] = "specShopGold",
        ["daily_task"] = "specDailyTask",
    };

    /// <summary>
    /// Values of the episode table's type column. In this class only TypeDaily has an effect: it
    /// gives the row a DailyIndex.
    /// </summary>
    public const int TypeTutorial = 1, TypeNormal = 2, TypeDaily = 3, TypeSeasonPass = 4;

    /// <summary>A part row: its table, the currency and price of five units, and whether it is a stone.</summary>
    public sealed record Part(string Name, string Table, string Currency, int Price, bool Stone)
    {
        /// <summary>What the part adds to a design's experience, as the design bill counts it.</summary>
        public int Value => Math.Max(0, Price) / 5;
    }

    /// <summary>
    /// An episode row with what the rules need: its type, minutes live, the parts it allows and the most each
    /// kind of slot can be worth. DailyIndex is the row's place among the daily episodes (-1 for other types).
    /// </summary>
    public sealed record Episode(int Id, string Currency, int RewardAmount)
    {
        public int Type { get; init; }
        public int TimeMinutes { get; init; }
        public int DailyIndex { get; init; } = -1;
        /// <summary>
        /// Names of the parts a design may use, taken from the row's part columns plus its base_bg.
        /// </summary>
        public IReadOnlySet<string> Parts { get; init; } = new HashSet<string>();
        /// <summary>
        /// Each Max figure is the largest Part.Value among the allowed parts of its kind, a fifth
        /// of the price rounded down: a price of 104 counts as 20. It is 0 when no part of that
        /// kind is allowed.
        /// </summary>
        public int MaxBg { get; init; }
        public int MaxMetal { get; init; }
        public int MaxBezel { get; init; }
        public int MaxCutting { get; init; }
        public int MaxStone { get; init; }

        /// <summary>The most experience one design of this episode can earn: every slot holding its dearest allowed part.</summary>
        public long ExpCap(EconomySettings e)
        {
            // A stone slot is worth its cut plus its material, so 20 and 30 make 50.
            long stone = MaxCutting + MaxStone;
            // With background 10, metal 20, bezel 5, stone 50, two bezels of three stone groups
            // and one accent group: 30 + 2 × (5 + 150) + 50 = 390. Negative settings count as 0,
            // and the products are computed as long to leave room for large settings.
            return MaxBg + MaxMetal
                + (long)Math.Max(0, e.DesignMaxBezels) * (MaxBezel + Math.Max(0, e.DesignMaxStoneGroupsPerBezel) * stone)
                + (long)Math.Max(0, e.DesignMaxAccentGroups) * stone;
        }
    }
    /// <summary>
    /// Point is the lowest score of the band, as BandFor compares it.
    /// </summary>
    public sealed record Band(float Point, int RewardAmount);
    /// <summary>
    /// Price is paid in gold; ItemAmount is what the player receives of the currency named by
    /// ItemType.
    /// </summary>
    public sealed record GoldRow(int Gid, string ItemType, int ItemAmount, int Price);
    public sealed record TaskRow(int Id, bool Repeatable, int GoalTimes, string RewardType, int RewardAmount);

    /// <summary>
    /// Build puts in an entry for every name in TableFields, an empty array if the field is absent,
    /// so Rows can index it without a check.
    /// </summary>
    readonly Dictionary<string, JsonElement> _tables = new();
    /// <summary>
    /// Values stay text; IntOption parses them on each request.
    /// </summary>
    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    public JsonElement Versions { get; private set; }
    public IReadOnlyList<Episode> Episodes { get; private set; } = Array.Empty<Episode>();
    public IReadOnlyList<Band> Bands { get; private set; } = Array.Empty<Band>();
    public IReadOnlyDictionary<int, GoldRow> Gold { get; private set; } = new Dictionary<int, GoldRow>();
    public IReadOnlyList<TaskRow> Tasks { get; private set; } = Array.Empty<TaskRow>();
    public IReadOnlySet<string> PartNames { get; private set; } = new HashSet<string>();
    public IReadOnlyDictionary<string, Part> PartsByName { get; private set; } = new Dictionary<string, Part>();

    /// <summary>The experience of the last level row; no total goes beyond it.</summary>
    public int MaxTotalExp { get; private set; } = int.MaxValue;

    /// <summary>
    /// An unreadable or malformed file is logged and replaced by an empty object, so the caller
    /// gets a catalog with empty tables instead of an exception.
    /// </summary>
    public static SpecCatalog Load(string path, ILogger log)
    {
        var catalog = new SpecCatalog();
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed at the end of this block while
            // the catalog keeps its elements.
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("game data {Path} could not be read ({Error}); serving empty tables", path, e.Message);
            root = JsonDocument.Parse("{}").RootElement.Clone();
        }
        // Valid JSON such as [] gets this far, and TryGetProperty would throw on it in Build.
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.LogError("game data {Path} is not an object; serving empty tables", path);
            root = JsonDocument.Parse("{}").RootElement.Clone();
        }
        catalog.Build(root, log);
        return catalog;
    }

    /// <summary>
    /// Unlike Load it catches nothing: malformed text throws, and a trailing comma counts as
    /// malformed.
    /// </summary>
    public static SpecCatalog FromJson(string json, ILogger log)
    {
        var catalog = new SpecCatalog();
        using var doc = JsonDocument.Parse(json);
        catalog.Build(doc.RootElement.Clone(), log);
        return catalog;
    }

    static JsonElement EmptyArray() => JsonDocument.Parse("[]").RootElement.Clone();

    /// <summary>
    /// An absent field is silently empty; one of the wrong kind is also logged.
    /// </summary>
    JsonElement ArrayOf(JsonElement root, string field, ILogger log)
    {
        if (root.TryGetProperty(field, out var v))
        {
            if (v.ValueKind == JsonValueKind.Array) return v;
            log.LogWarning("game data field {Field} is not an array; served empty", field);
        }
        return EmptyArray();
    }

    void Build(JsonElement root, ILogger log)
    {
        Versions = ArrayOf(root, "specDataVersion", log);
        foreach (var (table, field) in TableFields)
            _tables[table] = ArrayOf(root, field, log);

        foreach (var row in Rows("option"))
        {
            var key = Str(row, "option_id");
            // The first row of an option wins and later duplicates are ignored; rows without an id
            // are left out.
            if (key.Length > 0) _options.TryAdd(key, Str(row, "option_value"));
        }

        // File order is kept, and BandFor depends on it.
        Bands = Rows("completed").Select(r => new Band(Float(r, "point"), Int(r, "reward_amount"))).ToList();
        var gold = new Dictionary<int, GoldRow>();
        // The first row of a gid wins. A gid that is missing or not a whole number is filed under
        // 0.
        foreach (var r in Rows("shop_gold"))
            gold.TryAdd(Int(r, "gid"), new GoldRow(Int(r, "gid"), Str(r, "item_type"), Int(r, "item_amount"), Int(r, "price")));
        Gold = gold;
        Tasks = Rows("daily_task").Select(r => new TaskRow(Int(r, "id"), Int(r, "reopen") != 0, Int(r, "goal_times"), Str(r, "reward_type"), Int(r, "reward_amount"))).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var parts = new Dictionary<string, Part>(StringComparer.Ordinal);
        var byRow = new Dictionary<string, List<Part>>();
        // The five tables share one name lookup, so for a name found in two of them the earlier
        // table in this list supplies the Part. The lists in byRow keep both.
        foreach (var t in new[] { "part_shank", "part_bezel", "part_cutting", "part_material", "part_bg" })
        {
            var list = new List<Part>();
            foreach (var r in Rows(t))
            {
                var n = Str(r, "res_name");
                var part = new Part(n, t, Str(r, "currency_type").ToLowerInvariant(), Int(r, "res_price"), Str(r, "material_type") == "stone");
                list.Add(part); // rows are found by position, so unnamed rows keep their place
                if (n.Length == 0) continue;
                names.Add(n);
                parts.TryAdd(n, part);
            }
            byRow[t] = list;
        }
        PartNames = names;
        PartsByName = parts;

        // Counts daily episodes in file order: types 1, 3, 2, 3 get indexes -1, 0, -1, 1. ToList
        // runs the query just once, which keeps the numbering right.
        var daily = 0;
        Episodes = Rows("episode").Select(r =>
        {
            var type = Int(r, "type");
            var allowed = new HashSet<string>(StringComparer.Ordinal);
            // Reads a comma-separated list of row numbers counted from 1. It returns the parts for
            // the maximums and, as a side effect, adds their names to the allowed set. Entries
            // that are no plain number or lie outside the table are skipped: "2, 9, x" against
            // five rows gives row 2 alone.
            List<Part> Allowed(string column, string table)
            {
                var found = new List<Part>();
                foreach (var piece in Str(r, column).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var row) && row >= 1 && row <= byRow[table].Count)
                    {
                        var p = byRow[table][row - 1];
                        found.Add(p);
                        if (p.Name.Length > 0) allowed.Add(p.Name);
                    }
                return found;
            }
            // Called only to add the shank names to the allowed set.
            Allowed("part_shank", "part_shank"); // a shank model earns nothing
            var bezels = Allowed("part_bezel", "part_bezel");
            var cuttings = Allowed("part_cutting", "part_cutting");
            var materials = Allowed("part_material", "part_material");
            var bgs = Allowed("part_bg", "part_bg");
            // This column holds a part name, not a row number, so it is added as it stands and
            // does not raise MaxBg.
            if (Str(r, "base_bg") is { Length: > 0 } baseBg) allowed.Add(baseBg);
            // The default of 0 matters because Max throws on an empty sequence of ints.
            static int Max(IEnumerable<Part> ps) => ps.Select(p => p.Value).DefaultIfEmpty(0).Max();
            // The material list feeds two figures: stones go to MaxStone, the rest to MaxMetal.
            return new Episode(Int(r, "id"), Str(r, "currency_type").ToLowerInvariant(), Int(r, "reward_amount"))
            {
                Type = type,
                TimeMinutes = Int(r, "time"),
                DailyIndex = type == TypeDaily ? daily++ : -1,
                Parts = allowed,
                MaxBg = Max(bgs),
                MaxMetal = Max(materials.Where(p => !p.Stone)),
                MaxBezel = Max(bezels),
                MaxCutting = Max(cuttings),
                MaxStone = Max(materials.Where(p => p.Stone)),
            };
        }).ToList();
        var levels = Rows("level").Select(r => Int(r, "total_exp")).ToList();
        // The highest total_exp counts, wherever its row stands. Without level rows there is no
        // practical cap, and a negative maximum becomes 0.
        MaxTotalExp = levels.Count > 0 ? Math.Max(0, levels.Max()) : int.MaxValue;
    }

    /// <summary>
    /// Entries that are not objects are dropped, since reading a column from them would throw; row
    /// positions therefore count objects only.
    /// </summary>
    IEnumerable<JsonElement> Rows(string table) => _tables[table].EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object);

    /// <summary>
    /// Hands out the array as it stands in the file, including entries that Rows would drop. A null
    /// or unknown name gives false.
    /// </summary>
    public bool TryGetTable(string? name, out JsonElement rows)
    {
        rows = default;
        return name is not null && _tables.TryGetValue(name, out rows);
    }

    /// <summary>Episode n is row n−1, as the game finds it.</summary>
    public Episode? FindEpisode(int id) => id >= 1 && id <= Episodes.Count ? Episodes[id - 1] : null;

    /// <summary>The last band whose lowest score is not above the point; the first band when none is.</summary>
    public Band? BandFor(float point)
    {
        if (Bands.Count == 0) return null;
        Band found = Bands[0];
        // The walk goes to the end and the last match wins, so bands must stand in ascending
        // order. With bands at 0, 2 and 4, a score of 3.5 gets the band at 2, and -1 keeps the
        // first.
        foreach (var b in Bands)
            if (b.Point <= point) found = b;
        return found;
    }

    public TaskRow? FindTask(int id) => Tasks.FirstOrDefault(t => t.Id == id);

    /// <summary>
    /// The fallback covers a missing option as well as text that is no 32-bit integer, such as
    /// "12.5".
    /// </summary>
    public int IntOption(string key, int fallback) =>
        _options.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>
    /// The fallback is for a missing option only; one that is present but empty returns the empty
    /// string.
    /// </summary>
    public string TextOption(string key, string fallback) => _options.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// A number is returned as written in the file, so a part column holding 3 rather than "3"
    /// still works as a list of one row.
    /// </summary>
    static string Str(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";

    /// <summary>
    /// Accepts 12 and "12" alike; 12.5, "abc" and 3000000000 all give 0, which callers cannot tell
    /// from a real 0.
    /// </summary>
    static int Int(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return 0;
    }

    /// <summary>
    /// Text is parsed with the invariant culture, so "4.5" reads the same on every machine, while
    /// "4,5" gives 0.
    /// </summary>
    static float Float(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return 0;
    }
}
