namespace Atelier.Engine.Services;

/// <summary>Files the user dropped on the game's window, one path at a time, on the main thread.</summary>
public static class FileDrops
{
    public static event Action<string>? Dropped;

    public static void Raise(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) Dropped?.Invoke(path);
    }
}
