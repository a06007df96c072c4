namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// Raylib keeps one button state per frame, so a press and release that land in the same event poll (a touchpad
/// tap, a quick click) leave no trace. A second reader of the window system's raw button events counts the
/// clicks that really happened; this decides, frame by frame, which of them raylib lost and must be replayed.
/// Raw events are read after raylib's poll, so raw counts are never behind raylib's view for long.
/// </summary>
public sealed class ClickReconciler
{
    long _rawClicks;
    long _seenClicks;
    bool _rawDown;

    /// <summary>Clicks completed by the raw reader this frame, in order; true is a press, false a release.</summary>
    public void Raw(bool press)
    {
        if (press) _rawDown = true;
        else if (_rawDown)
        {
            _rawDown = false;
            _rawClicks++;
        }
    }

    /// <summary>A click raylib reported (its release reached the engine).</summary>
    public void PolledClick() => _seenClicks++;

    /// <summary>
    /// How many clicks to replay this frame. Only when the engine's button is up, raylib shows no press and the
    /// raw reader is not mid-press: a quick click whose press raylib did see arrives through the normal path.
    /// Clicks outside the window (or on another window over it) are forgotten rather than replayed later.
    /// </summary>
    public int Lost(bool engineDown, bool polledDown, bool accept)
    {
        if (!accept)
        {
            _seenClicks = Math.Max(_seenClicks, _rawClicks);
            return 0;
        }
        if (engineDown || polledDown || _rawDown || _rawClicks <= _seenClicks) return 0;
        int lost = (int)Math.Min(_rawClicks - _seenClicks, 2);
        _seenClicks = _rawClicks;
        return lost;
    }
}
