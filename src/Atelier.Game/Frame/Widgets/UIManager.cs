/*
 * Holds the reference resolution shared by the canvas scalers and tells subscribers when it or the
 * screen's orientation changes. SetResolution pushes a new size to listeners at once, while
 * orientation is polled from FixedUpdate and announced only when it differs from the last one
 * stored. Subscribers are held by the events, so each should remove its handler before it goes
 * away, as DynamicCanvasScaler does.
 */
using System.Numerics;

namespace Atelier.Game;

/// <summary>The reference size of every canvas and the orientation and resolution announcements.</summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    public Vector2 referenceResolution = new(720, 1280);
    public ScreenOrientation CurrentOrientationLandscapeOrPortrait = ScreenOrientation.Unknown;

    public event Action<ScreenOrientation>? eventOrientation;
    public event Action<Vector2>? eventChangeResolution;

    public void AddOrientationEvent(Action<ScreenOrientation> action) => eventOrientation += action;
    public void RemoveOrientationEvent(Action<ScreenOrientation> action) => eventOrientation -= action;
    public void AddResolutionEvent(Action<Vector2> action) => eventChangeResolution += action;
    public void RemoveResolutionEvent(Action<Vector2> action) => eventChangeResolution -= action;

    public void SetResolution(Vector2 resolution)
    {
        // Stored before the event is raised, so a listener that reads the field already gets the
        // new size.
        referenceResolution = resolution;
        eventChangeResolution?.Invoke(resolution);
    }

    protected override void FixedUpdate() => CheckOrientation();

    public void CheckOrientation() => CheckOrientation(Screen.width, Screen.height);

    public void CheckOrientation(int width, int height)
    {
        // With no listener the stored orientation stays untouched, so a first listener joining
        // while it is Unknown still gets an announcement at the next check.
        if (eventOrientation is null) return;
        // A square screen counts as portrait: 1000 by 1000 takes the else branch, 1280 by 720 this
        // one.
        if (width > height)
        {
            if (CurrentOrientationLandscapeOrPortrait == ScreenOrientation.LandscapeLeft) return;
            CurrentOrientationLandscapeOrPortrait = ScreenOrientation.LandscapeLeft;
        }
        else
        {
            if (CurrentOrientationLandscapeOrPortrait == ScreenOrientation.Portrait) return;
            CurrentOrientationLandscapeOrPortrait = ScreenOrientation.Portrait;
        }
        eventOrientation?.Invoke(CurrentOrientationLandscapeOrPortrait);
    }

    public bool IsNotchScreen() => Screen.width == 1125 && Screen.height == 2436;
}
