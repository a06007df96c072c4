using System.Runtime.InteropServices;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Platform;

/// <summary>The C library's allocator, where the game can tune it.</summary>
public static partial class NativeHeap
{
    const int ArenaMaxOption = -8; // glibc's M_ARENA_MAX

    /// <summary>
    /// Caps glibc's malloc arenas. By default every thread that allocates may get an arena of its own (up to eight
    /// per core), each keeping freed memory for itself; the game's threads are few and mostly idle, so a couple
    /// shared between them hold the same work in less memory. Elsewhere nothing changes. Call it first thing.
    /// </summary>
    public static bool LimitArenas(int count)
    {
        if (!OperatingSystem.IsLinux() || count < 1) return false;
        try
        {
            if (MallOpt(ArenaMaxOption, count) == 1) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // another C library (musl has no arenas): its allocator stays as it is
        Log.Debug("native heap: arena limit not supported here");
        return false;
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
