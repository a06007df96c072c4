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

    public sealed record Episode(int Id, string Currency, int RewardAmount);
    public sealed record Band(float Point, int RewardAmount);
    public sealed record GoldRow(int Gid, string ItemType, int ItemAmount, int Price);
    public sealed record TaskRow(int Id, bool Repeatable, int GoalTimes, string RewardType, int RewardAmount);

    readonly Dictionary<string, JsonElement> _tables = new();
    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    public JsonElement Versions { get; private set; }
    public IReadOnlyList<Episode> Episodes { get; private set; } = Array.Empty<Episode>();
    public IReadOnlyList<Band> Bands { get; private set; } = Array.Empty<Band>();
    public IReadOnlyDictionary<int, GoldRow> Gold { get; private set; } = new Dictionary<int, GoldRow>();
    public IReadOnlyList<TaskRow> Tasks { get; private set; } = Array.Empty<TaskRow>();
    public IReadOnlySet<string> PartNames { get; private set; } = new HashSet<string>();

    public static SpecCatalog Load(string path, ILogger log)
    {
        var catalog = new SpecCatalog();
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("game data {Path} could not be read ({Error}); serving empty tables", path, e.Message);
            root = JsonDocument.Parse("{}").RootElement.Clone();
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.LogError("game data {Path} is not an object; serving empty tables", path);
            root = JsonDocument.Parse("{}").RootElement.Clone();
        }
        catalog.Build(root, log);
        return catalog;
    }

    public static SpecCatalog FromJson(string json, ILogger log)
    {
        var catalog = new SpecCatalog();
        using var doc = JsonDocument.Parse(json);
        catalog.Build(doc.RootElement.Clone(), log);
        return catalog;
    }

    static JsonElement EmptyArray() => JsonDocument.Parse("[]").RootElement.Clone();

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
            if (key.Length > 0) _options.TryAdd(key, Str(row, "option_value"));
        }

        Episodes = Rows("episode").Select(r => new Episode(Int(r, "id"), Str(r, "currency_type").ToLowerInvariant(), Int(r, "reward_amount"))).ToList();
        Bands = Rows("completed").Select(r => new Band(Float(r, "point"), Int(r, "reward_amount"))).ToList();
        var gold = new Dictionary<int, GoldRow>();
        foreach (var r in Rows("shop_gold"))
            gold.TryAdd(Int(r, "gid"), new GoldRow(Int(r, "gid"), Str(r, "item_type"), Int(r, "item_amount"), Int(r, "price")));
        Gold = gold;
        Tasks = Rows("daily_task").Select(r => new TaskRow(Int(r, "id"), Int(r, "reopen") != 0, Int(r, "goal_times"), Str(r, "reward_type"), Int(r, "reward_amount"))).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in new[] { "part_shank", "part_bezel", "part_cutting", "part_material", "part_bg" })
            foreach (var r in Rows(t))
            {
                var n = Str(r, "res_name");
                if (n.Length > 0) names.Add(n);
            }
        PartNames = names;
    }

    IEnumerable<JsonElement> Rows(string table) => _tables[table].EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object);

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
        foreach (var b in Bands)
            if (b.Point <= point) found = b;
        return found;
    }

    public TaskRow? FindTask(int id) => Tasks.FirstOrDefault(t => t.Id == id);

    public int IntOption(string key, int fallback) =>
        _options.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public string TextOption(string key, string fallback) => _options.TryGetValue(key, out var v) ? v : fallback;

    static string Str(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";

    static int Int(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return 0;
    }

    static float Float(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return 0;
    }
}
