using System.Numerics;
using Atelier.Engine.Devices;
using Atelier.Engine.Input;
using Atelier.Engine.Scenes;

namespace Atelier.Engine.Loop;

/// <summary>
/// A headless host for tests and tools: an engine with a manual wall clock and recording devices, stepped by hand,
/// with pointer and keyboard input injected as a user would give it.
/// </summary>
/// <example>
/// <code>
/// var host = new EngineHost();
/// host.Scenes.Register("Lobby", scene => scene.CreateObject("Canvas").AddComponent&lt;LobbyView&gt;());
/// host.Scenes.LoadScene("Lobby");
/// host.RunFrames(3);
/// host.Click(new Vector2(360, 640));
/// </code>
/// </example>
public sealed class EngineHost
{
    /// <summary>The frame step used when none is given: a 60 fps frame.</summary>
    public const float DefaultDelta = 1f / 60f;

    /// <summary>Creates a host with a <paramref name="screenWidth"/> × <paramref name="screenHeight"/> screen.</summary>
    /// <param name="screenWidth">Screen width in pixels.</param>
    /// <param name="screenHeight">Screen height in pixels.</param>
    /// <param name="randomSeed">Seed of the engine's random generator.</param>
    /// <param name="startUtc">Wall-clock start (UTC); 2026-01-01 00:00 when omitted.</param>
    /// <param name="localOffset">Local time offset from UTC.</param>
    public EngineHost(int screenWidth = 720, int screenHeight = 1280, int randomSeed = 1,
        DateTime? startUtc = null, TimeSpan localOffset = default)
    {
        WallClock = new ManualWallClock(startUtc ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), localOffset);
        Engine = new GameEngine(Graphics, Audio, WallClock, randomSeed, screenWidth, screenHeight);
    }

    /// <summary>The engine being run.</summary>
    public GameEngine Engine { get; }

    /// <summary>What each frame submitted for drawing.</summary>
    public RecordingGraphicsDevice Graphics { get; } = new();

    /// <summary>Every audio call made.</summary>
    public RecordingAudioDevice Audio { get; } = new();

    /// <summary>The wall clock; <see cref="Step"/> moves it by each frame's step, tests may move it further.</summary>
    public ManualWallClock WallClock { get; }

    /// <summary>When true (the default) each step also advances the wall clock.</summary>
    public bool AdvanceWallClockWithFrames { get; set; } = true;

    /// <summary>The engine's scenes.</summary>
    public SceneManager Scenes => Engine.Scenes;

    /// <summary>The engine's current frame number.</summary>
    public int FrameCount => Engine.Time.frameCount;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = DefaultDelta)
    {
        if (AdvanceWallClockWithFrames && dt > 0 && float.IsFinite(dt)) WallClock.Advance(TimeSpan.FromSeconds(dt));
        Engine.Tick(dt);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = DefaultDelta)
    {
        for (int i = 0; i < frames && !Engine.HasQuit; i++) Step(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (tested before each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.HasQuit) return false;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of time.</summary>
    public void RunSeconds(float seconds, float dt = DefaultDelta) => RunFrames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Sets the screen size.</summary>
    public void SetScreenSize(int width, int height) => Engine.Screen.SetSize(width, height);

    // ---- pointer (screen pixels, y up, origin bottom left); events reach the next frame ----

    /// <summary>Presses pointer <paramref name="pointerId"/> at <paramref name="position"/>.</summary>
    public void PointerDown(Vector2 position, int pointerId = 0) => Engine.InputEvents.PointerDown(position, pointerId);

    /// <summary>Moves pointer <paramref name="pointerId"/> to <paramref name="position"/>.</summary>
    public void PointerMove(Vector2 position, int pointerId = 0) => Engine.InputEvents.PointerMove(position, pointerId);

    /// <summary>Releases pointer <paramref name="pointerId"/> at <paramref name="position"/>.</summary>
    public void PointerUp(Vector2 position, int pointerId = 0) => Engine.InputEvents.PointerUp(position, pointerId);

    /// <summary>A click: press, one frame, release, one frame.</summary>
    public void Click(Vector2 position, int pointerId = 0)
    {
        PointerDown(position, pointerId);
        Step();
        PointerUp(position, pointerId);
        Step();
    }

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> moves, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int pointerId = 0)
    {
        steps = Math.Max(1, steps);
        PointerDown(from, pointerId);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps), pointerId);
            Step();
        }
        PointerUp(to, pointerId);
        Step();
    }

    // ---- keyboard ----

    /// <summary>Presses <paramref name="key"/> (held until <see cref="KeyUp"/>).</summary>
    public void KeyDown(Key key) => Engine.InputEvents.KeyDown(key);

    /// <summary>Releases <paramref name="key"/>.</summary>
    public void KeyUp(Key key) => Engine.InputEvents.KeyUp(key);

    /// <summary>Presses and releases <paramref name="key"/>, one frame each.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Types committed text; it arrives in the next frame.</summary>
    public void TypeText(string text) => Engine.InputEvents.Text(text);
}
