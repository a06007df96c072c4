using Atelier.Engine.Input;

namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// Raylib keeps one state per key per frame, so a key pressed and released within one event poll (a quick tap,
/// several taps on a slow frame) shows as not pressed at all. Its key queue does keep every press of the frame:
/// this turns the queued presses and the polled state into one down and up per press, in order.
/// </summary>
public sealed class KeyReconciler
{
    readonly bool[] _held;
    readonly int[] _queued;

    public KeyReconciler(int keys)
    {
        _held = new bool[keys];
        _queued = new int[keys];
    }

    /// <summary>One press of key <paramref name="index"/> from raylib's queue this frame.</summary>
    public void Queued(int index) => _queued[index]++;

    /// <summary>
    /// The events of key <paramref name="index"/> for this frame: <paramref name="pressedEdge"/> is raylib's pressed
    /// edge, <paramref name="down"/> its state after the poll, <paramref name="repeat"/> its auto-repeat.
    /// </summary>
    public void Frame(int index, Key key, bool pressedEdge, bool down, bool repeat, InputQueue queue)
    {
        int presses = Math.Max(_queued[index], pressedEdge ? 1 : 0);
        _queued[index] = 0;
        for (int i = 0; i < presses; i++)
        {
            // a press that ended inside the poll is released before the next one begins
            if (_held[index]) queue.KeyUp(key);
            queue.KeyDown(key);
            _held[index] = true;
        }
        if (presses == 0 && _held[index] && repeat) queue.KeyDown(key, repeat: true);
        if (_held[index] && !down)
        {
            _held[index] = false;
            queue.KeyUp(key);
        }
    }
}
