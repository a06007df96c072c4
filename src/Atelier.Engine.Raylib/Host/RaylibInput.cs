/*
 * Each call to Poll turns raylib's per-frame state into ordered events on the engine's InputQueue:
 * pointer first, then wheel, keys and text. Raylib's polled state can miss a click or key tap
 * shorter than a frame, so two reconcilers fill the gaps, one fed by raw X11 button events and the
 * other by raylib's key queue. Both keep counts or held flags between frames, so one instance must
 * see each frame in turn. Dispose closes the raw reader.
 */
using System.Numerics;
using Atelier.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// Turns raylib's polled mouse, keys, characters and wheel into the engine's input events, in the engine's
/// y-up screen space. Runs on the main thread between frames.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Maps a raylib key code to its KeyMap position, the index KeyReconciler uses. It must stay
    /// below KeyMap, since static fields initialise in textual order, and a raylib key listed twice
    /// would throw here.
    /// </summary>
    static readonly Dictionary<int, int> KeyIndex = KeyMap.Select((k, i) => ((int)k.Raylib, i)).ToDictionary();
    readonly KeyReconciler _keys = new(KeyMap.Length);
    /// <summary>
    /// NaN equals nothing, so the first Poll always sends a PointerMove.
    /// </summary>
    Vector2 _lastMouse = new(float.NaN);
    bool _leftDown;
    readonly ClickReconciler _clicks = new();
    X11RawButtons? _raw;
    bool _rawOpened;

    public void Poll(InputQueue queue, int screenHeight)
    {
        if (!_rawOpened)
        {
            _rawOpened = true;
            _raw = X11RawButtons.TryOpen();
        }
        _raw?.Drain(_clicks.Raw);

        var m = GetMousePosition();
        var p = new Vector2(m.X, screenHeight - m.Y);
        if (p != _lastMouse)
        {
            queue.PointerMove(p);
            _lastMouse = p;
        }
        bool pressed = IsMouseButtonPressed(MouseButton.Left), down = IsMouseButtonDown(MouseButton.Left);
        if (pressed && !_leftDown)
        {
            _leftDown = true;
            queue.PointerDown(p);
        }
        // A release is sent only after a press was, and is counted so that Lost does not replay
        // the same click.
        if (_leftDown && !down)
        {
            _leftDown = false;
            queue.PointerUp(p);
            _clicks.PolledClick();
        }
        if (_raw is not null)
        {
            bool inside = m.X >= 0 && m.Y >= 0 && m.X < GetScreenWidth() && m.Y < GetScreenHeight();
            // the click that focuses the window lands before the focus does: the pointer over the window is what counts
            int lost = _clicks.Lost(_leftDown, pressed || down, inside && (IsWindowFocused() || IsCursorOnScreen()));
            if (lost > 0) Atelier.Engine.Logging.Log.Debug($"input: {lost} click(s) shorter than a frame replayed");
            // With 3 raw clicks against 1 seen, Lost returns 2 and two down/up pairs go out at the
            // current pointer position.
            for (int i = 0; i < lost; i++)
            {
                queue.PointerDown(p);
                queue.PointerUp(p);
            }
        }

        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) queue.Scroll(wheel);

        // raylib's queue holds every press of this poll, also those already released again
        int queued;
        // Must empty the queue before the Frame calls, which consume the counts. A key tapped
        // twice in one poll counts 2 and yields down, up, down, up.
        while ((queued = (int)GetKeyPressed()) != 0)
            if (KeyIndex.TryGetValue(queued, out int index)) _keys.Queued(index);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i].Raylib;
            _keys.Frame(i, KeyMap[i].Engine, IsKeyPressed(k), IsKeyDown(k), IsKeyPressedRepeat(k), queue);
        }

        int cp;
        while ((cp = GetCharPressed()) != 0)
        {
            // Drops control characters, and the surrogates and out-of-range values on which
            // ConvertFromUtf32 throws.
            if (cp < 0x20 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            queue.Text(char.ConvertFromUtf32(cp));
        }
    }

    public void Dispose()
    {
        _raw?.Dispose();
        // _rawOpened stays true, so a later Poll does not reopen the reader and simply skips
        // replay.
        _raw = null;
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
        };
        // These loops rely on both enums numbering letters, digits and function keys
        // consecutively.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
