/*
 * Keeps boxed int, float and string values in one dictionary, with reads and changes made under
 * Gate. Each change calls Changed while the lock is held, which lets a subclass track unsaved
 * data.
 */
namespace Atelier.Engine.Storage;

/// <summary>Preferences held in memory only; <see cref="Save"/> counts the flushes for tests.</summary>
public class MemoryPreferences : IPreferences
{
    /// <summary>
    /// The lock is re-entrant, so a subclass may hold it while calling base methods.
    /// </summary>
    protected readonly object Gate = new();
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        // The stored type must match exactly: after SetInt("a", 5), GetFloat("a", 1f) returns 1. A
        // null key is treated as "".
        lock (Gate) return Values.TryGetValue(key ?? "", out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values.TryGetValue(key ?? "", out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key ?? "", out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key ?? "");
    }

    public void DeleteKey(string key)
    {
        // Removing an absent key is no change, whereas DeleteAll reports one even when already
        // empty.
        lock (Gate) { if (Values.Remove(key ?? "")) Changed(); }
    }

    public void DeleteAll()
    {
        lock (Gate) { Values.Clear(); Changed(); }
    }

    public virtual void Save()
    {
        lock (Gate) SaveCount++;
    }

    void Set(string key, object value)
    {
        lock (Gate) { Values[key ?? ""] = value; Changed(); }
    }

    /// <summary>Called under the lock after every change.</summary>
    protected virtual void Changed() { }
}
