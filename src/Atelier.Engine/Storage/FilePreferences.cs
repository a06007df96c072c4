using System.Globalization;
using System.Text.Json;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Storage;

/// <summary>
/// Preferences kept in one JSON file in the data folder, rewritten atomically on <see cref="Save"/>.
/// A file that does not read is renamed aside (kept for inspection) and the game starts with defaults; an entry
/// that does not read is set aside on its own, beside the file, and every other entry is kept.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string DefaultFileName = "prefs.json";

    bool _dirty;
    // the path is taken by a folder: nothing can be written there this run, which was said once at start
    bool _blocked;

    public string FilePath { get; }

    public FilePreferences(string? folder = null, string fileName = DefaultFileName)
    {
        // The default folder is read once here; changing AppFolders later does not move this
        // instance's file.
        FilePath = Path.GetFullPath(Path.Combine(folder ?? AppFolders.PersistentDataPath, fileName));
        Load();
    }

    public override void Save()
    {
        lock (Gate)
        {
            base.Save();
            if (_blocked || (!_dirty && File.Exists(FilePath))) return;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // keep the changes in memory; the next save tries again
                Log.Error($"preferences not saved to {FilePath}: {e.Message}");
            }
        }
    }

    protected override void Changed() => _dirty = true;

    void Load()
    {
        RemoveLeftoverTempFiles();
        if (Directory.Exists(FilePath))
        {
            _blocked = true;
            Log.Error($"preferences path {FilePath} is a folder, not a file: settings and progress are kept for this run only; move the folder away to keep them");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not readable at {FilePath}: {e.Message}; starting with defaults");
            return;
        }
        try { Parse(bytes); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Values.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + m.Message + ")"; }
            Log.Error($"preferences file {FilePath} is corrupt ({e.Message}); kept as {aside}, starting with defaults");
        }
    }

    // what a save cut short by a crash leaves beside the file; the file itself is still the previous one
    void RemoveLeftoverTempFiles()
    {
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (dir is null || !Directory.Exists(dir)) return;
            // Matches AtomicFile's names, such as prefs.json.1a2b3c4d.tmp; files set aside as
            // .corrupt- do not end in .tmp and stay.
            foreach (string tmp in Directory.GetFiles(dir, Path.GetFileName(FilePath) + ".*.tmp")) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"preferences: leftover temporary files not removed: {e.Message}");
        }
    }

    // {"key":{"i":5}}, {"key":{"f":1.5}}, {"key":{"s":"text"}}
    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var unread = new List<(string name, string raw, string why)>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            try { Values[entry.Name] = ReadEntry(entry); }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                Values.Remove(entry.Name);
                unread.Add((entry.Name, entry.Value.GetRawText(), e.Message));
            }
        }
        if (unread.Count > 0) SetAside(unread);
    }

    static object ReadEntry(JsonProperty entry)
    {
        if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry {entry.Name} is not an object");
        object? value = null;
        foreach (var typed in entry.Value.EnumerateObject())
        {
            value = typed.Name switch
            {
                "i" => typed.Value.GetInt32(),
                "f" => typed.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(typed.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : typed.Value.GetSingle(),
                "s" => typed.Value.GetString() ?? "",
                _ => throw new FormatException($"entry {entry.Name} has an unknown kind {typed.Name}"),
            };
        }
        return value ?? throw new FormatException($"entry {entry.Name} holds no value");
    }

    // The entries that do not read go to a file of their own beside the preferences, as they were; the next save
    // writes the file without them.
    void SetAside(List<(string name, string raw, string why)> unread)
    {
        string aside = FilePath + ".unread-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var text = "{" + string.Join(",", unread.Select(u => JsonSerializer.Serialize(u.name) + ":" + u.raw)) + "}";
        try { AtomicFile.WriteAllText(aside, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not keep them: " + e.Message + ")"; }
        foreach (var (name, _, why) in unread) Log.Error($"preferences entry \"{name}\" in {FilePath} does not read ({why}); set aside in {aside}, the other entries are kept");
        _dirty = true;
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, since disposal flushes its last bytes into
        // the buffer.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = RecordJson.TextEncoder }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values)
            {
                w.WriteStartObject(key);
                // Set and Parse store only these three kinds; a new one needs a case here and a
                // name in Parse.
                switch (value)
                {
                    case int i: w.WriteNumber("i", i); break;
                    // JSON has no NaN or infinity: those go as text
                    case float f when float.IsFinite(f): w.WriteNumber("f", f); break;
                    // NaN is written as "NaN", which Parse reads back through its string branch
                    // for "f".
                    case float f: w.WriteString("f", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("s", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
