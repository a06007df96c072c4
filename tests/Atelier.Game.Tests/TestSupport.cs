using Atelier.Engine.Logging;

// The game keeps static state (registered managers, options, the event bus, the log sinks):
// tests run one at a time so they cannot see each other's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Atelier.Game.Tests;

/// <summary>Collects log lines written while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    readonly IDisposable _registration;
    readonly List<(LogLevel level, string text)> _lines = new();

    public LogCapture() => _registration = Log.AddSink(this);

    public void Write(DateTime utc, LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.Select(l => l.text).ToList(); }
    }

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => _registration.Dispose();
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "atelier-game-tests", Guid.NewGuid().ToString("N")) + "/";

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Small game-data tables for the tests.</summary>
public static class SpecFixtures
{
    public static SpecPartBase Part(int id, string name, int price = 0, string currency = "gold") =>
        new() { id = id, res_name = name, res_price = price, currency_type = currency };

    public static SpecPartMaterial Material(int id, string name, bool stone, int price = 0) =>
        new() { id = id, res_name = name, material_type = stone ? "stone" : "metal", res_price = price, currency_type = "gold" };

    public static SpecDataVersion Version(string table, int version) =>
        new() { table_name = table, table_version = version };

    /// <summary>The shipped catalogue, read fresh.</summary>
    public static SpecData Shipped() => Engine.Storage.RecordJson.FromDocument<SpecData>(ContentFiles.SpecDataText())!;

    public static SpecDataManager Manager(SpecData data)
    {
        var manager = new SpecDataManager { data = data };
        manager.BuildSpecData();
        return manager;
    }
}
