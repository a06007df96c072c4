using Atelier.Engine.Storage;

namespace Atelier.Game.Tests.Server;

/// <summary>Points the persistent data folder at a fresh temporary folder for one test.</summary>
public sealed class TempData : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "atelier-data-" + Guid.NewGuid().ToString("N")) + "/";

    public TempData()
    {
        Directory.CreateDirectory(Root);
        AppFolders.PersistentDataPath = Root;
    }

    public void Dispose()
    {
        AppFolders.Reset();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
