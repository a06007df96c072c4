using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The lobby's tutorial guide: a tip and a press button per step, each placed over the control it points at.</summary>
public sealed class LobbyTutorialGuid : Component
{
    public const int StepCount = 8;

    public RectTransform? _root;
    public List<RectTransform?> _tutorialTips = new();
    public List<RectTransform?> _tutorialBtns = new();
    public List<RectTransform?> _tutorialTargets = new();

    /// <summary>Whether lobby tutorial step <paramref name="step"/> has been reached.</summary>
    public static bool IsSet(int step)
    {
        var steps = LobbyServices.Player?.userData.tutorialData._lobbyTutorialSteps;
        return steps is not null && step >= 0 && step < steps.Length && steps[step];
    }

    /// <summary>Marks a step reached; flags are never cleared.</summary>
    public static void Set(int step)
    {
        var player = LobbyServices.Player;
        if (player is null || step < 0 || step >= StepCount) return;
        var data = player.userData.tutorialData;
        if (data._lobbyTutorialSteps is null || data._lobbyTutorialSteps.Length < StepCount)
        {
            var grown = new bool[StepCount];
            data._lobbyTutorialSteps?.CopyTo(grown, 0);
            data._lobbyTutorialSteps = grown;
        }
        data._lobbyTutorialSteps[step] = true;
    }

    /// <summary>The step shown now, -1 when none.</summary>
    public int shownStep { get; private set; } = -1;

    /// <summary>The control the shown step points at.</summary>
    public RectTransform? shownTarget { get; private set; }

    // Step 1 points at the claim of a tile that can really be claimed; while none is on screen (the requests
    // list shows) it points at the sub-tab that brings the tile up.
    RectTransform? TargetOf(int step)
    {
        if (step == 1 && UICompleteEpisodeItem.firstItem?.ClaimTarget is { activeInHierarchy: true } claim) return claim;
        return At(_tutorialTargets, step);
    }

    public void TriggerTutorial(int step)
    {
        if (step is 3 or 4) return;
        foreach (var t in _tutorialTips) t?.SetActive(false);
        foreach (var b in _tutorialBtns) b?.SetActive(false);
        var tip = At(_tutorialTips, step);
        var btn = At(_tutorialBtns, step);
        var target = TargetOf(step);
        if (tip is null || btn is null || target is null || target.IsDestroyed) return;
        _root?.SetActive(true);
        _root?.SetAsLastSibling();
        shownStep = step;
        shownTarget = target;
        btn.SetActive(true);
        tip.SetActive(true);
        Place(btn, tip, target);
    }

    // The press area covers the control exactly, so its label stays readable and a press anywhere on it counts;
    // the tip hangs below a control in the upper half of the screen and above one in the lower half, at the nearest
    // place where it covers no words and no picture of the screen (a card's bare face it may cover).
    static void Place(RectTransform btn, RectTransform tip, RectTransform target)
    {
        var corners = new System.Numerics.Vector2[4];
        target.GetScreenCorners(corners);
        var root = btn.parent ?? btn.root;
        root.ScreenToLocal(corners[0], out var min);
        root.ScreenToLocal(corners[2], out var max);
        var canvas = root.rect;
        btn.anchorMin = btn.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        btn.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        btn.sizeDelta = max - min + new System.Numerics.Vector2(12, 12);
        btn.anchoredPosition = (min + max) / 2 - canvas.Center;
        bool below = (min.Y + max.Y) / 2 > canvas.Center.Y;
        tip.anchorMin = tip.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        tip.pivot = new System.Numerics.Vector2(0.5f, below ? 1f : 0f);
        var avoid = Obstacles(target, btn);
        var aim = Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        (int size, System.Numerics.Vector2 at)? best = null;
        float bestScore = float.MaxValue;
        for (int size = 0; size < TipSizes.Length; size++)
        {
            Resize(tip, TipSizes[size]);
            foreach (var shift in new[] { 0f, -0.25f, 0.25f, -0.36f, 0.36f })
                for (int step = 0; step <= 12; step++)
                {
                    var gap = 12f + step * 28f;
                    tip.anchoredPosition = new System.Numerics.Vector2((min.X + max.X) / 2 + shift * canvas.Width, below ? min.Y - gap : max.Y + gap) - canvas.Center;
                    KeepOnScreen(tip);
                    var box = ScreenBox(tip);
                    if (Covers(box, avoid)) continue;
                    // nearest to what it points at; the roomier tip first where they stand alike
                    float score = Distance(box, aim) + size * 24f;
                    if (score < bestScore) { bestScore = score; best = (size, tip.anchoredPosition); }
                }
        }
        if (best is { } found)
        {
            Resize(tip, TipSizes[found.size]);
            tip.anchoredPosition = found.at;
            return;
        }
        Resize(tip, TipSizes[0]);
        tip.anchoredPosition = new System.Numerics.Vector2((min.X + max.X) / 2, below ? min.Y - 40 : max.Y + 40) - canvas.Center;
        KeepOnScreen(tip);
    }

    // wide, then one line, then narrow and taller, then narrow and short (the words shrink to fit)
    static readonly System.Numerics.Vector2[] TipSizes = [new(440, 96), new(440, 64), new(220, 132), new(220, 64)];

    static void Resize(RectTransform tip, System.Numerics.Vector2 size)
    {
        tip.sizeDelta = size;
        if (tip.Find("Text") is { } text) text.sizeDelta = size - new System.Numerics.Vector2(24, 8);
    }

    static Rect ScreenBox(RectTransform n)
    {
        var corners = new System.Numerics.Vector2[4];
        n.GetScreenCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    static float Distance(in Rect a, in Rect b)
    {
        float dx = MathF.Max(0, MathF.Max(b.XMin - a.XMax, a.XMin - b.XMax));
        float dy = MathF.Max(0, MathF.Max(b.YMin - a.YMax, a.YMin - b.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// The screen boxes the tip must keep off: the drawn words shown beside the guide and the pictures (portraits,
    /// thumbnails, icons), the target's own left out. Panels and cards drawn nine-sliced, plain fills and backdrops
    /// larger than a quarter of the screen are surfaces, not pictures.
    /// </summary>
    static List<Rect> Obstacles(RectTransform target, RectTransform guidePart)
    {
        var boxes = new List<Rect>();
        var guide = guidePart.parent ?? guidePart;
        var screen = ScreenBox(guide.root);
        float backdrop = screen.Width * screen.Height * 0.25f;
        foreach (var root in new[] { target.root, guidePart.root }.Distinct())
        {
            var texts = new List<Text>();
            root.GetComponentsInChildren(texts, includeInactive: false);
            foreach (var t in texts)
            {
                var n = t.rectTransform;
                if (!t.enabled || t.text.Length == 0 || n.IsChildOf(target) || n.IsChildOf(guide)) continue;
                // a label shown this frame may not be laid out yet: its box stands in for its words
                if (InkBox(t) is { } ink) boxes.Add(ink);
                else if (t.glyphs.Count == 0 && Shown(n, ScreenBox(n)) is { IsEmpty: false } box) boxes.Add(box);
            }
            var pictures = new List<Graphic>();
            root.GetComponentsInChildren(pictures, includeInactive: false);
            foreach (var g in pictures)
            {
                var n = g.rectTransform;
                if (!g.enabled || g.color.A < 0.1f || n.IsChildOf(target) || n.IsChildOf(guide)) continue;
                bool picture = g switch
                {
                    RawImage raw => raw.texture != TextureRef.White,
                    Image img => img.sprite is { } sp && img.type != ImageType.Sliced && sp.name != Atelier.Engine.Sprites.UIKit.White,
                    _ => false,
                };
                if (!picture) continue;
                var box = Shown(n, ScreenBox(n));
                if (box.IsEmpty || box.Width * box.Height >= backdrop) continue;
                boxes.Add(box);
            }
        }
        return boxes;
    }

    /// <summary>The screen box of a text's drawn glyphs, within what its masks show; null when it draws nothing there.</summary>
    static Rect? InkBox(Text t)
    {
        var n = t.rectTransform;
        var r = n.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in t.glyphs)
        {
            x0 = MathF.Min(x0, r.XMin + g.X0); x1 = MathF.Max(x1, r.XMin + g.X1);
            y0 = MathF.Min(y0, r.YMax - g.Y1); y1 = MathF.Max(y1, r.YMax - g.Y0);
        }
        if (x0 > x1) return null;
        var a = n.LocalToScreen(new System.Numerics.Vector2(x0, y0));
        var b = n.LocalToScreen(new System.Numerics.Vector2(x1, y1));
        var box = Shown(n, Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        return box.IsEmpty ? null : box;
    }

    /// <summary>The part of a node's screen box its masks let show (rows scrolled out of a list are not there).</summary>
    static Rect Shown(RectTransform n, Rect box)
    {
        for (var p = n.parent; p != null && !box.IsEmpty; p = p.parent)
            if (p.GetComponent<RectMask>() is { enabled: true }) box = Rect.Intersect(box, ScreenBox(p));
        return box;
    }

    static bool Covers(in Rect box, List<Rect> avoid)
    {
        foreach (var w in avoid)
            if (box.Overlaps(w)) return true;
        return false;
    }

    // Near an edge the tip slides in to stay readable.
    static void KeepOnScreen(RectTransform tip)
    {
        var space = tip.parent ?? tip.root;
        var canvas = space.rect;
        var corners = new System.Numerics.Vector2[4];
        tip.GetScreenCorners(corners);
        space.ScreenToLocal(corners[0], out var min);
        space.ScreenToLocal(corners[2], out var max);
        float dx = 0, dy = 0;
        if (min.X < canvas.XMin + 12) dx = canvas.XMin + 12 - min.X;
        else if (max.X > canvas.XMax - 12) dx = canvas.XMax - 12 - max.X;
        if (min.Y < canvas.YMin + 12) dy = canvas.YMin + 12 - min.Y;
        else if (max.Y > canvas.YMax - 12) dy = canvas.YMax - 12 - max.Y;
        tip.anchoredPosition += new System.Numerics.Vector2(dx, dy);
    }

    /// <summary>A step whose control is no longer on screen (another tab) hides until the control shows again.</summary>
    protected override void Update()
    {
        if (_root is null || shownStep < 0) return;
        bool visible = shownTarget is { IsDestroyed: false, activeInHierarchy: true };
        if (_root.activeSelf != visible) _root.SetActive(visible);
    }

    public void OnClickButtonTutorial(int step)
    {
        _root?.SetActive(false);
        var target = step == shownStep ? shownTarget : TargetOf(step);
        shownStep = -1;
        shownTarget = null;
        if (target is not null && !target.IsDestroyed)
        {
            if (target.GetComponent<Toggle>() is { } toggle) toggle.isOn = true;
            else target.GetComponent<Button>()?.onClick.Invoke();
        }
        At(_tutorialTips, step)?.SetActive(false);
        At(_tutorialBtns, step)?.SetActive(false);
    }

    static RectTransform? At(List<RectTransform?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}
