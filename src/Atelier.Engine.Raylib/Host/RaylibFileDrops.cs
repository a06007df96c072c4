using System.Runtime.InteropServices;
using Atelier.Engine.Services;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Host;

/// <summary>Hands the files dropped on the window since the last frame to the engine's <see cref="FileDrops"/>.</summary>
public static class RaylibFileDrops
{
    public static unsafe void Poll(Loop.GameEngine engine)
    {
        if (!IsFileDropped()) return;
        var list = LoadDroppedFiles();
        var paths = new List<string>();
        try
        {
            for (uint i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { } path) paths.Add(path);
        }
        finally { UnloadDroppedFiles(list); }
        var drops = FileDrops.For(engine);
        foreach (var path in paths) drops.Raise(path);
    }
}
