/*
 * Keeps the editor's slot buttons in step with the preview ring and turns a click into a parts
 * menu for that slot. Start subscribes to the tool's part-replaced event and wires the scene's
 * template buttons to slot 0; later events pass through UpdateUI to the bezel or shank rebuild. A
 * rebuild walks the ring, lets Bind reuse or clone one button per slot, then hides the surplus.
 * Clicks go through Menu to the tool's bottom scroll view, with bezel index and group id naming
 * the slot.
 */
using System.Globalization;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The editor's sub menu: one button per slot of the preview piece, rebuilt when its shank or bezels change.
/// Every list's first button is the template authored in the scene.
/// </summary>
public sealed class ET_PartSelector : Component
{
    public List<Button> _bezelBtns = new();
    public List<Button> _accentStoneCuttingBtns = new();
    public List<Button> _accentStoneMatBtns = new();
    public List<Button> _centerStoneCuttingBtns = new();
    public List<Button> _centerStoneMatBtns = new();
    public List<Button> _sideStoneCuttingBtns = new();
    public List<Button> _sideStoneMatBtns = new();

    /// <summary>
    /// The tool Start subscribed to, kept so that OnDestroy detaches from that same object even if
    /// the static instance has changed or gone by then.
    /// </summary>
    CanvasEpisodeTool? _registeredOn;

    static CanvasEpisodeTool? Tool => CanvasEpisodeTool.Instance;

    protected override void Start()
    {
        if (Tool is { } tool)
        {
            tool.ReplacedPartHandler += OnReplacePart;
            _registeredOn = tool;
        }
        // Null text leaves the labels authored in the scene. The side stone templates open group
        // 1, because group 0 of a bezel is its centre stone.
        Bind(_bezelBtns, 0, () => OnClickBezel(0), null);
        Bind(_centerStoneCuttingBtns, 0, () => OnClickCenterStoneCutting(0, 0), null);
        Bind(_centerStoneMatBtns, 0, () => OnClickCenterStoneMat(0, 0), null);
        Bind(_sideStoneCuttingBtns, 0, () => OnClickCenterStoneCutting(0, 1), null);
        Bind(_sideStoneMatBtns, 0, () => OnClickCenterStoneMat(0, 1), null);
        Bind(_accentStoneCuttingBtns, 0, () => OnClickAccentStoneCutting(0), null);
        Bind(_accentStoneMatBtns, 0, () => OnClickAccentStoneMat(0), null);
    }

    protected override void OnDestroy()
    {
        if (_registeredOn is not null) _registeredOn.ReplacedPartHandler -= OnReplacePart;
    }

    public void OnReplacePart(RingPartCat1 cat1) => UpdateUI(cat1);

    /// <summary>
    /// Only bezel and shank changes alter which slots exist; for other categories the buttons stay
    /// as they are.
    /// </summary>
    public void UpdateUI(RingPartCat1 cat1)
    {
        if (cat1 == RingPartCat1.Bezel) UpdateBezelUI();
        else if (cat1 == RingPartCat1.Shank) UpdateShankUI();
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Button i of the list, made from the template when missing, shown, with its click and text set anew:
    /// the centre and side buttons are numbered over the whole piece, so the slot a shown button stands for
    /// changes when a bezel with another group count is fitted.
    /// </summary>
    static void Bind(List<Button> buttons, int i, Action click, string? text)
    {
        // Button 0 is the template to clone, so a list left empty in the scene gets no buttons.
        if (buttons.Count == 0) return;
        while (buttons.Count <= i)
        {
            var copy = buttons[0].rectTransform.Instantiate(buttons[0].rectTransform.parent).GetComponent<Button>()!;
            copy.rectTransform.localScale = System.Numerics.Vector3.One;
            buttons.Add(copy);
        }
        var b = buttons[i];
        b.rectTransform.SetActive(true);
        // Buttons are reused between rebuilds; without this a click would also run the handlers of
        // slots the button stood for earlier.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(click);
        if (text is not null && FirstText(b) is { } label) label.text = text;
    }

    static Text? FirstText(Button b)
    {
        var texts = new List<Text>();
        b.rectTransform.GetComponentsInChildren(texts);
        return texts.Count > 0 ? texts[0] : null;
    }

    /// <summary>
    /// Surplus buttons are hidden, not destroyed, so Bind can show them again when the ring gains
    /// slots. From 0 hides the template too.
    /// </summary>
    static void HideFrom(List<Button> buttons, int from)
    {
        for (var i = Math.Max(from, 0); i < buttons.Count; i++) buttons[i].rectTransform.SetActive(false);
    }

    public void UpdateBezelUI()
    {
        var bezels = Tool?._ring?._bezels ?? new List<RingBezel>();
        // Running button positions across the whole ring: b for centre stones, s for side stones.
        // With bezels of 3 and 2 groups, side buttons 0 and 1 open groups 1 and 2 of bezel 0, and
        // side button 2 opens group 1 of bezel 1.
        int b = 0, s = 0;
        for (var n = 0; n < bezels.Count; n++)
        {
            // A copy per pass: the click handlers run after the loop, when a captured n would
            // already equal the bezel count.
            var bezel = n;
            Bind(_bezelBtns, n, () => OnClickBezel(bezel), "Bezel " + N(n + 1));
            for (var g = 0; g < bezels[n]._center.Count; g++)
            {
                var group = g;
                if (g == 0)
                {
                    Bind(_centerStoneCuttingBtns, b, () => OnClickCenterStoneCutting(bezel, 0), "CenterStone\nCutting " + N(n + 1));
                    Bind(_centerStoneMatBtns, b, () => OnClickCenterStoneMat(bezel, 0), "CenterStone\nMaterial " + N(n + 1));
                    b++;
                }
                else
                {
                    Bind(_sideStoneCuttingBtns, s, () => OnClickCenterStoneCutting(bezel, group), "SideStone\nCutting " + N(n + 1));
                    Bind(_sideStoneMatBtns, s, () => OnClickCenterStoneMat(bezel, group), "SideStone\nMaterial " + N(n + 1));
                    s++;
                }
            }
        }
        HideFrom(_bezelBtns, bezels.Count);
        HideFrom(_centerStoneCuttingBtns, b);
        HideFrom(_centerStoneMatBtns, b);
        HideFrom(_sideStoneCuttingBtns, s);
        HideFrom(_sideStoneMatBtns, s);
    }

    public void UpdateShankUI()
    {
        // The stone buttons depend on the bezels, so a shank change refreshes them first, then the
        // accent groups, which belong to the shank.
        UpdateBezelUI();
        var groups = Tool?._ring?._shank?._accent.Count ?? 0;
        for (var i = 0; i < groups; i++)
        {
            var group = i;
            Bind(_accentStoneCuttingBtns, i, () => OnClickAccentStoneCutting(group), "AccentStone\nCutting " + N(i + 1));
            Bind(_accentStoneMatBtns, i, () => OnClickAccentStoneMat(group), "AccentStone\nMat " + N(i + 1));
        }
        HideFrom(_accentStoneCuttingBtns, groups);
        HideFrom(_accentStoneMatBtns, groups);
    }

    /// <summary>
    /// Does nothing while there is no tool or scroll view. Side stones arrive as CenterStone with a
    /// group id of 1 or more; accent stones sit on the shank, so their bezel index is 0.
    /// </summary>
    static void Menu(RingPartCat1 cat1, RingPartCat2 cat2, int bezelIndex, int groupId) =>
        Tool?._bottomClassScrollView?.ShowMenu(cat1, cat2, bezelIndex, groupId);

    public void OnClickShank() => Menu(RingPartCat1.Shank, RingPartCat2.Shank, 0, 0);
    public void OnClickShankMaterail() => Menu(RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0);
    public void OnClickBezel(int bezelIndex) => Menu(RingPartCat1.Bezel, RingPartCat2.Bezel, bezelIndex, 0);
    public void OnClickAccentStoneCutting(int groupId) => Menu(RingPartCat1.AccentStone, RingPartCat2.StoneCutting, 0, groupId);
    public void OnClickAccentStoneMat(int groupId) => Menu(RingPartCat1.AccentStone, RingPartCat2.StoneMaterial, 0, groupId);
    public void OnClickCenterStoneCutting(int bezelIndex, int groupId) => Menu(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, bezelIndex, groupId);
    public void OnClickCenterStoneMat(int bezelIndex, int groupId) => Menu(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, bezelIndex, groupId);
    public void OnClickBg() => Tool?._bottomClassScrollView?.ShowMenuBG();
    public void OnClickBaseBG() => Tool?._bottomClassScrollView?.ShowMenuBaseBG();
}
