namespace Atelier.Engine.Storage;

/// <summary>
/// Where the game keeps its files. Both paths end in "/" so callers can append file names directly.
/// The executable overrides the data folder from its settings (--data-dir); tests pass folders of their own.
/// </summary>
public static class AppFolders
{
    static readonly object Gate = new();
    static string? _persistentDataPath;
    static string? _applicationDataPath;

    /// <summary>The user's local application-data folder + "Atelier/"; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (Gate)
            {
                _persistentDataPath ??= WithSlash(DefaultPersistentRoot());
                return _persistentDataPath;
            }
        }
        set { lock (Gate) _persistentDataPath = WithSlash(Path.GetFullPath(value)); }
    }

    /// <summary>The folder the application ships in (read-only content lives under it).</summary>
    public static string ApplicationDataPath
    {
        get
        {
            lock (Gate)
            {
                _applicationDataPath ??= WithSlash(AppContext.BaseDirectory);
                return _applicationDataPath;
            }
        }
        set { lock (Gate) _applicationDataPath = WithSlash(Path.GetFullPath(value)); }
    }

    /// <summary>Returns the persistent data folder after making sure it exists.</summary>
    public static string EnsurePersistentDataPath()
    {
        string path = PersistentDataPath;
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Back to the defaults (for tests and hosts that reconfigure).</summary>
    public static void Reset()
    {
        lock (Gate) { _persistentDataPath = null; _applicationDataPath = null; }
    }

    internal static string WithSlash(string path)
    {
        path = path.Replace('\\', '/');
        return path.EndsWith('/') ? path : path + "/";
    }

    static string DefaultPersistentRoot()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // no home folder (a bare service account): keep the data beside the application
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, "Atelier");
    }
}
