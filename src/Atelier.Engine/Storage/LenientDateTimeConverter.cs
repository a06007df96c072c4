using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Atelier.Engine.Storage;

/// <summary>
/// For informational dates a peer fills as it likes: null, a number or text that is no ISO date read as the unset
/// date instead of failing the whole record. Written as ISO 8601.
/// </summary>
public sealed class LenientDateTimeConverter : JsonConverter<DateTime>
{
    public override bool HandleNull => true;

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.TryGetDateTime(out var iso)) return iso;
            if (DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var loose)) return loose;
            return default;
        }
        // numbers, objects and arrays are skipped whole so the reader stays on the next field
        reader.Skip();
        return default;
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
