using System.Runtime.InteropServices;
using Atelier.Engine.Logging;

namespace Atelier.Startup;

/// <summary>
/// Gives memory freed by native code (the software GL's shader compiler, the database, image decoders) back to
/// the system. The C library keeps freed blocks for reuse, so after start-up's burst of work the process would
/// otherwise carry that high-water mark for the rest of the run.
/// </summary>
public static class NativeHeap
{
    static bool s_unavailable = !OperatingSystem.IsLinux();

    // glibc's mallopt options
    const int MmapThresholdOption = -3;
    const int ArenaMaxOption = -8;

    /// <summary>Blocks from this size up are mapped on their own, and go back to the system when freed.</summary>
    public const int LargeBlockBytes = 1024 * 1024;

    /// <summary>
    /// Tunes glibc's malloc for a game whose big native blocks are pictures (the software GL's textures and render
    /// targets, megabytes each, made and dropped as screens come and go):
    /// - every such block is mapped on its own and unmapped when freed; by default the threshold rises after the
    ///   first one is freed, and later ones land in the heap, where a freed one can stay resident;
    /// - at most <paramref name="arenas"/> arenas: by default every thread that allocates may get one (up to eight
    ///   per core), each keeping freed memory for itself, while the game's threads are few and mostly idle.
    /// Call it first thing, before other threads start; where the C library is not glibc nothing changes.
    /// </summary>
    public static bool Configure(int arenas = 2)
    {
        if (s_unavailable) return false;
        try
        {
            if (MallOpt(MmapThresholdOption, LargeBlockBytes) == 1 && MallOpt(ArenaMaxOption, Math.Max(1, arenas)) == 1) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        Log.Debug("native heap: allocator options not supported here");
        return false;
    }

    /// <summary>Returns free native heap pages to the system; does nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (s_unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            Log.Debug($"native heap: no trim here ({e.Message})");
        }
    }

    /// <summary>A full, compacting collection that hands the freed managed pages back too, then <see cref="Trim"/>.</summary>
    public static void CollectAndTrim()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
