using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.TestSupport;

/// <summary>One thing on screen a player would trip over, named by the paths of the nodes involved.</summary>
public sealed record LayoutFinding(string Kind, string Path, string? Other, string Detail)
{
    public const string TextOverflow = "text-overflow";
    public const string MissingGlyph = "missing-glyph";
    public const string OffScreen = "off-screen";
    public const string Covered = "covered";
    public const string TextOverlap = "text-overlap";
    public const string NoWayOut = "no-way-out";
    public const string OutsideMask = "outside-mask";

    /// <summary>What a known-findings list names: the kind and the paths, nothing that moves by a pixel.</summary>
    public string Key => Other is null ? $"{Kind} {Path}" : $"{Kind} {Path} | {Other}";

    public override string ToString() => $"{Key}  ({Detail})";
}

/// <summary>
/// Walks the laid-out UI of one frame as a player meets it and reports texts that do not fit their box or lack
/// glyphs, controls off the screen or under something else, texts drawn over texts, a front layer or popup that no
/// press leads out of, and texts or controls cut by the mask of the panel holding them. Everything drawn under the
/// top-most full-screen hit area (a popup's dimmer, a screen's backdrop) is behind it and not audited.
/// Run it after a frame has been drawn: it reads that frame's geometry and text layouts.
/// </summary>
public sealed class LayoutAudit
{
    /// <summary>How far ink may stray past a box, in canvas units, before it counts.</summary>
    public float TextTolerance { get; init; } = 2f;

    /// <summary>Screen pixels a control may stray past the screen or a mask, and two texts may share.</summary>
    public float PixelTolerance { get; init; } = 1.5f;

    /// <summary>Share of the screen a hit area must cover to hide what is drawn before it.</summary>
    public float FrontCoverage { get; init; } = 0.95f;

    readonly List<Entry> _entries = new();

    sealed class Entry
    {
        public required RectTransform Node;
        public int Order;
        public Rect Visible;       // screen bounds within the node's clip
        public bool Shown;         // something of it can be seen
    }

    /// <summary>The node's names from its canvas down.</summary>
    public static string PathOf(RectTransform node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.parent) names.Add(n.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The findings of the frame last drawn by <paramref name="ui"/>; <paramref name="popups"/> are roots that must each offer a way out while shown.</summary>
    public List<LayoutFinding> Run(UISystem ui, IEnumerable<RectTransform>? popups = null)
    {
        var findings = new List<LayoutFinding>();
        Collect(ui);
        var screen = new Rect(0, 0, ui.screenSize.X, ui.screenSize.Y);
        int front = FrontIndex(screen);
        var audited = _entries.Where(e => e.Order >= front && e.Shown).ToList();

        var texts = new List<(Entry e, Text t, Rect ink)>();
        foreach (var e in audited)
            foreach (var t in Components<Text>(e.Node))
                if (t.enabled && t.text.Length > 0 && t.color.A * e.Node.GroupAlpha > 0.02f)
                {
                    CheckMissingGlyphs(ui, e, t, findings);
                    if (InkBox(t, out var localInk))
                    {
                        CheckOverflow(e, t, localInk, findings);
                        var drawn = ToScreen(e.Node, localInk);
                        var ink = e.Node.HasClip ? Rect.Intersect(drawn, e.Node.Clip) : drawn;
                        CheckMask(e, drawn, findings);
                        if (!ink.IsEmpty) texts.Add((e, t, ink));
                    }
                }
        CheckOverlaps(texts, findings);

        var reachable = new List<Entry>();
        foreach (var e in audited)
        {
            if (!IsInteractive(e.Node, out bool leadsOut)) continue;
            if (CheckControl(ui, e, screen, findings) && leadsOut) reachable.Add(e);
            CheckMask(e, e.Node.ScreenBounds, findings);
        }

        var frontNode = front < _entries.Count && front >= 0 ? _entries[front].Node : null;
        if (reachable.Count == 0)
            findings.Add(new(LayoutFinding.NoWayOut, frontNode is null ? "(screen)" : PathOf(frontNode), null, "nothing on screen takes a press"));
        else if (popups is not null)
            foreach (var popup in popups)
            {
                if (!popup.activeInHierarchy || popup.IsDestroyed) continue;
                var entry = _entries.Find(x => x.Node == popup);
                if (entry is null || entry.Order < front && !(frontNode?.IsChildOf(popup) ?? false)) continue;
                if (!reachable.Any(r => r.Node.IsChildOf(popup)))
                    findings.Add(new(LayoutFinding.NoWayOut, PathOf(popup), null, "no button in it can be pressed"));
            }
        return findings.DistinctBy(f => f.Key).ToList();
    }

    // ---- walking the frame ----

    void Collect(UISystem ui)
    {
        _entries.Clear();
        foreach (var slot in ui.SlotRoots()) Visit(slot, true);
    }

    void Visit(RectTransform n, bool slotRoot)
    {
        if (!n.activeSelf || n.IsDestroyed) return;
        if (!slotRoot && n.GetComponent<Canvas>() is { enabled: true, overrideSorting: true }) return;   // its own slot
        var visible = n.HasClip ? Rect.Intersect(n.ScreenBounds, n.Clip) : n.ScreenBounds;
        _entries.Add(new Entry { Node = n, Order = _entries.Count, Visible = visible, Shown = n.GroupAlpha > 0.01f && !visible.IsEmpty });
        foreach (var ch in n.Children) Visit(ch, false);
    }

    /// <summary>The last full-screen hit area in drawing order: what lies under it cannot be seen well or pressed.</summary>
    int FrontIndex(in Rect screen)
    {
        float need = screen.Width * screen.Height * FrontCoverage;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Node.GroupBlocksRaycasts) continue;
            var on = Rect.Intersect(e.Visible, screen);
            if (on.IsEmpty || on.Width * on.Height < need) continue;
            foreach (var g in Components<Graphic>(e.Node))
                if (g.enabled && g.raycastTarget) return i;
        }
        return 0;
    }

    static List<T> Components<T>(RectTransform n) where T : class
    {
        var list = new List<T>();
        n.GetComponents(list);
        return list;
    }

    // ---- texts ----

    void CheckMissingGlyphs(UISystem ui, Entry e, Text t, List<LayoutFinding> findings)
    {
        if (ui.textLayouter is not EngineTextLayouter layouter) return;
        var missing = layouter.MissingGlyphs(t.text, t.style);
        if (missing.Count == 0) return;
        var shown = string.Join(' ', missing.Select(cp => $"U+{cp:X4}"));
        findings.Add(new(LayoutFinding.MissingGlyph, PathOf(e.Node), null, $"no glyph for {shown} in \"{Short(t.text)}\""));
    }

    /// <summary>The screen box of a text's drawn glyphs in the frame last drawn; null when it draws nothing.</summary>
    public static Rect? ScreenInk(Text t) => InkBox(t, out var ink) ? ToScreen(t.rectTransform, ink) : null;

    /// <summary>The screen box of a node's rect in the frame last drawn.</summary>
    public static Rect ScreenRect(RectTransform n) => ToScreen(n, n.CachedRect);

    /// <summary>The drawn glyphs' box in the node's local space.</summary>
    static bool InkBox(Text t, out Rect ink)
    {
        var r = t.rectTransform.CachedRect;
        int max = t.maxVisibleCharacters < 0 ? int.MaxValue : t.maxVisibleCharacters;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in t.glyphs)
        {
            if (g.CharIndex >= max) continue;
            x0 = MathF.Min(x0, r.XMin + g.X0); x1 = MathF.Max(x1, r.XMin + g.X1);
            y0 = MathF.Min(y0, r.YMax - g.Y1); y1 = MathF.Max(y1, r.YMax - g.Y0);
        }
        ink = x0 <= x1 ? Rect.MinMax(x0, y0, x1, y1) : default;
        return x0 <= x1;
    }

    void CheckOverflow(Entry e, Text t, in Rect ink, List<LayoutFinding> findings)
    {
        var r = e.Node.CachedRect;
        float tol = TextTolerance;
        bool wide = ink.XMin < r.XMin - tol || ink.XMax > r.XMax + tol;
        bool tall = ink.YMin < r.YMin - tol || ink.YMax > r.YMax + tol;
        if (!wide && !tall) return;
        string how = wide && tall ? "wider and taller" : wide ? "wider" : "taller";
        findings.Add(new(LayoutFinding.TextOverflow, PathOf(e.Node), null,
            FormattableString.Invariant($"\"{Short(t.text)}\" draws {ink.Width:0}x{ink.Height:0}, {how} than its {r.Width:0}x{r.Height:0} box")));
    }

    void CheckOverlaps(List<(Entry e, Text t, Rect ink)> texts, List<LayoutFinding> findings)
    {
        float tol = PixelTolerance;
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var a = texts[i];
                var b = texts[j];
                var both = Rect.Intersect(a.ink, b.ink);
                if (both.Width <= tol || both.Height <= tol || HiddenBetween(a.e, b.e, a.ink)) continue;
                findings.Add(new(LayoutFinding.TextOverlap, PathOf(a.e.Node), PathOf(b.e.Node),
                    FormattableString.Invariant($"\"{Short(a.t.text)}\" and \"{Short(b.t.text)}\" share {both.Width:0}x{both.Height:0} px")));
            }
    }

    /// <summary>True when a picture drawn after <paramref name="under"/> and up to <paramref name="over"/> hides all of <paramref name="area"/>, the under text's ink (a dialog over a label).</summary>
    bool HiddenBetween(Entry under, Entry over, in Rect area)
    {
        var (lo, hi) = under.Order < over.Order ? (under.Order, over.Order) : (over.Order, under.Order);
        for (int i = lo + 1; i <= hi; i++)
        {
            var e = _entries[i];
            if (e.Shown && !ReferenceEquals(e, over) && !ReferenceEquals(e, under) && Hides(e.Node, area)) return true;
        }
        return false;
    }

    // ---- controls ----

    /// <summary>A control a press or drag works on; <paramref name="leadsOut"/> when pressing it does something (not a slider or a field).</summary>
    static bool IsInteractive(RectTransform n, out bool leadsOut)
    {
        leadsOut = false;
        bool any = false;
        if (!n.GroupInteractable || !n.GroupBlocksRaycasts) return false;
        foreach (var c in n.Components)
        {
            if (!c.enabled) continue;
            switch (c)
            {
                case Slider or InputField when ((Selectable)c).IsInteractable(): any = true; break;
                case Selectable s when s.IsInteractable(): any = leadsOut = true; break;
                case Selectable: break;
                case IPointerClickHandler or IPointerDownHandler or IPointerUpHandler: any = leadsOut = true; break;
            }
        }
        if (n.EventHandlers is { } handlers)
            foreach (var h in handlers)
                if (h is IPointerClickHandler or IPointerDownHandler or IPointerUpHandler) any = leadsOut = true;
        return any;
    }

    /// <summary>True when the control is on screen and its centre takes the press.</summary>
    bool CheckControl(UISystem ui, Entry e, in Rect screen, List<LayoutFinding> findings)
    {
        var v = e.Visible;
        float tol = PixelTolerance;
        var on = Rect.Intersect(v, screen);
        // a panel parked wholly off the screen is put away, not cut
        if (on.IsEmpty) return false;
        if (v.XMin < -tol || v.YMin < -tol || v.XMax > screen.Width + tol || v.YMax > screen.Height + tol)
            findings.Add(new(LayoutFinding.OffScreen, PathOf(e.Node), null,
                FormattableString.Invariant($"partly outside the {screen.Width:0}x{screen.Height:0} screen at {v.XMin:0},{v.YMin:0} to {v.XMax:0},{v.YMax:0}")));
        var hit = ui.Raycast(on.Center);
        if (hit is not null && hit.rectTransform.IsChildOf(e.Node)) return true;
        // a surface as big as the screen (a backdrop to drag) is pressed anywhere, not at its centre
        if (on.Width * on.Height >= screen.Width * screen.Height * 0.5f) return false;
        // under a panel that hides it whole, the control is out of sight rather than blocked
        if (hit is not null && Hides(hit.rectTransform, on)) return false;
        findings.Add(new(LayoutFinding.Covered, PathOf(e.Node), hit is null ? "(nothing)" : PathOf(hit.rectTransform),
            hit is null ? "a press at its centre reaches nothing" : $"a press at its centre lands on {hit.GetType().Name} '{hit.rectTransform.name}'"));
        return false;
    }

    /// <summary>True when <paramref name="node"/> draws a picture that can be seen over all of <paramref name="area"/>.</summary>
    bool Hides(RectTransform node, in Rect area)
    {
        if (_entries.Find(x => x.Node == node) is not { } entry) return false;
        var v = entry.Visible;
        if (v.XMin > area.XMin + PixelTolerance || v.YMin > area.YMin + PixelTolerance || v.XMax < area.XMax - PixelTolerance || v.YMax < area.YMax - PixelTolerance) return false;
        foreach (var g in Components<Graphic>(node))
            if (g.enabled && g is Image or RawImage && g.color.A * node.GroupAlpha >= 0.6f) return true;
        return false;
    }

    // ---- masks ----

    /// <summary>Texts and controls cut by the mask of a panel that is not a scroll view (where scrolling cuts rows on purpose).</summary>
    void CheckMask(Entry e, in Rect drawn, List<LayoutFinding> findings)
    {
        RectTransform? mask = null;
        bool ownSlot = false;
        for (var p = e.Node.parent; p != null; p = p.parent)
        {
            if (p.GetComponent<RectMask>() is { enabled: true }) { mask = p; break; }
            if (p.GetComponent<Canvas>() is { enabled: true, overrideSorting: true } && p.parent != null) ownSlot = true;
        }
        if (mask is null || ScrollsThrough(mask)) return;
        var m = mask.ScreenBounds;
        float tol = PixelTolerance;
        if (drawn.XMin >= m.XMin - tol && drawn.YMin >= m.YMin - tol && drawn.XMax <= m.XMax + tol && drawn.YMax <= m.YMax + tol) return;
        findings.Add(new(LayoutFinding.OutsideMask, PathOf(e.Node), PathOf(mask),
            ownSlot ? "drawn in its own canvas past the panel's mask" : "cut by the mask of the panel holding it"));
    }

    static bool ScrollsThrough(RectTransform mask)
    {
        if (mask.GetComponent<ScrollRect>() is { viewport: null }) return true;
        for (var p = mask; p != null; p = p.parent)
            if (p.GetComponent<ScrollRect>() is { } s && s.viewport == mask) return true;
        return false;
    }

    // ---- helpers ----

    static Rect ToScreen(RectTransform n, in Rect local)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        var m = n.ToScreen;
        c[0] = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        c[1] = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        c[2] = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        c[3] = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static string Short(string text)
    {
        var flat = text.ReplaceLineEndings(" ");
        return flat.Length <= 40 ? flat : flat[..37] + "...";
    }
}
