using Atelier.Engine.Loop;

namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// Runs a <see cref="GameEngine"/> in the window: raylib's frame time drives the clock, polled input becomes
/// the engine's events, window close quits, minimise or focus loss pauses.
/// </summary>
public sealed class EngineLoop
{
    readonly RaylibWindow _window;
    readonly GameEngine _engine;
    readonly RaylibInput _input = new();

    public EngineLoop(RaylibWindow window, GameEngine engine)
    {
        _window = window;
        _engine = engine;
        window.PauseChanged += engine.SetPaused;
        window.Quitting += engine.Quit;
    }

    /// <summary>Called after each engine frame, before the swap (captures, the frame budget check).</summary>
    public Func<WindowFrame, bool>? AfterFrame { get; set; }

    /// <summary>Extra per-frame work before the engine ticks (music streaming).</summary>
    public Action? BeforeFrame { get; set; }

    public void Run()
    {
        using var input = _input;
        _window.Run(frame =>
        {
            _engine.Screen.SetSize(frame.Width, frame.Height);
            _input.Poll(_engine.InputEvents, frame.Height);
            BeforeFrame?.Invoke();
            _engine.Tick(frame.DeltaTime);
            bool more = AfterFrame?.Invoke(frame) ?? true;
            return more && !_engine.HasQuit;
        });
    }
}
