using System.Collections;
using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The part list inside the panel: the episode's allowed parts of one slot, under raw-material headings.</summary>
public sealed class UIBottomClassScrollView : Component
{
    /// <summary>
    /// Matched to the Headings arrays by index: group 0 takes the first heading of whatever kind is
    /// shown. Headings beyond the end of this list are not displayed, so it needs as many groups as
    /// the longest array.
    /// </summary>
    public List<UIBottomClassItemGroup> _itemGroups = new();
    public RectTransform? _content;
    public ContentSizeFitter? _fitter;
    /// <summary>
    /// This and the next three fields are the address of the slot last shown; the instance attach
    /// methods depend on them.
    /// </summary>
    public RingPartCat1 _ringPartCat1;
    public RingPartCat2 _ringPartCat2;
    public int _bezelIndex;
    public int _groupId;
    public RectTransform? _rectTransform;
    public ScrollRect? _scrollView;

    /// <summary>The headings of each part kind, by position.</summary>
    public static readonly IReadOnlyDictionary<RingPartCat2, PartRawMaterial[]> Headings = new Dictionary<RingPartCat2, PartRawMaterial[]>
    {
        [RingPartCat2.Shank] = [PartRawMaterial.straight, PartRawMaterial.tapered, PartRawMaterial.split, PartRawMaterial.aigrette,
            PartRawMaterial.animal, PartRawMaterial.statement, PartRawMaterial.dang, PartRawMaterial.hgs, PartRawMaterial.std],
        [RingPartCat2.ShankMaterial] = [PartRawMaterial.gold, PartRawMaterial.silver, PartRawMaterial.wood],
        [RingPartCat2.StoneCutting] = [PartRawMaterial.circle, PartRawMaterial.square, PartRawMaterial.oblong],
        [RingPartCat2.StoneMaterial] = [PartRawMaterial.faceted, PartRawMaterial.cabochons],
        [RingPartCat2.Bezel] = [PartRawMaterial.partial, PartRawMaterial.full],
        [RingPartCat2.Bg] = [PartRawMaterial.basic, PartRawMaterial.pattern, PartRawMaterial.marble, PartRawMaterial.fabric, PartRawMaterial.color],
    };

    protected override void OnDestroy()
    {
        foreach (var g in _itemGroups) foreach (var item in g._itemList) item.Leave();
        UIBottomClassScrollItem.LeaveAll();
    }

    /// <summary>
    /// Falls back to episode 0 without player data, and gives null without spec data; both menus
    /// turn null into an empty list of names.
    /// </summary>
    static SpecEpisode? Episode() => SpecDataManager.Instance?.GetSpecEpisode(PlayerDataManager.Instance?.selectedEpisode ?? 0);

    public void ShowMenu(RingPartCat1 selectedPart1, RingPartCat2 selectedPart2, int bezelIndex, int groupId)
    {
        UIBottomClassScrollItem.SelectedItem.Clear();
        _ringPartCat1 = selectedPart1; _ringPartCat2 = selectedPart2; _bezelIndex = bezelIndex; _groupId = groupId;
        var episode = Episode();
        var names = selectedPart2 switch
        {
            RingPartCat2.Shank => episode?.part_shank_names,
            RingPartCat2.ShankMaterial => episode?.part_shank_material_names,
            RingPartCat2.StoneCutting => episode?.part_cutting_names,
            RingPartCat2.StoneMaterial => episode?.part_cutting_material_names,
            RingPartCat2.Bezel => episode?.part_bezel_names,
            _ => null,
        } ?? new List<string>();
        bool shankSlot = selectedPart2 is RingPartCat2.Shank or RingPartCat2.ShankMaterial;
        var focused = GameManager.Instance?._ring.AttachedPart(selectedPart1, selectedPart2, shankSlot ? 0 : bezelIndex, shankSlot ? 0 : groupId) ?? "";
        Fill(selectedPart2, names, focused, "카테고리 정보가 없음 : ");
    }

    public void ShowMenuBG()
    {
        _ringPartCat2 = RingPartCat2.Bg;
        Fill(RingPartCat2.Bg, Episode()?.part_bg_names ?? new List<string>(), GameManager.Instance?._ingameBgName ?? "", "알 수 없는 배경 : ");
    }

    void Fill(RingPartCat2 cat2, List<string> names, string focused, string missingLog)
    {
        ShowGroups(_itemGroups, cat2, Headings.GetValueOrDefault(cat2, []), names, focused, name => Log.Error(missingLog + name));
        StartCoroutine(ResetScroll(_fitter, _scrollView));
    }

    /// <summary>
    /// Sorts the parts by raw material and shows each heading that has parts in the group slot of its position; a
    /// part the index does not know is left out and reported. The episode tool's part list shows its parts this way too.
    /// </summary>
    internal static void ShowGroups(IReadOnlyList<IPartListGroup> groups, RingPartCat2 cat2, IReadOnlyList<PartRawMaterial> headings,
        IEnumerable<string> names, string focused, Action<string> unknown)
    {
        var grouped = new Dictionary<PartRawMaterial, List<string>>();
        foreach (var name in names)
        {
            if (PartCategory.Instance?.GetCategoryInfo(name) is not { } info)
            {
                unknown(name);
                continue;
            }
            if (!grouped.TryGetValue(info._rawMat, out var list)) grouped[info._rawMat] = list = new List<string>();
            list.Add(name);
        }
        foreach (var g in groups) g.rectTransform.SetActive(false);
        for (int pos = 0; pos < headings.Count && pos < groups.Count; pos++)
        {
            if (!grouped.TryGetValue(headings[pos], out var list) || list.Count == 0) continue;
            groups[pos].rectTransform.SetActive(true);
            groups[pos].SetData(cat2, headings[pos], list, focused);
        }
    }

    /// <summary>Lets the content take its new size, then shows the list from its top.</summary>
    internal static IEnumerator ResetScroll(ContentSizeFitter? fitter, ScrollRect? scroll)
    {
        if (fitter is not null) fitter.enabled = false;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (fitter is not null) fitter.enabled = true;
        yield return WaitForEndOfFrame.Instance;
        if (scroll is not null) scroll.normalizedPosition = new Vector2(1, 1);
    }

    public void SetFocusItem(UIBottomClassScrollItem item) => ScrollToFocusItem(item);

    /// <summary>Scrolls the least that brings <paramref name="node"/> wholly inside the list's window.</summary>
    public void Reveal(RectTransform node)
    {
        var viewport = _scrollView?.viewport;
        if (_content is null || viewport is null) return;
        var corners = new Vector2[4];
        viewport.GetScreenCorners(corners);
        float viewBottom = corners[0].Y, viewTop = corners[2].Y, viewHeight = viewTop - viewBottom;
        node.GetScreenCorners(corners);
        float bottom = corners[0].Y, top = corners[2].Y;
        // screen pixels per list unit
        float scale = viewport.rect.Height > 0 ? viewHeight / viewport.rect.Height : 1;
        // below the window the card's bottom (its Buy) comes up to the window's edge; above it, its top comes down
        float shift = bottom < viewBottom ? viewBottom - bottom : top > viewTop ? viewTop - top : 0;
        if (shift == 0 || scale <= 0) return;
        float max = Math.Max(0, _content.rect.Height - viewport.rect.Height);
        var p = _content.anchoredPosition;
        _content.anchoredPosition = new Vector2(p.X, Math.Clamp(p.Y + shift / scale, 0, max));
    }

    /// <summary>
    /// On an inactive object the request is dropped, not kept for later.
    /// </summary>
    public void ScrollToFocusItem(UIBottomClassScrollItem item)
    {
        if (gameObject.activeInHierarchy) StartCoroutine(ScrollTo(item));
    }

    /// <summary>
    /// Five frame ends outlast the three of ResetList, so when both start together the focus offset
    /// is applied after the reset to the start and is not overwritten by it.
    /// </summary>
    IEnumerator ScrollTo(UIBottomClassScrollItem item)
    {
        var parent = item.rectTransform.parent;
        for (int i = 0; i < 5; i++) yield return new WaitForEndOfFrame();
        if (_content is null || parent is null) yield break;
        _content.anchoredPosition = new Vector2(0, FocusOffset(item.rectTransform, parent));
    }

    /// <summary>
    /// How far the list scrolls for a focused part: not at all when the part is mostly in sight from the top, else its row
    /// comes to the top with its group's heading above it; never past either end of the list.
    /// </summary>
    float FocusOffset(RectTransform item, RectTransform grid)
    {
        // The sum below adds the insets of item, grid and group, so it measures from the content's
        // top only if the group sits directly under the content.
        var group = grid.parent;
        if (_content is null || group is null) return 0;
        float top = TopInset(group) + TopInset(grid) + TopInset(item);
        float padding = _content.GetComponent<VerticalLayoutGroup>()?.padding.Top ?? 0;
        // The scroll view's viewport decides what is in sight; this list's own rect stands in when
        // there is none.
        float viewport = _scrollView?.viewport?.rect.Height ?? _rectTransform?.rect.Height ?? 0;
        // mostly in sight from the top of the list: the list stays at its first heading
        if (top + item.rect.Height / 2 <= viewport) return 0;
        // Zero when the content is shorter than the viewport, which keeps the clamp's bounds in
        // order.
        float max = Math.Max(0, _content.rect.Height - viewport);
        // Taking out the grid's inset leaves room for the heading. With insets of group 400, grid
        // 50 and item 120, top is 570; less 50 and a padding of 10 gives 510. Content of 900 in a
        // viewport of 500 limits that to 400.
        return Math.Clamp(top - TopInset(grid) - padding, 0, max);
    }

    // distance from the parent's top edge to this rect's top edge, for rects a layout group placed from the top
    static float TopInset(RectTransform rt) => -rt.anchoredPosition.Y - rt.rect.Height * (1 - rt.pivot.Y);

    public bool IsAbleToAttach(string nameKey) => IsAbleToAttach(_ringPartCat1, _ringPartCat2, _bezelIndex, _groupId, nameKey);

    // a shank model is always fitted as owned here
    public void OnSelectedPart(string nameKey, bool isPreview) => Fit(_ringPartCat1, _ringPartCat2, _bezelIndex, _groupId, nameKey, isPreview, shankPreview: false);

    /// <summary>Whether tapping the part changes the slot: false when it is already fitted there as owned.</summary>
    public static bool IsAbleToAttach(RingPartCat1 cat1, RingPartCat2 cat2, int bezelIndex, int groupId, string nameKey)
    {
        var data = GameManager.Instance?._ring._ringData;
        // Without ring data there is nothing to fit on, so the answer is false, the same as for a
        // part already fitted.
        if (data is null) return false;
        bool accent = cat1 == RingPartCat1.AccentStone, centre = cat1 == RingPartCat1.CenterStone;
        // Accent stones are addressed by group alone, centre stones by bezel and group. A stone
        // kind on any other slot, or an unlisted kind, counts as fitted, so the method reports
        // that it cannot be attached.
        bool fitted = cat2 switch
        {
            RingPartCat2.Shank => data.IsAttachedShankModel(nameKey),
            RingPartCat2.ShankMaterial => data.IsAttachedShankMaterial(nameKey),
            RingPartCat2.StoneCutting when accent => data.IsAttachedAccentStoneModel(groupId, nameKey),
            RingPartCat2.StoneCutting when centre => data.IsAttachedCenterStoneModel(bezelIndex, groupId, nameKey),
            RingPartCat2.StoneMaterial when accent => data.IsAttachedAccentStoneMaterial(groupId, nameKey),
            RingPartCat2.StoneMaterial when centre => data.IsAttachedCenterStoneMaterial(bezelIndex, groupId, nameKey),
            RingPartCat2.Bezel => data.IsAttachedBezelModel(bezelIndex, nameKey),
            RingPartCat2.Bg => data.IsAttachedBackground(nameKey),
            _ => true,
        };
        return !fitted;
    }

    /// <summary>Fits or previews a part on a slot through the scene's controller.</summary>
    public static void Fit(RingPartCat1 cat1, RingPartCat2 cat2, int bezelIndex, int groupId, string nameKey, bool isPreview, bool shankPreview)
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        bool accent = cat1 == RingPartCat1.AccentStone;
        // Stone cases without the accent guard handle every other slot as a centre stone, so the
        // guarded case must stay above its plain one. An unlisted kind does nothing.
        switch (cat2)
        {
            // The shank model alone follows shankPreview; the other kinds follow isPreview. This
            // lets the two part lists treat shank previews differently.
            case RingPartCat2.Shank: gm.ReplaceShank(nameKey, shankPreview); break;
            case RingPartCat2.ShankMaterial: gm.ReplaceShankMaterial(nameKey, isPreview); break;
            case RingPartCat2.StoneCutting when accent: gm.ReplaceAccentStoneCutting(groupId, nameKey, isPreview); break;
            case RingPartCat2.StoneCutting: gm.ReplaceCenterStoneCutting(bezelIndex, groupId, nameKey, isPreview); break;
            case RingPartCat2.StoneMaterial when accent: gm.ReplaceAccentStoneMaterial(groupId, nameKey, isPreview); break;
            case RingPartCat2.StoneMaterial: gm.ReplaceCenterStoneMaterial(bezelIndex, groupId, nameKey, isPreview); break;
            case RingPartCat2.Bezel: gm.ReplaceBezel(bezelIndex, nameKey, isPreview); break;
            case RingPartCat2.Bg: gm.SetBg(nameKey, isPreview); break;
        }
    }
}
