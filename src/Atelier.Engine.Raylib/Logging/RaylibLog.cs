using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Atelier.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Logging;

/// <summary>
/// Routes raylib's trace log into the engine's log. raylib may call back from miniaudio's thread,
/// so lines are serialised here and listeners must not touch GL.
/// </summary>
public static unsafe class RaylibLog
{
    static readonly object Gate = new();
    static bool _installed;

    /// <summary>Optional extra listener (tests watch for lines such as "Failed to package character").</summary>
    public static event Action<TraceLogLevel, string>? Line;

    public static void Install(TraceLogLevel level = TraceLogLevel.Info)
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        SetTraceLogLevel(level);
        SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Write((TraceLogLevel)level, message);
        }
        catch
        {
            // an exception must never unwind into native code
        }
    }

    internal static void Write(TraceLogLevel level, string message)
    {
        lock (Gate)
        {
            Log.Write(Log.FromTraceLevel((int)level), message, "raylib");
            Line?.Invoke(level, message);
        }
    }
}
