using System.Text.Json;
using System.Text.Json.Serialization;

namespace Atelier.Engine.Storage;

/// <summary>
/// JSON for plain records with public fields, in two forms:
/// the document form for saved documents and the wire form for the game server.
/// </summary>
public static class RecordJson
{
    static readonly JsonSerializerOptions DocumentOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    static readonly JsonSerializerOptions WireOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static string ToDocument<T>(T value) => JsonSerializer.Serialize(value, DocumentOptions);

    public static T? FromDocument<T>(string json) => JsonSerializer.Deserialize<T>(json, DocumentOptions);

    public static string ToWire<T>(T value) => JsonSerializer.Serialize(value, WireOptions);

    /// <summary>Lenient read of a reply; returns false (never throws) when the text does not fit the record.</summary>
    public static bool TryFromWire<T>(string json, out T? value)
    {
        try { value = JsonSerializer.Deserialize<T>(json, WireOptions); return value is not null; }
        catch (JsonException) { value = default; return false; }
    }
}
