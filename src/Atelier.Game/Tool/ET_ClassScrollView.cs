/*
 * Shows the catalogue parts of one kind and routes the chosen one to the editor. ShowMenu and the
 * two background menus each record the kind, gather the keys and the key to mark, and pass them to
 * Fill, which has UIBottomClassScrollView spread them over the group slots and then resets the
 * scroll. A clicked item comes back through OnSelectedPart, which picks the editor call from the
 * kind and indexes stored by the last menu shown. A menu must therefore be shown before a
 * selection can reach the right slot.
 */
using System.Collections;
using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The editor's part list panel: every catalogue part of one kind, grouped by raw material into fixed group
/// slots; a chosen part goes to the editor, which fits it on the preview piece.
/// </summary>
public sealed class ET_ClassScrollView : Component
{
    public List<ET_ClassItemGroup> _itemGroups = new();
    public RectTransform? _content;
    public RingPartCat1 _ringPartCat1;
    public RingPartCat2 _ringPartCat2;
    public RectTransform? _rectTransform;
    public int _bezelIndex;
    public int _groupId;
    public ScrollRect? _scrollView;
    public List<PreviewPartsInfo> _previewItems = new();
    public ContentSizeFitter? _contentFitter;

    /// <summary>The group slot of each raw material, by kind: the design screen's headings, with titan metals too.</summary>
    public static readonly IReadOnlyDictionary<RingPartCat2, PartRawMaterial[]> Slots = UIBottomClassScrollView.Headings.ToDictionary(
        h => h.Key, h => h.Key == RingPartCat2.ShankMaterial ? [.. h.Value, PartRawMaterial.titan] : h.Value);

    static CanvasEpisodeTool? Tool => CanvasEpisodeTool.Instance;

    /// <summary>
    /// The bezel index and group id are kept for OnSelectedPart, since a clicked item hands back
    /// only its key.
    /// </summary>
    public void ShowMenu(RingPartCat1 selectedPart1, RingPartCat2 selectedPart2, int bezelIndex, int groupId)
    {
        _rectTransform?.SetActive(true);
        (_ringPartCat1, _ringPartCat2, _bezelIndex, _groupId) = (selectedPart1, selectedPart2, bezelIndex, groupId);
        var list = PartList.Instance;
        // A kind without a list here, or a missing catalogue, gives an empty list, so the panel
        // opens with no parts.
        var keys = selectedPart2 switch
        {
            RingPartCat2.Shank => list?._shankNames,
            RingPartCat2.ShankMaterial => list?._shankMaterialNames,
            RingPartCat2.StoneCutting => list?._stoneNames,
            RingPartCat2.StoneMaterial => list?._stoneMaterialNames,
            RingPartCat2.Bezel => list?._bezelNames,
            _ => null,
        } ?? new List<string>();
        // the shank list offers the shanks of the piece kind chosen in the editor
        if (selectedPart2 == RingPartCat2.Shank && Tool is { } tool)
            keys = keys.Where(k => CanvasEpisodeTool.KindOf(k) == tool._shankKind).ToList();
        // The shank and its metal are looked up without a bezel or group: opened with bezel 2 and
        // group 1, the lookup still uses 0 and 0, while stones and bezels use 2 and 1.
        var plain = selectedPart2 is RingPartCat2.Shank or RingPartCat2.ShankMaterial;
        var focus = Tool?._ring?.AttachedPart(_ringPartCat1, selectedPart2, plain ? 0 : _bezelIndex, plain ? 0 : _groupId) ?? "";
        Fill(selectedPart2, keys, focus, key => Log.Debug("카테고리 정보가 없음 : " + key));
    }

    public void ShowMenuBG() => ShowBackgrounds(PartList.Instance?._ingameBgNames, Tool?._ingameBgName);

    public void ShowMenuBaseBG() => ShowBackgrounds(PartList.Instance?._ingameBaseBgNames, Tool?._tempSpecEpisode?.base_bg);

    /// <summary>
    /// Both background menus store the same kind, so a pick from either ends in SetBg. The part
    /// category and indexes keep their earlier values, which the background case does not read.
    /// </summary>
    void ShowBackgrounds(List<string>? keys, string? focus)
    {
        _rectTransform?.SetActive(true);
        _ringPartCat2 = RingPartCat2.Bg;
        Fill(RingPartCat2.Bg, keys ?? new List<string>(), focus ?? "", key => Log.Error("알 수 없는 배경 : " + key));
    }

    void Fill(RingPartCat2 kind, List<string> keys, string focus, Action<string> unknown)
    {
        // A kind with no entry in Slots is passed on with an empty heading list.
        UIBottomClassScrollView.ShowGroups(_itemGroups, kind, Slots.GetValueOrDefault(kind, []), keys, focus, unknown);
        if (gameObject is not null) StartCoroutine(InitScrollIndex());
    }

    public void HideMenu() => _rectTransform?.SetActive(false);

    /// <summary>
    /// Items call this with isPreview true. Without an editor the choice is dropped.
    /// </summary>
    public void OnSelectedPart(string nameKey, bool isPreview)
    {
        if (Tool is not { } tool) return;
        // Stone kinds also need the part category: accent stones are addressed by group alone,
        // center stones by bezel and group. A stone kind under any other category changes nothing.
        switch (_ringPartCat2)
        {
            case RingPartCat2.Shank: tool.ReplaceShank(nameKey, isPreview); break;
            case RingPartCat2.ShankMaterial: tool.ReplaceShankMaterial(nameKey, isPreview); break;
            case RingPartCat2.StoneCutting when _ringPartCat1 == RingPartCat1.AccentStone: tool.ReplaceAccentStoneCutting(_groupId, nameKey, isPreview); break;
            case RingPartCat2.StoneCutting when _ringPartCat1 == RingPartCat1.CenterStone: tool.ReplaceCenterStoneCutting(_bezelIndex, _groupId, nameKey, isPreview); break;
            case RingPartCat2.StoneMaterial when _ringPartCat1 == RingPartCat1.AccentStone: tool.ReplaceAccentStoneMaterial(_groupId, nameKey, isPreview); break;
            case RingPartCat2.StoneMaterial when _ringPartCat1 == RingPartCat1.CenterStone: tool.ReplaceCenterStoneMaterial(_bezelIndex, _groupId, nameKey, isPreview); break;
            case RingPartCat2.Bezel: tool.ReplaceBezel(_bezelIndex, nameKey, isPreview); break;
            case RingPartCat2.Bg: tool.SetBg(nameKey, false, tool._tempRingData); break;
        }
    }

    /// <summary>Lets the content take its new size, then shows the list from its top.</summary>
    public IEnumerator InitScrollIndex() => UIBottomClassScrollView.ResetScroll(_contentFitter, _scrollView);

    public void SetFocusItem(ET_ClassScrollItem item) => StartCoroutine(ScrollToFocusItem(item));

    /// <summary>
    /// Waits for five frame ends before reading positions, so that layout changes still under way
    /// can settle; the parent is taken before the wait.
    /// </summary>
    public IEnumerator ScrollToFocusItem(ET_ClassScrollItem item)
    {
        var parent = item.rectTransform.parent;
        for (var i = 0; i < 5; i++) yield return WaitForEndOfFrame.Instance;
        // Adds the group's offset to the item's own, then half the item's height, and drops the
        // sign to get the scroll distance. With the group at -300, the item at -120 and a height
        // of 80, the sum is -380 and the content moves to 380.
        if (_content is not null && parent is not null)
            _content.anchoredPosition = new Vector2(0, MathF.Abs(parent.anchoredPosition.Y + item.rectTransform.anchoredPosition.Y + item.rectTransform.rect.Height * 0.5f));
    }
}
