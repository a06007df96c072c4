using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The radial part menu: one slot button per bezel, centre-stone group, side-stone group and accent group, plus
/// the shank and the background, rebuilt on every announced change and showing each slot's state.
/// </summary>
public sealed class UIPartsSelector : MonoSingleton<UIPartsSelector>
{
    public RectTransform? _canvasRect;
    public RectTransform? _lv1ButtonGroup;
    public RadialLayoutGroup? _radianGroup1;
    public RadialLayoutGroup? _radianGroup2;
    public List<UICategorySelectButton> _centerStoneBtns = new();
    public List<UICategorySelectButton> _sideStoneBtns = new();
    public List<UICategorySelectButton> _acccentStoneBtns = new();
    public List<UICategorySelectButton> _bezelBtns = new();
    public UICategorySelectButton? _rctShank;
    public UICategorySelectButton? _rctBG;
    public RectTransform? _tutorial1;
    public RectTransform? _tutorial2;
    public RectTransform? _lastPreviewActionBtn;
    public RectTransform? _rectTransfrom;
    public bool _showLv1Buttons = true;
    public RectTransform? _shankSelectButton;
    /// <summary>The card under the top bar that buttons placed above the piece stay below.</summary>
    public RectTransform? _wishCard;

    int _centerCount, _sideCount;
    /// <summary>Each setting's place from the left as the piece first shows, by setting index; null while the rings lay the buttons out.</summary>
    int[]? _settingRank;

    /// <summary>Where the row of setting buttons under the piece ends at the top, in canvas units from the bottom; null without that row.</summary>
    public float? LowerRowTop { get; private set; }

    protected override void Start()
    {
        SetEnableSelectionUI(true);
        var gm = GameManager.Instance;
        if (gm is not null) gm.ReplacedPartHandler += OnReplacedParts;
        var tweens = DesignUI.Tweens(this);
        foreach (var b in AllButtons()) b.tweens = tweens;
        // The background and the shank have one button each, so they are bound here once and
        // UpdateUI never binds them again.
        if (_rctBG is not null) { _rctBG.slotKind = RingPartCat1.Environment; _rctBG._subButton1?.Bind(() => { _rctBG.OnClick(); OnClickBG(); }); }
        if (_rctShank is not null) { _rctShank.slotKind = RingPartCat1.Shank; _rctShank._subButton1?.Bind(() => { _rctShank.OnClick(); OnClickShankMaterial(); }); }
        // The first button of each list is the template Ensure copies. Binding it here makes it
        // work before the first announcement arrives.
        if (_bezelBtns.Count > 0) BindBezel(_bezelBtns[0], 0);
        if (_centerStoneBtns.Count > 0) BindCenter(_centerStoneBtns[0], 0, 0);
        // Side stones start at group 1, because group 0 of a bezel is its centre stone.
        if (_sideStoneBtns.Count > 0) BindCenter(_sideStoneBtns[0], 0, 1);
        if (_acccentStoneBtns.Count > 0) BindAccent(_acccentStoneBtns[0], 0);
        DesignUI.Show(_shankSelectButton, Definition.SHOW_ALL_PARTS);
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        if (EngineObject.IsAlive(gm)) gm.ReplacedPartHandler -= OnReplacedParts;
        foreach (var b in AllButtons()) b.Unsubscribe();
        UICategorySelectButton.UnsubscribeAll();
    }

    (int w, int h) _screenSeen;
    int _relayouts;

    // a window given another shape draws the piece anew: the buttons follow it over the next frames, as the canvas
    // and then the piece's view take the new size
    protected override void Update()
    {
        var now = (Screen.width, Screen.height);
        if (now != _screenSeen)
        {
            if (_screenSeen != default) _relayouts = 3;
            _screenSeen = now;
            return;
        }
        if (_relayouts <= 0) return;
        _relayouts--;
        if (GameManager.Instance?._ring is { HasShank: true }) UpdateUI(RingPartCat1.Environment);
    }

    /// <summary>
    /// The shank and background buttons may be unset; OfType drops the nulls, so callers need no
    /// check.
    /// </summary>
    IEnumerable<UICategorySelectButton> AllButtons() =>
        _centerStoneBtns.Concat(_sideStoneBtns).Concat(_acccentStoneBtns).Concat(_bezelBtns)
            .Concat(new[] { _rctShank, _rctBG }.OfType<UICategorySelectButton>());

    void BindBezel(UICategorySelectButton b, int i)
    {
        b.slotKind = RingPartCat1.Bezel; b.bezelIndex = i; b.groupId = 0;
        b._subButton1?.Bind(() => { b.OnClick(); OnClickBezel(i); });
    }

    /// <summary>
    /// Centre and side stones share this binding: i is the bezel, and g is 0 for the centre stone
    /// or higher for a side group. The fields serve painting and the captured values serve the
    /// presses, so both must be set together.
    /// </summary>
    void BindCenter(UICategorySelectButton b, int i, int g)
    {
        b.slotKind = RingPartCat1.CenterStone; b.bezelIndex = i; b.groupId = g;
        b._subButton1?.Bind(() => OnClickCenterStoneModel(i, g));
        b._subButton2?.Bind(() => OnClickCenterStoneMaterial(i, g));
    }

    /// <summary>
    /// Accent groups belong to the ring and not to a bezel, so bezelIndex stays 0 and groupId alone
    /// is the address.
    /// </summary>
    void BindAccent(UICategorySelectButton b, int k)
    {
        b.slotKind = RingPartCat1.AccentStone; b.bezelIndex = 0; b.groupId = k;
        b._subButton1?.Bind(() => OnClickAccentStoneModel(k));
        b._subButton2?.Bind(() => OnClickAccentStoneMaterial(k));
    }

    /// <summary>Button n of a list, copied from the template when missing and shown (growing in) when hidden.</summary>
    UICategorySelectButton? Ensure(List<UICategorySelectButton> list, int n, Action<UICategorySelectButton> bind)
    {
        // Without a template there is nothing to copy, so an empty list yields no button.
        if (list.Count == 0) return null;
        while (list.Count <= n)
        {
            var template = list[0];
            var copy = template.rectTransform.Instantiate(template.rectTransform.parent).GetComponent<UICategorySelectButton>()!;
            copy.rectTransform.localScale = Vector3.One;
            // Start gave the tweens only to the buttons that existed then, so a copy takes them
            // from its template.
            copy.tweens = template.tweens;
            list.Add(copy);
        }
        var b = list[n];
        // Bound on every call, since a reused button may now stand for another bezel or group than
        // before.
        bind(b);
        // Only a hidden button grows in, from half size to full; one already in view does not
        // replay the motion on each rebuild.
        if (!b.rectTransform.activeSelf)
        {
            b.rectTransform.SetActive(true);
            b.rectTransform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            b.tweens?.ScaleTo(b.rectTransform, 1f, 1f);
        }
        return b;
    }

    /// <summary>
    /// Surplus buttons are hidden and stay in the list, so Ensure can reuse them when the ring
    /// grows again. Code that walks the lists must therefore skip inactive buttons.
    /// </summary>
    static void Trim(List<UICategorySelectButton> list, int used)
    {
        for (int i = used; i < list.Count; i++) list[i].rectTransform.SetActive(false);
    }

    public void UpdateUI(RingPartCat1 cat1)
    {
        var ring = GameManager.Instance?._ring;
        if (ring is null) return;
        int bezels = ring.BezelCount, accents = ring.AccentGroupCount;
        if (cat1 is RingPartCat1.Shank or RingPartCat1.Bezel)
        {
            _centerCount = 0; _sideCount = 0;
            for (int i = 0; i < bezels; i++)
            {
                int bi = i;
                Ensure(_bezelBtns, i, b => BindBezel(b, bi));
                for (int g = 0; g < ring.BezelStoneGroupCount(i); g++)
                {
                    int gi = g;
                    if (g == 0) Ensure(_centerStoneBtns, _centerCount++, b => BindCenter(b, bi, 0));
                    else Ensure(_sideStoneBtns, _sideCount++, b => BindCenter(b, bi, gi));
                }
            }
            if (cat1 == RingPartCat1.Shank)
            {
                for (int k = 0; k < accents; k++) { int kk = k; Ensure(_acccentStoneBtns, k, b => BindAccent(b, kk)); }
                for (int i = 0; i < _bezelBtns.Count && i < bezels; i++) _bezelBtns[i].rectTransform.SetSiblingIndex(i);
                Trim(_bezelBtns, bezels);
                for (int k = 0; k < _acccentStoneBtns.Count && k < accents; k++) _acccentStoneBtns[k].rectTransform.SetSiblingIndex(bezels + k);
                Trim(_acccentStoneBtns, accents);
            }
            _rctShank?.rectTransform.SetSiblingIndex(bezels + accents);
            for (int n = 0; n < _centerCount; n++) _centerStoneBtns[n].rectTransform.SetSiblingIndex(n);
            Trim(_centerStoneBtns, _centerCount);
            for (int m = 0; m < _sideCount; m++) _sideStoneBtns[m].rectTransform.SetSiblingIndex(_centerCount + m);
            Trim(_sideStoneBtns, _sideCount);
        }
        var view = ring.ViewAtRest();
        bool bySetting = view is not null && ring.BezelCount > 1 && view.Settings.Count == ring.BezelCount;
        _settingRank = bySetting ? Ranks(view!.Settings.Select(p => p.X).ToList()) : null;
        LowerRowTop = null;
        foreach (var b in LevelOneButtons()) PlaceByHand(b, bySetting);
        NameSlots(ring);
        _radianGroup1?.CalculateRadialGroup();
        _radianGroup2?.CalculateRadialGroup();
        if (bySetting) ArrangeBySettings(ring, view!);
        else if (view is not null) PushClear(view);
    }

    /// <summary>
    /// The rings' buttons, each moved out along its own direction from the middle of the menu until it stands clear of
    /// the piece's outline, as far as the screen, the wish card, Done and the background's button leave room; one
    /// that finds no room that way takes the nearest free place on its own side of the piece (above or below it on a
    /// piece as wide as the screen), its sub-buttons then opening over the piece.
    /// </summary>
    void PushClear(PieceRestView view)
    {
        if (_canvasRect is null || _rectTransfrom is null || view.Outline.Count == 0) return;
        var size = _canvasRect.rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var outline = view.Outline.Select(p => p * size).ToList();
        float wishBottom = CanvasBox(_wishCard) is { } card ? card.YMin : size.Y - TopReserve;
        var scene = CanvasBox(_rctBG?.rectTransform);
        var centre = size / 2 + _rectTransfrom.anchoredPosition;
        var placed = new List<Vector2>();
        var buttons = LevelOneButtons().Where(b => b.rectTransform.activeSelf).ToList();
        // every button keeps the place its ring gave it (a ring left with fewer buttons would spread them anew)
        foreach (var b in buttons) PlaceByHand(b, true);
        foreach (var b in buttons)
        {
            var rt = b.rectTransform;
            float reach = rt.sizeDelta.X / 2 + Gap;
            var at = rt.anchoredPosition + centre;
            var away = at - centre;
            if (away.LengthSquared() < 1e-3f) continue;
            away = Vector2.Normalize(away);
            bool Clear(Vector2 p) => outline.All(q => Vector2.DistanceSquared(p, q) >= reach * reach);
            bool Room(Vector2 p) =>
                p.X >= reach && p.X <= size.X - reach && p.Y >= BottomReserve + reach - Gap && p.Y <= wishBottom - reach
                && (scene is not { } sc || p.X - reach >= sc.XMax || p.Y - reach >= sc.YMax || p.Y + reach <= sc.YMin)
                && placed.All(o => Vector2.Distance(o, p) >= 2 * reach);
            var moved = at;
            for (int step = 0; step < 60 && !Clear(moved); step++)
            {
                var next = moved + away * 8f;
                if (!Room(next)) break;
                moved = next;
            }
            if (!Clear(moved) && Nearest(at, p => Room(p) && Clear(p) && (p.X < centre.X) == (at.X < centre.X)) is { } free)
                moved = free;
            rt.anchoredPosition = moved - centre;
            placed.Add(moved);
            if (moved != at) OpenInRoom(b, moved);
        }

        // a moved button's sub-buttons open the way its ring meant where they stay on the screen and under the wish
        // card, else the first other way that does, over the piece if need be
        void OpenInRoom(UICategorySelectButton b, Vector2 at)
        {
            if (b._subCategoryButtons is not { } subs) return;
            int n = b.SubButtons().Count();
            if (n == 0) return;
            float radius = b._unfoldDistance, sub = (b._subButton1?.rectTransform.sizeDelta.X ?? 76f) / 2;
            float step = (subs.MaxAngle - subs.MinAngle) / n;
            float reachOf = b.rectTransform.sizeDelta.X / 2;
            bool Fits(float start)
            {
                for (int k = 0; k < n; k++)
                {
                    float rad = (start + step * k) * MathF.PI / 180f;
                    var p = at + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * radius;
                    if (p.X < sub || p.X > size.X - sub || p.Y < sub || p.Y > wishBottom - sub) return false;
                    if (placed.Any(o => o != at && Vector2.Distance(o, p) < sub + reachOf)) return false;
                }
                return true;
            }
            float spread = step * (n - 1) / 2;
            if (!subs.clockwise && Fits(subs.StartAngle)) return;
            foreach (var towards in new[] { 90f, 270f, 0f, 180f, 45f, 135f, 225f, 315f })
                if (Fits(towards - spread))
                {
                    subs.clockwise = false;
                    subs.StartAngle = towards - spread;
                    return;
                }
        }

        Vector2? Nearest(Vector2 from, Func<Vector2, bool> ok)
        {
            Vector2? best = null;
            float bestDistance = float.MaxValue;
            for (float x = Gap; x <= size.X; x += 24f)
                for (float y = BottomReserve; y <= wishBottom; y += 24f)
                {
                    var p = new Vector2(x, y);
                    float d = Vector2.DistanceSquared(p, from);
                    if (d < bestDistance && ok(p)) (best, bestDistance) = (p, d);
                }
            return best;
        }
    }

    IEnumerable<UICategorySelectButton> LevelOneButtons() =>
        _centerStoneBtns.Concat(_sideStoneBtns).Concat(_acccentStoneBtns).Concat(_bezelBtns).Concat(new[] { _rctShank }.OfType<UICategorySelectButton>());

    // a button placed by hand is left alone by its ring's layout, its sub-buttons' angles included
    static void PlaceByHand(UICategorySelectButton b, bool byHand)
    {
        var element = b.rectTransform.GetComponent<LayoutElement>();
        if (element is null && !byHand) return;
        element ??= b.rectTransform.AddComponent<LayoutElement>();
        if (element.ignoreLayout != byHand) element.ignoreLayout = byHand;
    }

    /// <summary>For each value, its place when the values are sorted (ties keep their order).</summary>
    static int[] Ranks(IReadOnlyList<float> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToList();
        var rank = new int[values.Count];
        for (int k = 0; k < order.Count; k++) rank[order[k]] = k;
        return rank;
    }

    /// <summary>Gap kept between the buttons, the piece and the screen's edge, in canvas units.</summary>
    const float Gap = 12f;
    /// <summary>Space Done, its tips and the turn buttons keep at the foot of the canvas, in canvas units.</summary>
    public const float BottomReserve = 272f;
    /// <summary>Distance between two buttons standing one above the other beside the piece: an open one's sub-buttons clear the next.</summary>
    const float ColumnPitch = 150f;

    /// <summary>
    /// A piece with several settings: each stone's buttons stand by it, its Gem above it and its Bezel below it, in the
    /// order the stones stand from left to right (the numbers follow that order); the metal and accent buttons stand
    /// left of the piece and the side stones right of it, each clear of the piece where the screen leaves room.
    /// </summary>
    void ArrangeBySettings(IDesignRing ring, PieceRestView view)
    {
        if (_canvasRect is null || _rectTransfrom is null) return;
        var size = _canvasRect.rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = (_bezelBtns.FirstOrDefault() ?? _centerStoneBtns.FirstOrDefault())?.rectTransform.sizeDelta.X ?? 104f;
        float half = s / 2;
        Vector2 lo = view.Min * size, hi = view.Max * size;
        float wishBottom = CanvasBox(_wishCard) is { } card ? card.YMin : size.Y - TopReserve;
        // the rows hug the piece where the space allows, and never reach the wish card or Done
        float top = Math.Min(wishBottom - Gap - half, Math.Max(hi.Y + Gap + half, (hi.Y + wishBottom) / 2));
        float bottom = Math.Max(BottomReserve + half, Math.Min(lo.Y - Gap - half, (lo.Y + BottomReserve) / 2));
        var wanted = Enumerable.Range(0, ring.BezelCount).OrderBy(i => _settingRank![i]).Select(i => view.Settings[i].X * size.X).ToList();
        var topXs = Spread(wanted, s + 2 * Gap, Gap + half, size.X - Gap - half);
        // the background's button stands in the lower left corner: the lower row starts right of it where they meet
        float bottomFrom = Gap + half;
        if (CanvasBox(_rctBG?.rectTransform) is { } scene && scene.YMax > bottom - half && scene.YMin < bottom + half && scene.Center.X < size.X / 2)
            bottomFrom = Math.Max(bottomFrom, scene.XMax + Gap + half);
        var bottomXs = Spread(wanted, s + 2 * Gap, bottomFrom, size.X - Gap - half);

        foreach (var b in _centerStoneBtns.Where(b => b.rectTransform.activeSelf && b.bezelIndex < ring.BezelCount))
            Put(b, new Vector2(topXs[_settingRank![b.bezelIndex]], top), 245); // its sub-buttons open down, over the piece
        foreach (var b in _bezelBtns.Where(b => b.rectTransform.activeSelf && b.bezelIndex < ring.BezelCount))
            Put(b, new Vector2(bottomXs[_settingRank![b.bezelIndex]], bottom), 90); // and up
        LowerRowTop = bottom + half;
        float middle = (lo.Y + hi.Y) / 2;
        var left = new[] { _rctShank }.OfType<UICategorySelectButton>().Concat(_acccentStoneBtns).Where(b => b.rectTransform.activeSelf).ToList();
        float leftX = Math.Max(Gap + half, lo.X - Gap - half);
        for (int k = 0; k < left.Count; k++)
            Put(left[k], new Vector2(leftX, middle + (left.Count - 1) * ColumnPitch / 2 - k * ColumnPitch), left[k]._isSingleButton ? 0 : 310);
        var right = _sideStoneBtns.Where(b => b.rectTransform.activeSelf).ToList();
        float rightX = Math.Min(size.X - Gap - half, hi.X + Gap + half);
        for (int k = 0; k < right.Count; k++)
            Put(right[k], new Vector2(rightX, middle + (right.Count - 1) * ColumnPitch / 2 - k * ColumnPitch), 180);

        // a point of the canvas (from its lower left) as an anchored position in the menu, as the rings place their buttons
        void Put(UICategorySelectButton b, Vector2 at, float subAngle)
        {
            var rt = b.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = at - size / 2 - _rectTransfrom!.anchoredPosition;
            if (b._subCategoryButtons is { } subs)
            {
                subs.MinAngle = 260;
                subs.MaxAngle = 360;
                subs.clockwise = false;
                subs.StartAngle = subAngle;
            }
        }
    }

    /// <summary>A node's box in canvas units from the canvas's lower left (hidden or not: the menu hides the background's button while a sheet is open).</summary>
    public Rect? CanvasBox(RectTransform? node)
    {
        var size = _canvasRect?.rect.Size ?? Vector2.Zero;
        if (node is null || Screen.width <= 0 || Screen.height <= 0 || size.X <= 0 || size.Y <= 0) return null;
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetScreenCorners(corners);
        var scale = new Vector2(size.X / Screen.width, size.Y / Screen.height);
        var lo = corners[0] * scale;
        var hi = corners[2] * scale;
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// Positions for items that want to stand at <paramref name="wanted"/> (in order): as near as they can while
    /// <paramref name="pitch"/> apart, the row as a whole centred where they wanted it and kept inside lo … hi.
    /// </summary>
    public static List<float> Spread(IReadOnlyList<float> wanted, float pitch, float lo, float hi)
    {
        var x = wanted.ToList();
        for (int k = 1; k < x.Count; k++) x[k] = Math.Max(x[k], x[k - 1] + pitch);
        if (x.Count == 0) return x;
        float shift = wanted.Average() - x.Average();
        for (int k = 0; k < x.Count; k++) x[k] += shift;
        for (int k = 1; k < x.Count; k++) x[k] = Math.Max(x[k], x[k - 1] + pitch);
        if (x[0] < lo) { float d = lo - x[0]; for (int k = 0; k < x.Count; k++) x[k] += d; }
        else if (x[^1] > hi) { float d = x[^1] - hi; for (int k = 0; k < x.Count; k++) x[k] -= d; }
        return x;
    }

    /// <summary>On a piece with several settings or accent groups each button says which one it is for.</summary>
    void NameSlots(IDesignRing ring)
    {
        bool several = ring.BezelCount > 1;
        foreach (var b in _bezelBtns) b.SetLabel(several ? Numbered(UiTexts.BezelN, SettingNumber(b.bezelIndex)) : UiTexts.Bezel);
        foreach (var b in _centerStoneBtns) b.SetLabel(several ? Numbered(UiTexts.GemN, SettingNumber(b.bezelIndex)) : UiTexts.Gem);
        foreach (var b in _sideStoneBtns) b.SetLabel(several ? Numbered(UiTexts.SideN, SettingNumber(b.bezelIndex)) : UiTexts.Side);
        foreach (var b in _acccentStoneBtns) b.SetLabel(ring.AccentGroupCount > 1 ? Numbered(UiTexts.AccentN, b.groupId) : UiTexts.Accent);
    }

    // the stones are counted from the left as they stand, whatever order the piece keeps its settings in
    int SettingNumber(int bezelIndex) => _settingRank is { } rank && bezelIndex < rank.Length ? rank[bezelIndex] : bezelIndex;

    /// <summary>
    /// Indexes count from zero but labels from one, so index 0 reads as 1.
    /// </summary>
    static string Numbered(UiText text, int index) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, DesignUI.LangOr(text.key, text.en), index + 1);

    /// <summary>
    /// The rebuild must come before the painting, because the Refresh methods look up the ring by
    /// the addresses UpdateUI has just assigned.
    /// </summary>
    public void OnReplacedParts(RingPartCat1 cat1)
    {
        UpdateUI(cat1);
        _lastPreviewActionBtn = null;
        switch (cat1)
        {
            // A new shank repaints the other ring slots too. They are passed Shank as the
            // announced category, so a preview among them does not become the remembered button;
            // only the shank's own can.
            case RingPartCat1.Shank: RefreshShank(); RefreshBezels(cat1); RefreshStones(cat1); RefreshAccents(cat1); break;
            case RingPartCat1.Bezel: RefreshBezels(cat1); break;
            case RingPartCat1.CenterStone: RefreshStones(cat1); break;
            case RingPartCat1.AccentStone: RefreshAccents(cat1); break;
            case RingPartCat1.Environment: RefreshBg(); break;
        }
    }

    IDesignRing? Ring => GameManager.Instance?._ring;

    void RefreshShank()
    {
        var ring = Ring;
        if (ring is null || _rctShank is null) return;
        var sub = _rctShank._subButton1;
        // A preview outranks a finished setting, so a slot that was already complete goes back to
        // open while another material is being tried.
        if (ring._shankMaterialPreview)
        {
            sub?.SetState(PartSettingState.Preview);
            _rctShank.SetState(PartSettingState.None);
            _lastPreviewActionBtn = _rctShank.rectTransform;
        }
        else if (ring.ShankReplacedMaterial)
        {
            _rctShank.SetState(PartSettingState.Complete);
            sub?.SetState(PartSettingState.Complete);
        }
        else sub?.SetState(PartSettingState.None);
    }

    void RefreshBezels(RingPartCat1 announced)
    {
        var ring = Ring;
        if (ring is null) return;
        foreach (var b in _bezelBtns)
        {
            // Hidden buttons keep old addresses, and the ring may now have fewer bezels, so both
            // are checked before the ring is asked.
            if (!b.rectTransform.activeSelf || b.bezelIndex >= ring.BezelCount) continue;
            var sub = b._subButton1;
            if (ring.BezelPreview(b.bezelIndex))
            {
                sub?.SetState(PartSettingState.Preview);
                if (announced == RingPartCat1.Bezel) _lastPreviewActionBtn = b.rectTransform;
            }
            else sub?.SetState(ring.BezelReplacedModel(b.bezelIndex) ? PartSettingState.Complete : PartSettingState.None);
            // A slot with a single button has no second choice to wait for, so it mirrors the
            // state of its sub-button.
            if (b._isSingleButton) b.SetState(b._subButton1?._state ?? PartSettingState.None);
        }
    }

    // Walked by each button's own address: a bezel without stone groups has no button to paint.
    void RefreshStones(RingPartCat1 announced)
    {
        var ring = Ring;
        if (ring is null) return;
        foreach (var b in _centerStoneBtns.Concat(_sideStoneBtns))
        {
            if (!b.rectTransform.activeSelf || b.bezelIndex >= ring.BezelCount || b.groupId >= ring.BezelStoneGroupCount(b.bezelIndex)) continue;
            int i = b.bezelIndex, g = b.groupId;
            // Stone slots pass foldedKeeps, so a folded button that is not complete keeps the
            // state it had; accents pass false and are always repainted.
            Paint(b, ring.PreviewStoneCutting(i, g), ring.CompleteStoneCutting(i, g), ring.PreviewStoneMaterial(i, g), ring.CompleteStoneMaterial(i, g),
                announced == RingPartCat1.CenterStone, foldedKeeps: true);
        }
    }

    void RefreshAccents(RingPartCat1 announced)
    {
        var ring = Ring;
        if (ring is null) return;
        foreach (var b in _acccentStoneBtns)
        {
            if (!b.rectTransform.activeSelf || b.groupId >= ring.AccentGroupCount) continue;
            int k = b.groupId;
            Paint(b, ring.AccentCuttingPreview(k), ring.AccentCuttingReplaced(k), ring.AccentMaterialPreview(k), ring.AccentMaterialReplaced(k),
                announced == RingPartCat1.AccentStone, foldedKeeps: false);
        }
    }

    /// <summary>
    /// Paints one slot from its cutting and its material. Each sub-button shows a preview first,
    /// then a finished part, then nothing, while the slot as a whole is complete only when both are
    /// finished and neither is previewed. With the cutting done and the material previewed, the
    /// sub-buttons read Complete and Preview and the slot is not Complete.
    /// </summary>
    void Paint(UICategorySelectButton b, bool cutPreview, bool cutDone, bool matPreview, bool matDone, bool remember, bool foldedKeeps)
    {
        b._subButton1?.SetState(cutPreview ? PartSettingState.Preview : cutDone ? PartSettingState.Complete : PartSettingState.None);
        b._subButton2?.SetState(matPreview ? PartSettingState.Preview : matDone ? PartSettingState.Complete : PartSettingState.None);
        if ((cutPreview || matPreview) && remember) _lastPreviewActionBtn = b.rectTransform;
        if (cutDone && matDone && !cutPreview && !matPreview) b.SetState(PartSettingState.Complete);
        else if (!foldedKeeps || !b.IsFold()) b.SetState(PartSettingState.None);
    }

    /// <summary>
    /// The background belongs to the game manager and not to the ring, so its state is read there,
    /// with the same rule that a preview comes before a finished setting.
    /// </summary>
    void RefreshBg()
    {
        var gm = GameManager.Instance;
        if (gm is null || _rctBG is null) return;
        var sub = _rctBG._subButton1;
        if (gm._ingameBgPreview)
        {
            sub?.SetState(PartSettingState.Preview);
            _rctBG.SetState(PartSettingState.None);
            _lastPreviewActionBtn = _rctBG.rectTransform;
        }
        else if (gm.CompleteBGSetting())
        {
            _rctBG.SetState(PartSettingState.Complete);
            sub?.SetState(PartSettingState.Complete);
        }
        else sub?.SetState(PartSettingState.None);
    }

    public void ShowLv1SelectButton()
    {
        _showLv1Buttons = true;
        DesignUI.Show(_lv1ButtonGroup, true);
        if (_rctBG is not null) _rctBG.rectTransform.SetActive(true);
        if (_lastPreviewActionBtn is not null && DesignUI.TakeTutorialStep(1) && _tutorial2 is not null)
        {
            _tutorial2.SetActive(true);
            _tutorial2.localScale = Vector3.One;
            PlaceClear(_tutorial2, _lastPreviewActionBtn);
        }
        else DesignUI.Show(_tutorial2, false);
    }

    /// <summary>Space the wish card and the top bar take at the top of the canvas, in canvas units.</summary>
    public const float TopReserve = 212f;
    const float EdgeMargin = 12f;

    /// <summary>
    /// Moves a bubble placed over its button inside the canvas and below the wish card; when there is no room above
    /// the button it goes below it. Its arrow, if it has one, keeps pointing at the button.
    /// </summary>
    public static void KeepBubbleInView(RectTransform bubble, bool under = false)
    {
        var root = bubble.parent;
        if (root is null) return;
        var area = root.rect;
        var size = bubble.rect.Size;
        var p = bubble.anchoredPosition;
        var anchor = bubble.localPosition - p; // where anchored position zero sits in the parent
        float lo = area.XMin + size.X / 2 + EdgeMargin - anchor.X, hi = area.XMax - size.X / 2 - EdgeMargin - anchor.X;
        float wantedX = p.X;
        p.X = Math.Clamp(p.X, Math.Min(lo, hi), Math.Max(lo, hi));
        bool below = under || p.Y > area.YMax - TopReserve - size.Y / 2 - anchor.Y;
        if (below && !under) p.Y -= 140;
        bubble.anchoredPosition = p;
        if (bubble.Find("Arrow") is { } arrow)
        {
            arrow.anchorMin = arrow.anchorMax = new Vector2(0.5f, below ? 1f : 0f);
            arrow.pivot = new Vector2(0.5f, 0.5f);
            arrow.anchoredPosition = new Vector2(Math.Clamp(wantedX - p.X, -size.X / 2 + 24, size.X / 2 - 24), below ? 12 : -12);
            arrow.localRotation = below ? 90 : -90;
        }
    }

    /// <summary>
    /// Puts a bubble over its button at the first height where it hides no other control or text of the screen (the
    /// menu's other buttons and those unfolded from it, the wish), else under it; with no such place it keeps the
    /// nearest over it.
    /// </summary>
    public static void PlaceClear(RectTransform bubble, RectTransform button)
    {
        var others = new List<Rect>();
        var corners = new System.Numerics.Vector2[4];
        var selectables = new List<Selectable>();
        bubble.root.GetComponentsInChildren(selectables, includeInactive: false);
        foreach (var s in selectables)
            if (s.isActiveAndEnabled && !s.rectTransform.IsChildOf(bubble) && ControlOf(s.rectTransform) != button) others.Add(Box(s.rectTransform));
        var texts = new List<Text>();
        bubble.root.GetComponentsInChildren(texts, includeInactive: false);
        foreach (var t in texts)
            if (t.enabled && t.text.Length > 0 && !t.rectTransform.IsChildOf(bubble) && ControlOf(t.rectTransform) != button) others.Add(Box(t.rectTransform));

        // the control a node belongs to: the slot's own ring and label, not the sub-buttons unfolded from it
        static RectTransform? ControlOf(RectTransform n)
        {
            for (var p = n; p != null; p = p.parent)
                if (p.GetComponent<Selectable>() is not null) return p;
            return null;
        }

        Rect Box(RectTransform n)
        {
            n.GetScreenCorners(corners);
            return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }

        foreach (var lift in new[] { 70f, 110f, 150f, 190f, 230f, -110f, -150f, -190f })
        {
            bubble.position = button.position + new Vector2(0, lift);
            KeepBubbleInView(bubble, under: lift < 0);
            var box = Box(bubble);
            if (!others.Any(o => o.Overlaps(box))) return;
        }
        bubble.position = button.position + new Vector2(0, 70);
        KeepBubbleInView(bubble);
    }

    public void HideLv1SelectButton()
    {
        // Clearing the wish keeps the end of a drag from bringing the menu back over the open
        // sheet; only ShowLv1SelectButton sets it again.
        _showLv1Buttons = false;
        DesignUI.Show(_lv1ButtonGroup, false);
        // the part sheet opens over it: it comes back with the menu
        if (_rctBG is not null) _rctBG.rectTransform.SetActive(false);
    }

    /// <summary>A drag on the piece hides the buttons without changing whether they are meant to show.</summary>
    public void HideLv1Group() => DesignUI.Show(_lv1ButtonGroup, false);

    public void SetEnableSelectionUI(bool enable)
    {
        // Disabling hides the group at once, but enabling shows it only if the menu is meant to be
        // up.
        if (!enable) DesignUI.Show(_lv1ButtonGroup, false);
        else if (_showLv1Buttons) DesignUI.Show(_lv1ButtonGroup, true);
    }

    /// <summary>Tutorial step 0, at the end of the menu's appear motion.</summary>
    public void OnAniComplete()
    {
        if (DesignUI.TakeTutorialStep(0)) DesignUI.Show(_tutorial1, true);
    }

    public void NotificateIncompleteButton()
    {
        var open = IncompleteButtons();
        if (open.Count == 0) return;
        open[GameRandom.Range(0, open.Count)].SetNotificationOn();
        // The flag is static and so shared by all slot buttons; it is cleared only after one of
        // them has really been notified.
        UICategorySelectButton._needGuidNoti = false;
    }

    /// <summary>The shown slot buttons whose part is still missing or only previewed, in menu order.</summary>
    public List<UICategorySelectButton> IncompleteButtons()
    {
        var open = new List<UICategorySelectButton>();
        var ring = Ring;
        var gm = GameManager.Instance;
        if (ring is null || gm is null) return open;
        // The shank is open while its material is missing or previewed, and also while its model
        // is only a preview.
        if (_rctShank is not null && (!ring.ShankReplacedMaterial || ring._shankMaterialPreview || ring._ringData.shankModelPreview)) open.Add(_rctShank);
        foreach (var b in _bezelBtns)
            if (b.rectTransform.activeSelf && b.bezelIndex < ring.BezelCount && (!ring.BezelReplacedModel(b.bezelIndex) || ring.BezelPreview(b.bezelIndex))) open.Add(b);
        foreach (var b in _centerStoneBtns.Concat(_sideStoneBtns))
        {
            if (!b.rectTransform.activeSelf || b.bezelIndex >= ring.BezelCount || b.groupId >= ring.BezelStoneGroupCount(b.bezelIndex)) continue;
            int i = b.bezelIndex, g = b.groupId;
            // The reverse of the rule in Paint: a slot leaves this list only when cutting and
            // material are both finished and neither is previewed. Change the two together.
            if (!ring.CompleteStoneCutting(i, g) || !ring.CompleteStoneMaterial(i, g) || ring.PreviewStoneCutting(i, g) || ring.PreviewStoneMaterial(i, g)) open.Add(b);
        }
        foreach (var b in _acccentStoneBtns)
        {
            if (!b.rectTransform.activeSelf || b.groupId >= ring.AccentGroupCount) continue;
            int k = b.groupId;
            if (!ring.AccentCuttingReplaced(k) || !ring.AccentMaterialReplaced(k) || ring.AccentCuttingPreview(k) || ring.AccentMaterialPreview(k)) open.Add(b);
        }
        if (_rctBG is not null && (gm._ingameBgPreview || !gm.CompleteBGSetting())) open.Add(_rctBG);
        return open;
    }

    // ---- slot handlers ----

    void Open(RingPartCat1 cat1, RingPartCat2 cat2, int bezelIndex, int groupId)
    {
        GlobalEventManager.SendEvent(Definition.EVENT_CLICK_ANYBUTTON, this);
        // the first tap on a part is what the first bubble asked for
        DesignUI.Show(_tutorial1, false);
        HideLv1SelectButton();
        UIGameCanvas.Instance?._sideMenu.ShowMenu(cat1, cat2, bezelIndex, groupId);
    }

    public void OnClickShankModel() => Open(RingPartCat1.Shank, RingPartCat2.Shank, 0, 0);
    public void OnClickShankMaterial() => Open(RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0);
    public void OnClickBezel(int bezelIndex) => Open(RingPartCat1.Bezel, RingPartCat2.Bezel, bezelIndex, 0);
    public void OnClickCenterStoneModel(int bezelIndex, int groupId) => Open(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, bezelIndex, groupId);
    public void OnClickCenterStoneMaterial(int bezelIndex, int groupId) => Open(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, bezelIndex, groupId);
    public void OnClickAccentStoneModel(int groupId) => Open(RingPartCat1.AccentStone, RingPartCat2.StoneCutting, 0, groupId);
    public void OnClickAccentStoneMaterial(int groupId) => Open(RingPartCat1.AccentStone, RingPartCat2.StoneMaterial, 0, groupId);

    public void OnClickBG()
    {
        GlobalEventManager.SendEvent(Definition.EVENT_CLICK_ANYBUTTON, this);
        DesignUI.Show(_tutorial1, false);
        HideLv1SelectButton();
        UIGameCanvas.Instance?._sideMenu.ShowBGMenu();
    }

    public void OnClickAniButton() => GlobalEventManager.SendEvent(Definition.EVENT_CLICK_ANYBUTTON, this);
}
