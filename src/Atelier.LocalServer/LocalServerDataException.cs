namespace Atelier.LocalServer;

/// <summary>The server's database file exists but cannot be read as one; the file is left as it is.</summary>
public sealed class LocalServerDataException(string dataPath, Exception inner)
    : IOException($"the local server's data at {dataPath} cannot be read ({inner.Message}); nothing was deleted", inner)
{
    /// <summary>The database file that does not read.</summary>
    public string DataPath { get; } = dataPath;
}
