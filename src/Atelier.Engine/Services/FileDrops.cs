using System.Runtime.CompilerServices;
using Atelier.Engine.Loop;

namespace Atelier.Engine.Services;

/// <summary>Files the user dropped on one engine's window, one path at a time, on the main thread.</summary>
public sealed class FileDrops
{
    static readonly ConditionalWeakTable<GameEngine, FileDrops> s_byEngine = new();

    /// <summary>The drops of <paramref name="engine"/>'s window, made on first use.</summary>
    public static FileDrops For(GameEngine engine) => s_byEngine.GetValue(engine, _ => new FileDrops());

    FileDrops() { }

    public event Action<string>? Dropped;

    public void Raise(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) Dropped?.Invoke(path);
    }
}
