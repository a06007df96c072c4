using System.Numerics;
using Atelier.Engine.Sprites;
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
    public const string TextCovered = "text-covered";
    public const string TextOutsideBox = "text-outside-box";
    public const string PictureOutsideCard = "picture-outside-card";
    public const string PictureCovered = "picture-covered";
    public const string LatinText = "latin-text";
    public const string DimmerPasses = "dimmer-passes";
    public const string Undimmed = "undimmed";
    public const string DeadButton = "dead-button";

    /// <summary>What a known-findings list names: the kind and the paths, nothing that moves by a pixel.</summary>
    public string Key => Other is null ? $"{Kind} {Path}" : $"{Kind} {Path} | {Other}";

    public override string ToString() => $"{Key}  ({Detail})";
}

/// <summary>
/// Walks the laid-out UI of one frame as a player meets it and reports texts that do not fit their box or lack
/// glyphs, controls off the screen or under something else, texts drawn over texts, a front layer or popup that no
/// press leads out of, texts or controls cut by the mask of the panel holding them, texts under a small picture drawn
/// after them (a bubble, a badge) and pictures under a bubble of words, texts running out of the panel or button that holds them and pictures past the face
/// of the card that holds them, dimmers that let a press
/// through or leave controls of their own layer undimmed, buttons whose every action is empty, and in a Korean game
/// texts in Latin letters that are not allowed. Everything drawn under the top-most full-screen hit area (a popup's
/// dimmer, a screen's backdrop) is behind it and not audited.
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

    /// <summary>Share of the screen above which a picture is a panel or a dialog rather than a bubble over a text.</summary>
    public float BubbleCoverage { get; init; } = 0.25f;

    /// <summary>Set for a Korean game: a text in Latin letters is a finding unless this allows it (by node and text).</summary>
    public Func<RectTransform, string, bool>? LatinAllowed { get; init; }

    readonly List<Entry> _entries = new();

    /// <summary>The full-screen hit area of the last run that what lies under it was left out for; null for none.</summary>
    public string? Front { get; private set; }

    /// <summary>The controls of the last run a press at their centre reaches, in drawing order.</summary>
    public IReadOnlyList<RectTransform> Pressable => _pressable;

    readonly List<RectTransform> _pressable = new();

    sealed class Entry
    {
        public required RectTransform Node;
        public int Order;
        public Rect Visible;       // screen bounds within the node's clip
        public bool Shown;         // something of it can be seen
        public int Slot;           // the canvas slot it draws in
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
        Front = front > 0 ? PathOf(_entries[front].Node) : null;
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
        CheckCovered(texts, screen, findings);
        CheckInBox(texts, screen, findings);
        CheckPicturesInCards(audited, findings);
        CheckPicturesCovered(screen, findings);
        if (LatinAllowed is not null)
            foreach (var (e, t, _) in texts) CheckLatin(e, t, findings);
        CheckDimmers(ui, screen, front, findings);

        var reachable = new List<Entry>();
        _pressable.Clear();
        foreach (var e in audited)
        {
            if (!IsInteractive(e.Node, out bool leadsOut)) continue;
            bool pressable = CheckControl(ui, e, screen, findings);
            if (pressable && leadsOut) reachable.Add(e);
            if (pressable) _pressable.Add(e.Node);
            if (pressable) CheckDead(e, findings);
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
        int slot = 0;
        foreach (var root in ui.SlotRoots()) Visit(root, true, slot++);
    }

    void Visit(RectTransform n, bool slotRoot, int slot)
    {
        if (!n.activeSelf || n.IsDestroyed) return;
        if (!slotRoot && n.GetComponent<Canvas>() is { enabled: true, overrideSorting: true }) return;   // its own slot
        var visible = n.HasClip ? Rect.Intersect(n.ScreenBounds, n.Clip) : n.ScreenBounds;
        _entries.Add(new Entry { Node = n, Order = _entries.Count, Visible = visible, Shown = n.GroupAlpha > 0.01f && !visible.IsEmpty, Slot = slot });
        foreach (var ch in n.Children) Visit(ch, false, slot);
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

    /// <summary>A text partly under a small picture drawn after it: a bubble, badge or icon over words it does not belong to.</summary>
    void CheckCovered(List<(Entry e, Text t, Rect ink)> texts, in Rect screen, List<LayoutFinding> findings)
    {
        float bubble = screen.Width * screen.Height * BubbleCoverage, tol = 3f;
        var pictures = _entries.Where(x => x.Shown && x.Visible.Width * x.Visible.Height < bubble && Opaque(x.Node)).ToList();
        var dimmers = _entries.Where(x => x.Shown && IsDimmer(x.Node)).ToList();
        foreach (var (e, t, ink) in texts)
            foreach (var p in pictures)
            {
                if (p.Order <= e.Order || p.Node.IsChildOf(e.Node)) continue;
                var both = Rect.Intersect(ink, p.Visible);
                // wholly under it, or under a panel drawn before it (a sheet whose cards lie over the text), the text
                // is out of sight rather than cut
                // a tip hiding words whole still hides them, unless it is a control of the words' own card (a buy
                // pill in place of the price)
                if (both.Width <= tol || both.Height <= tol || Hides(p.Node, ink) && (!IsWordBubble(p.Node) || SameCard(p.Node, e.Node)) || HiddenBetween(e, p, ink)) continue;
                // a text dimmed under a guide or popup is out of play: what lies over it there covers nothing
                if (dimmers.Any(d => d.Order > e.Order && d.Order < p.Order && Contains(d.Visible, both))) continue;
                findings.Add(new(LayoutFinding.TextCovered, PathOf(e.Node), PathOf(p.Node),
                    FormattableString.Invariant($"\"{Short(t.text)}\" is under '{p.Node.name}' for {both.Width:0}x{both.Height:0} px")));
                break;
            }
    }

    /// <summary>A picture (a portrait, a thumbnail) partly under a bubble of words drawn after it that it does not belong to.</summary>
    void CheckPicturesCovered(in Rect screen, List<LayoutFinding> findings)
    {
        float bubble = screen.Width * screen.Height * BubbleCoverage, tol = 3f;
        var shown = _entries.Where(x => x.Shown && x.Visible.Width * x.Visible.Height < bubble).ToList();
        var bubbles = shown.Where(x => IsWordBubble(x.Node)).ToList();
        var dimmers = _entries.Where(x => x.Shown && IsDimmer(x.Node)).ToList();
        foreach (var e in shown)
        {
            if (!IsPicture(e.Node)) continue;
            foreach (var b in bubbles)
            {
                if (b.Order <= e.Order || e.Node.IsChildOf(b.Node) || b.Node.IsChildOf(e.Node)) continue;
                var both = Rect.Intersect(e.Visible, b.Visible);
                // out of sight behind the bubble or a panel drawn before it, the picture is not cut by it
                if (both.Width <= tol || both.Height <= tol || Hides(b.Node, e.Visible) && SameCard(b.Node, e.Node) || HiddenBetween(e, b, e.Visible)) continue;
                if (dimmers.Any(d => d.Order > e.Order && d.Order < b.Order && Contains(d.Visible, both))) continue;
                findings.Add(new(LayoutFinding.PictureCovered, PathOf(e.Node), PathOf(b.Node),
                    FormattableString.Invariant($"'{e.Node.name}' is under '{b.Node.name}' for {both.Width:0}x{both.Height:0} px")));
                break;
            }
        }
    }

    /// <summary>A tip or label card: a nine-sliced surface carrying words, laid over what it does not belong to only by mistake.</summary>
    static bool IsWordBubble(RectTransform n) =>
        Components<Image>(n).Any(g => g.enabled && g.type == ImageType.Sliced && g.color.A * n.GroupAlpha >= 0.6f) && HasWords(n);

    /// <summary>Whether <paramref name="over"/> stands in the same card or row as <paramref name="node"/>, below the canvas.</summary>
    static bool SameCard(RectTransform over, RectTransform node) => over.parent is { parent: not null } card && node.IsChildOf(card);

    static bool HasWords(RectTransform n)
    {
        var texts = new List<Text>();
        n.GetComponentsInChildren(texts, includeInactive: false);
        return texts.Any(t => t.enabled && t.text.Length > 0);
    }

    /// <summary>A picture rather than a surface: not a nine-sliced panel, card or pill, nor a plain fill.</summary>
    static bool IsPicture(RectTransform n)
    {
        foreach (var g in Components<Graphic>(n))
        {
            if (!g.enabled || g.color.A * n.GroupAlpha < 0.3f) continue;
            if (g is RawImage raw && raw.texture != TextureRef.White) return true;
            if (g is Image { sprite: { } sp } img && img.type != ImageType.Sliced && sp.name != UIKit.White) return true;
        }
        return false;
    }

    /// <summary>A text whose ink runs out of the face of the nearest panel, card or button drawn behind it.</summary>
    void CheckInBox(List<(Entry e, Text t, Rect ink)> texts, in Rect screen, List<LayoutFinding> findings)
    {
        float backdrop = screen.Width * screen.Height * 0.9f, tol = TextTolerance + PixelTolerance;
        foreach (var (e, t, ink) in texts)
        {
            if (BoxOf(e.Node) is not { } box) continue;
            var b = Face(box);
            if (b.Width * b.Height >= backdrop) continue;
            if (ink.XMin >= b.XMin - tol && ink.YMin >= b.YMin - tol && ink.XMax <= b.XMax + tol && ink.YMax <= b.YMax + tol)
            {
                // on a card, the box a text wraps in must stay on the face too, or a longer line runs onto the shadow
                var laid = _entries.Find(x => x.Node == e.Node)?.Visible ?? e.Node.ScreenBounds;
                if (!IsShadowCard(box) || Contains(b, laid)) continue;
                findings.Add(new(LayoutFinding.TextOutsideBox, PathOf(e.Node), PathOf(box),
                    FormattableString.Invariant($"the box of \"{Short(t.text)}\" runs {Past(laid, b):0} px past the face of '{box.name}'")));
                continue;
            }
            findings.Add(new(LayoutFinding.TextOutsideBox, PathOf(e.Node), PathOf(box),
                FormattableString.Invariant($"\"{Short(t.text)}\" runs {Past(ink, b):0} px out of '{box.name}'")));
        }
    }

    /// <summary>A picture (an avatar, an icon) in a shadowed card that runs past the card's face onto its shadow or beyond.</summary>
    void CheckPicturesInCards(List<Entry> audited, List<LayoutFinding> findings)
    {
        float tol = PixelTolerance;
        foreach (var e in audited)
        {
            if (!Components<Graphic>(e.Node).Any(g => g.enabled && g is Image or RawImage && g.color.A * e.Node.GroupAlpha >= 0.3f)) continue;
            if (BoxOf(e.Node) is not { } box || !IsShadowCard(box)) continue;
            // a control on a card's edge (a close button) stands there to be found
            if (InControl(e.Node, box)) continue;
            var face = Face(box);
            var v = e.Visible;
            if (v.XMin >= face.XMin - tol && v.YMin >= face.YMin - tol && v.XMax <= face.XMax + tol && v.YMax <= face.YMax + tol) continue;
            findings.Add(new(LayoutFinding.PictureOutsideCard, PathOf(e.Node), PathOf(box),
                FormattableString.Invariant($"'{e.Node.name}' runs {Past(v, face):0} px past the face of '{box.name}'")));
        }
    }

    /// <summary>The nearest ancestor that draws a panel, card or button behind the node.</summary>
    RectTransform? BoxOf(RectTransform node)
    {
        for (var p = node.parent; p != null; p = p.parent)
            if (Components<Graphic>(p).Any(g => g.enabled && g is Image or RawImage && g.color.A * p.GroupAlpha >= 0.3f)) return p;
        return null;
    }

    static bool InControl(RectTransform node, RectTransform box)
    {
        for (var n = node; n != null && n != box; n = n.parent)
            if (IsInteractive(n, out _)) return true;
        return false;
    }

    static bool IsShadowCard(RectTransform box) =>
        Components<Image>(box).Any(g => g.enabled && g.sprite?.name == UIKit.PanelShadow);

    /// <summary>What a box shows as its surface on screen: a shadowed card's face lies inside its rect, the rest is shadow.</summary>
    Rect Face(RectTransform box)
    {
        var visible = _entries.Find(x => x.Node == box)?.Visible ?? box.ScreenBounds;
        var card = Components<Image>(box).FirstOrDefault(g => g.enabled && g.sprite?.name == UIKit.PanelShadow);
        if (card?.sprite is not { } sprite) return visible;
        var r = box.CachedRect;
        // a card smaller than its sprite's borders draws them, and so its shadow, smaller alike
        var b = sprite.border;
        float ppu = sprite.pixelsPerUnit, k = 1f;
        if ((b.Left + b.Right) / ppu > r.Width) k = MathF.Min(k, r.Width * ppu / (b.Left + b.Right));
        if ((b.Bottom + b.Top) / ppu > r.Height) k = MathF.Min(k, r.Height * ppu / (b.Bottom + b.Top));
        float inset = UIKit.PanelShadowInset / ppu * k;
        var face = ToScreen(box, Rect.MinMax(r.XMin + inset, r.YMin + inset, r.XMax - inset, r.YMax - inset));
        return Rect.Intersect(face, visible);
    }

    bool Contains(in Rect outer, in Rect inner) =>
        inner.XMin >= outer.XMin - PixelTolerance && inner.YMin >= outer.YMin - PixelTolerance
        && inner.XMax <= outer.XMax + PixelTolerance && inner.YMax <= outer.YMax + PixelTolerance;

    static float Past(in Rect ink, in Rect box) =>
        MathF.Max(MathF.Max(box.XMin - ink.XMin, ink.XMax - box.XMax), MathF.Max(box.YMin - ink.YMin, ink.YMax - box.YMax));

    /// <summary>Latin letters in a Korean game's text, once markup is taken out, that the caller does not allow.</summary>
    void CheckLatin(Entry e, Text t, List<LayoutFinding> findings)
    {
        var plain = t.richText ? System.Text.RegularExpressions.Regex.Replace(t.text, "<[^>]*>", "") : t.text;
        if (!plain.Any(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z')) return;
        if (LatinAllowed!(e.Node, plain)) return;
        findings.Add(new(LayoutFinding.LatinText, PathOf(e.Node), null, $"\"{Short(plain)}\" in the Korean game"));
    }

    /// <summary>
    /// A dimmer (a dark, see-through picture over most of the screen) must take every press on it, and what is drawn
    /// after it in the same layer must belong to it: anything else there is neither dimmed nor blocked.
    /// </summary>
    void CheckDimmers(UISystem ui, in Rect screen, int front, List<LayoutFinding> findings)
    {
        float area = screen.Width * screen.Height;
        foreach (var d in _entries)
        {
            if (d.Order < front || !d.Shown || !IsDimmer(d.Node)) continue;
            var on = Rect.Intersect(d.Visible, screen);
            if (on.Width * on.Height < area * 0.5f) continue;
            for (int i = 1; i < 8; i++)
                for (int j = 1; j < 12; j++)
                {
                    var at = new Vector2(on.XMin + on.Width * i / 8, on.YMin + on.Height * j / 12);
                    // a press that reaches nothing is lost harmlessly; one that reaches what lies under the dimmer is not
                    var hit = ui.Raycast(at);
                    var hitEntry = hit is null ? null : _entries.Find(x => x.Node == hit.rectTransform);
                    if (hitEntry is null || hitEntry.Order >= d.Order) continue;
                    findings.Add(new(LayoutFinding.DimmerPasses, PathOf(d.Node), PathOf(hit!.rectTransform),
                        FormattableString.Invariant($"a press on the dimmer at {at.X:0},{at.Y:0} goes through")));
                    goto pressed;
                }
            pressed:
            var owner = d.Node.Children.Count > 0 ? d.Node : d.Node.parent ?? d.Node;
            var outside = new HashSet<RectTransform>();
            foreach (var e in _entries)
            {
                if (e.Order <= d.Order || e.Slot != d.Slot || !e.Shown || e.Node.IsChildOf(owner)) continue;
                if (!IsInteractive(e.Node, out _) && !Components<Text>(e.Node).Any(t => t.enabled && t.text.Length > 0)) continue;
                // name the branch the undimmed node hangs from, not every node in it
                var branch = e.Node;
                while (branch.parent is { } p && !owner.IsChildOf(p)) branch = p;
                if (outside.Add(branch))
                    findings.Add(new(LayoutFinding.Undimmed, PathOf(d.Node), PathOf(branch), $"'{e.Node.name}' is drawn over the dimmer, undimmed"));
            }
        }
    }

    static bool IsDimmer(RectTransform n)
    {
        foreach (var g in Components<Image>(n))
        {
            if (!g.enabled) continue;
            var c = g.color;
            float a = c.A * n.GroupAlpha;
            if (a >= 0.25f && a <= 0.95f && MathF.Max(c.R, MathF.Max(c.G, c.B)) <= 0.35f) return true;
        }
        return false;
    }

    bool Opaque(RectTransform node)
    {
        foreach (var g in Components<Graphic>(node))
            if (g.enabled && g is Image or RawImage && g.color.A * node.GroupAlpha >= 0.6f) return true;
        return false;
    }

    /// <summary>A button a press reaches whose every action does nothing (none, or only empty ones).</summary>
    static void CheckDead(Entry e, List<LayoutFinding> findings)
    {
        foreach (var c in e.Node.Components)
            if (c is Button { enabled: true } b && b.IsInteractable() && Listeners(b.onClick).All(Empty)
                && !e.Node.Components.Any(o => o != c && o.enabled && o is IPointerClickHandler)
                && !(e.Node.EventHandlers?.Any(h => h is IPointerClickHandler) ?? false))
            {
                findings.Add(new(LayoutFinding.DeadButton, PathOf(e.Node), null, "pressing it does nothing"));
                return;
            }
    }

    static readonly System.Reflection.FieldInfo ListenersField =
        typeof(UIEvent).GetField("_listeners", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    static Action[] Listeners(UIEvent e) => (Action[])ListenersField.GetValue(e)!;

    /// <summary>A delegate whose body is a bare return.</summary>
    static bool Empty(Action a)
    {
        var il = a.Method.GetMethodBody()?.GetILAsByteArray();
        return il is { Length: 1 } && il[0] == 0x2A;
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
        // under a panel that hides it whole, the control is out of sight rather than blocked; under a dimmer, out of play
        if (hit is not null && (Hides(hit.rectTransform, on) || IsDimmer(hit.rectTransform))) return false;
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
