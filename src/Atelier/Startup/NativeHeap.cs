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

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
