using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The busy indicator: a dimmed screen with a turning ring that blocks touches while shown. It fades in on
/// "LoadingStart" and out on "LoadingEnd"; the ring turns without work in between, so waiting costs no CPU beyond drawing.
/// </summary>
public sealed class BusyIndicatorScreen : Component, ILoadingAnimator
{
    // long enough to read as a fade; every scene switch waits for it twice
    public const float FadeSeconds = 0.1f;
    const float TurnDegreesPerSecond = 300f;

    public RectTransform? root;
    public CanvasGroup? group;
    public RectTransform? ring;
    string? _state;
    float _t;

    public float CurrentStateLength => FadeSeconds;

    public void SetActive(bool active) => root?.SetActive(active);

    public void Play(string state)
    {
        // already showing (or coming in): it keeps its place, so a second show does not fade in again
        if (state == _state && root is { activeSelf: true }) return;
        _state = state;
        _t = 0f;
    }

    protected override void Update()
    {
        if (root is null || !root.activeSelf) return;
        float dt = Time.unscaledDeltaTime;
        _t += dt;
        float k = Math.Clamp(_t / FadeSeconds, 0f, 1f);
        if (group is not null) group.alpha = _state == SceneLoading.EndState ? 1f - k : k;
        if (ring is not null) ring.localRotation = (ring.localRotation - TurnDegreesPerSecond * dt) % 360f;
    }

    /// <summary>Builds the indicator into <paramref name="canvasRoot"/> (hidden) on an object of <paramref name="owner"/>.</summary>
    public static BusyIndicatorScreen Build(GameObject owner, RectTransform canvasRoot, UIFactory ui)
    {
        var root = canvasRoot.AddChild("BusyIndicator").Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var dim = root.AddComponent<Image>();
        dim.sprite = ui.Sprite(UIKit.White);
        dim.color = new Color(0.1f, 0.07f, 0.12f, 0.35f);
        var disc = ui.Icon(root, "Disc", UIKit.Circle, UIPalette.Surface);
        disc.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150));
        var ring = ui.Icon(disc.rectTransform, "Ring", UIKit.Ring, UIPalette.Primary);
        ring.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(104, 104));
        var gem = ui.Icon(ring.rectTransform, "Gem", UIKit.Circle, UIPalette.Gold);
        gem.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(26, 26), new Vector2(0, 4));
        var screen = owner.AddComponent<BusyIndicatorScreen>();
        screen.root = root;
        screen.group = group;
        screen.ring = ring.rectTransform;
        root.SetActive(false);
        return screen;
    }
}
