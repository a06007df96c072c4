/*
 * Copies UIManager's reference resolution to one canvas scaler and then follows its change event.
 * Attach makes the link from Awake or from a later enable, and the manager it found is kept so
 * that OnDestroy can unsubscribe from that same one. Two helpers turn screen and viewport
 * positions into canvas units using the size of RT.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Keeps a canvas's scaler on the reference size of <see cref="UIManager"/>.</summary>
public sealed class DynamicCanvasScaler : Component
{
    public CanvasScaler? scaler;
    public RectTransform? RT;
    UIManager? _manager;

    protected override void Awake() => Attach();

    // The manager may register after this canvas; reading it again when enabled covers either order.
    protected override void OnEnable() => Attach();

    void Attach()
    {
        // A set _manager means already subscribed, so enabling again cannot add the handler twice.
        if (scaler is null || _manager is not null || UIManager.Instance is not { IsDestroyed: false } manager) return;
        _manager = manager;
        scaler.referenceResolution = manager.referenceResolution;
        manager.AddResolutionEvent(SetResolution);
    }

    protected override void OnDestroy() => _manager?.RemoveResolutionEvent(SetResolution);

    public void SetResolution(Vector2 resolution)
    {
        if (scaler is not null) scaler.referenceResolution = resolution;
    }

    public Vector2 ScreenToCansvasPos(Vector2 screenPos)
    {
        var size = RT?.rect.Size ?? Vector2.Zero;
        // On a screen 1080 wide with a canvas 720 wide, x 540 becomes 360. The floor of 1 prevents
        // division by zero, and without RT the result is zero.
        return new Vector2(screenPos.X / Math.Max(1, Screen.width) * size.X, screenPos.Y / Math.Max(1, Screen.height) * size.Y);
    }

    public Vector2 ViewPortToCansvasPos(Vector2 viewportPos)
    {
        var size = RT?.rect.Size ?? Vector2.Zero;
        return new Vector2(viewportPos.X * size.X, viewportPos.Y * size.Y);
    }
}
