using System.Globalization;
using System.Text;
using System.Text.Json;
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Engine.Services;

/// <summary>
/// The desktop stand-in for the outside analytics services: one JSON object per line, appended to a file in
/// the data folder: {"time":"…Z","channel":"analytics","event":"name","params":{…}} with parameters in the order given.
/// </summary>
public sealed class JsonLinesEventLog : IEventLog
{
    public const string DefaultFileName = "events.jsonl";

    readonly object _gate = new();

    public string FilePath { get; }

    public JsonLinesEventLog(string? folder = null, string fileName = DefaultFileName) =>
        FilePath = Path.GetFullPath(Path.Combine(folder ?? AppFolders.PersistentDataPath, fileName));

    public void Send(string channel, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        string line;
        try { line = Format(DateTime.UtcNow, channel, eventName, parameters); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"event {eventName} not recorded: {e.Message}");
            return;
        }
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", AtomicFile.Utf8NoBom);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"event {eventName} not recorded in {FilePath}: {e.Message}");
            }
        }
    }

    public static string Format(DateTime utc, string channel, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = RecordJson.TextEncoder }))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("channel", channel ?? "");
            w.WriteString("event", eventName ?? "");
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters ?? [])
            {
                w.WritePropertyName(key ?? "");
                if (Conceal(key, value) is { } kept) w.WriteStringValue(kept);
                else WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// A device id logs its guest in and a token acts for its player, so neither is written in the clear: the id
    /// becomes a hash (events of one install still group together), a secret is blanked. Null for other values.
    /// </summary>
    static string? Conceal(string? key, object? value)
    {
        if (key is null || value is null) return null;
        var k = key.ToLowerInvariant().Replace("_", "", StringComparison.Ordinal);
        if (k is "deviceid" or "logindeviceid")
            return "sha256:" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes("atelier-device:" + value)));
        if (k.Contains("token", StringComparison.Ordinal) || k.Contains("secret", StringComparison.Ordinal) || k.Contains("password", StringComparison.Ordinal))
            return LogRedactor.Mask;
        return null;
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // enums travel as their member names, as the outside services take them
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
