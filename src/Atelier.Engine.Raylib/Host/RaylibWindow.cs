using Atelier.Engine.Logging;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// The desktop window: opens it, runs frames on the calling thread (which then owns the GL context),
/// maps window close to quit and minimise / focus loss to pause, and releases GPU objects before closing.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly WindowSettings _settings;
    bool _paused;
    volatile bool _quitRequested;
    bool _closed;

    RaylibWindow(WindowSettings settings)
    {
        _settings = settings;
        Resources = new GpuResources();
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public GpuResources Resources { get; }
    public int ThreadId { get; }
    public long FrameCount { get; private set; }
    public int Width => GetRenderWidth();
    public int Height => GetRenderHeight();
    public bool IsPaused => _paused;
    /// <summary>The frame being drawn.</summary>
    public WindowFrame CurrentFrame { get; private set; }

    /// <summary>Raised with true on minimise or focus loss, false when the window comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the loop ends because the window was closed or <see cref="RequestQuit"/> was called.</summary>
    public event Action? Quitting;

    /// <summary>Opens the window; returns null with a readable reason when there is no display or GL.</summary>
    public static RaylibWindow? TryOpen(WindowSettings settings, out string error)
    {
        if (!DisplayProbe.HasDisplay(out error)) return null;
        RaylibLog.Install();

        ConfigFlags flags = 0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, settings.Title);
        if (!IsWindowReady())
        {
            error = "the window could not be opened (no usable OpenGL 3.3 context; see the raylib lines above)";
            return null;
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(settings.TargetFps);
        error = "";
        return new RaylibWindow(settings);
    }

    /// <summary>Ends the loop after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Runs frames until the window is closed or quit is requested. The callback draws between
    /// BeginDrawing and EndDrawing; it returns false to stop after this frame.
    /// </summary>
    public void Run(Func<WindowFrame, bool> frame)
    {
        EnsureThread();
        double time = 0;
        while (!_quitRequested && !WindowShouldClose())
        {
            Resources.DrainReleased();
            UpdatePause();
            float dt = GetFrameTime();
            time += dt;
            BeginDrawing();
            bool keepGoing;
            try
            {
                CurrentFrame = new WindowFrame(FrameCount, dt, time, Width, Height, _paused);
                keepGoing = frame(CurrentFrame);
            }
            finally
            {
                EndDrawing();
            }
            FrameCount++;
            if (!keepGoing) break;
        }
        Quitting?.Invoke();
    }

    void UpdatePause()
    {
        // hidden windows (tests) never have focus; they are not paused for it
        bool paused = !_settings.Hidden && (IsWindowMinimized() || !IsWindowFocused());
        if (paused == _paused) return;
        _paused = paused;
        Log.Debug(paused ? "window: paused (minimised or lost focus)" : "window: resumed");
        PauseChanged?.Invoke(paused);
    }

    void EnsureThread()
    {
        if (Environment.CurrentManagedThreadId != ThreadId)
            throw new InvalidOperationException("the window must be driven from the thread that opened it");
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        EnsureThread();
        Resources.ReleaseAll();
        CloseWindow();
    }
}

/// <summary>What a frame callback gets: frame index, raylib's frame time, and the drawable size.</summary>
public readonly record struct WindowFrame(long Index, float DeltaTime, double Time, int Width, int Height, bool Paused);
