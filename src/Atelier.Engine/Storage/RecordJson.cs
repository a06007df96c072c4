using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Storage;

/// <summary>
/// JSON for plain records with public fields, in two forms:
/// the document form for saved documents and the wire form for the game server.
/// Both write a record's public fields in declaration order, base type first; enums travel as integers.
/// </summary>
public static class RecordJson
{
    /// <summary>Leaves letters of every script unescaped (Korean text stays readable and half the size).</summary>
    public static readonly JavaScriptEncoder TextEncoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    // Document form: missing text is written as "", maps are left out, unknown keys are ignored.
    static readonly JsonSerializerOptions DocumentOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = TextEncoder,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new EmptyForNullTextConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder, LeaveOutMaps, NullKeepsDefault } },
    };

    // Wire form: every public field, text without a value as null; exact types only, so a
    // number sent as a string is a failed read rather than a silent guess.
    static readonly JsonSerializerOptions WireOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = TextEncoder,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
    };

    public static string ToDocument<T>(T value) => JsonSerializer.Serialize(value, DocumentOptions);

    /// <summary>Reads a saved document; unreadable text gives false with the reason, never an exception.</summary>
    public static bool TryFromDocument<T>(string? json, out T? value, out string? error) =>
        TryRead(json, DocumentOptions, out value, out error);

    /// <summary>Reads a saved document; unreadable text is logged and gives null (default).</summary>
    public static T? FromDocument<T>(string? json)
    {
        if (TryRead(json, DocumentOptions, out T? value, out string? error)) return value;
        Log.Warning($"unreadable {typeof(T).Name} document: {error}");
        return default;
    }

    public static string ToWire<T>(T value) => JsonSerializer.Serialize(value, WireOptions);

    /// <summary>Lenient read of a reply; returns false (never throws) when the text does not fit the record.</summary>
    public static bool TryFromWire<T>(string? json, out T? value) => TryRead(json, WireOptions, out value, out _);

    /// <summary>As <see cref="TryFromWire{T}(string?, out T?)"/>, with the reason for a failure.</summary>
    public static bool TryFromWire<T>(string? json, out T? value, out string? error) =>
        TryRead(json, WireOptions, out value, out error);

    static bool TryRead<T>(string? json, JsonSerializerOptions options, out T? value, out string? error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
            error = value is null ? "null" : null;
            return value is not null;
        }
        catch (JsonException e) { error = e.Message; }
        catch (NotSupportedException e) { error = e.Message; }
        catch (InvalidOperationException e) { error = e.Message; }
        catch (ArgumentException e) { error = e.Message; }
        value = default;
        return false;
    }

    // Public fields only (properties are computed views, not data), base type's fields first,
    // each type's fields in the order they are declared.
    static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider as MemberInfo;
            bool keep = member is FieldInfo field
                ? !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
                : member?.GetCustomAttribute<JsonIncludeAttribute>() is not null;
            if (!keep) info.Properties.RemoveAt(i);
        }
        var ordered = info.Properties
            .Select(p => (prop: p, key: DeclarationKey(p.AttributeProvider as MemberInfo)))
            .OrderBy(x => x.key.depth).ThenBy(x => x.key.token)
            .Select(x => x.prop).ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].Order = i;
    }

    static (int depth, int token) DeclarationKey(MemberInfo? member)
    {
        if (member is null) return (int.MaxValue, int.MaxValue);
        int depth = 0;
        for (var t = member.DeclaringType?.BaseType; t is not null; t = t.BaseType) depth++;
        return (depth, member.MetadataToken);
    }

    static void LeaveOutMaps(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (IsMap(info.Properties[i].PropertyType)) info.Properties.RemoveAt(i);
    }

    // A null in a saved document (a section or list that was never made) reads as the field's default,
    // so a loaded document never holds a null section the game would trip over.
    static void NullKeepsDefault(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var prop in info.Properties)
        {
            if (prop.PropertyType.IsValueType || prop.Set is not { } set) continue;
            prop.Set = (owner, value) => { if (value is not null) set(owner, value); };
        }
    }

    static bool IsMap(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) ||
        type.GetInterfaces().Append(type).Any(t => t.IsGenericType &&
            (t.GetGenericTypeDefinition() == typeof(IDictionary<,>) ||
             t.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)));

    /// <summary>Writes text without a value as ""; reads as usual.</summary>
    sealed class EmptyForNullTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"expected text, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
