using System.Text.Json;

namespace Atelier.LocalServer.Store;

/// <summary>
/// The design record as the game writes it (its episode record in the saved-document form): each field of the
/// kind the game's reader takes, and no field it does not write. A record the game could not read is refused,
/// since every player who opens the design would read it.
/// </summary>
internal static class RecordShape
{
    enum Kind { Int, Float, Text, Bool, Ring, Texts, Bools, TextGroups, BoolGroups }

    static readonly Dictionary<string, Kind> Episode = new(StringComparer.Ordinal)
    {
        ["id"] = Kind.Int, ["state"] = Kind.Int, ["startTime"] = Kind.Text, ["dealine"] = Kind.Text, ["isStarted"] = Kind.Bool,
        ["resultPoint"] = Kind.Float, ["resultExt"] = Kind.Int, ["savedServer"] = Kind.Bool, ["likeCount"] = Kind.Int,
        ["likeIncVal"] = Kind.Int, ["totalPoint"] = Kind.Float, ["totalPerfect"] = Kind.Int, ["userName"] = Kind.Text,
        ["dummyUid"] = Kind.Int, ["dummyIndex"] = Kind.Int, ["likeByMe"] = Kind.Int, ["rankingCategory"] = Kind.Int,
        ["likeCountByTime"] = Kind.Int, ["userRingData"] = Kind.Ring,
    };

    static readonly Dictionary<string, Kind> Ring = new(StringComparer.Ordinal)
    {
        ["background"] = Kind.Text, ["shankModel"] = Kind.Text, ["shankMaterial"] = Kind.Text, ["bezelModels"] = Kind.Texts,
        ["centerStoneModels"] = Kind.TextGroups, ["centerStoneMaterials"] = Kind.TextGroups,
        ["accentStoneModels"] = Kind.Texts, ["accentStoneMaterials"] = Kind.Texts,
        ["backgroundPreview"] = Kind.Bool, ["shankModelPreview"] = Kind.Bool, ["shankMaterialPreview"] = Kind.Bool,
        ["bezelPreviews"] = Kind.Bools, ["centerStoneModelPreviews"] = Kind.BoolGroups, ["centerStoneMaterialPreviews"] = Kind.BoolGroups,
        ["accentStoneModelPreviews"] = Kind.Bools, ["accentStoneMaterialPreviews"] = Kind.Bools, ["isTouched"] = Kind.Bool,
    };

    /// <summary>Why the record is not one the game writes for <paramref name="episodeId"/>, or null when it is.</summary>
    public static string? Refusal(JsonElement record, int episodeId)
    {
        if (Fields(record, Episode, "record") is { } bad) return bad;
        if (!record.TryGetProperty("id", out var id) || !id.TryGetInt32(out var n) || n != episodeId)
            return "record is not the one of episode " + episodeId;
        if (!record.TryGetProperty("userRingData", out var ring) || ring.ValueKind != JsonValueKind.Object)
            return "record holds no design";
        return null;
    }

    static string? Fields(JsonElement obj, Dictionary<string, Kind> fields, string what)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(p.Name, out var kind)) return $"{what} field {Cut(p.Name)} is not one the game writes";
            if (!Fits(p.Value, kind)) return $"{what} field {p.Name} is not {kind}";
            if (kind == Kind.Ring && p.Value.ValueKind == JsonValueKind.Object && Fields(p.Value, Ring, "design") is { } bad) return bad;
        }
        return null;
    }

    static string Cut(string name) => name.Length <= 40 ? name : name[..40] + "…";

    // a list or a section may be null (the game reads it as empty); a text may be null (read as ""); the values
    // inside a list may not
    static bool Fits(JsonElement v, Kind kind) => kind switch
    {
        Kind.Int => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
        Kind.Float => v.ValueKind == JsonValueKind.Number || (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity"),
        Kind.Text => v.ValueKind is JsonValueKind.String or JsonValueKind.Null,
        Kind.Bool => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        Kind.Ring => v.ValueKind is JsonValueKind.Object or JsonValueKind.Null,
        Kind.Texts => List(v, e => e.ValueKind == JsonValueKind.String),
        Kind.Bools => List(v, e => e.ValueKind is JsonValueKind.True or JsonValueKind.False),
        Kind.TextGroups => List(v, g => Group(g, Kind.Texts)),
        Kind.BoolGroups => List(v, g => Group(g, Kind.Bools)),
        _ => false,
    };

    static bool List(JsonElement v, Func<JsonElement, bool> item) =>
        v.ValueKind == JsonValueKind.Null || (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(item));

    static bool Group(JsonElement g, Kind elements) =>
        g.ValueKind == JsonValueKind.Object && g.EnumerateObject().All(p => p.Name == "elements" && Fits(p.Value, elements));
}
