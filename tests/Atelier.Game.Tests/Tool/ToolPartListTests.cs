/*
 * Drives the tool's part picker in a live `ToolWorld` and checks which buttons and rows are
 * active, what a click on them selects, and what the ring holds afterwards. Each test builds its
 * own world from the shared shipped catalogue and the small table in `File1`, then opens an
 * episode before it touches `w.Tool`. The slot tests go through `Shown`, which clicks the active
 * buttons and reads the selection back from the bottom scroll view. The list tests open that view
 * or the popup themselves. Hidden entries stay in the collections, so the checks filter on the
 * active flag.
 */
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

public class ToolPartListTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    /// <summary>
    /// The header line and one tab-separated row, whose values must stay in the order of `Header`.
    /// Its `bg_bs_grad_0` is the base background that the background test expects after
    /// `Open("1")`.
    /// </summary>
    static readonly string File1 = string.Join('\t', ET_LocalDataManager.Header) + "\n"
        + "1\t2\t0\t1\tt\td\ts\tgold\t150\t90\tb1\tb2\t1\t1\t1\t1,11\t1\tbg_bs_grad_0\n";

    ToolWorld World() => new(shipped.Content, File1);

    /// <summary>
    /// The search includes inactive objects, so it works while the selector is hidden. `Single`
    /// throws unless the active scene holds exactly one.
    /// </summary>
    static ET_PartSelector Selector(ToolWorld w) =>
        w.Host.Engine.Scenes.activeScene!.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<ET_PartSelector>(true)).Single();

    /// <summary>
    /// Clicks each active button and records its label with the selection the click left in the
    /// scroll view. The clicks are real, so the view stays on the last slot opened.
    /// </summary>
    static List<(string text, RingPartCat1 cat1, RingPartCat2 cat2, int bezel, int group)> Shown(ToolWorld w, List<Button> buttons)
    {
        var view = w.Tool._bottomClassScrollView!;
        var shown = new List<(string, RingPartCat1, RingPartCat2, int, int)>();
        // The filter is lazy: a button's flag is read when the loop reaches it, after the earlier
        // clicks have run.
        foreach (var b in buttons.Where(b => b.rectTransform.activeSelf))
        {
            b.onClick.Invoke();
            var texts = new List<Text>();
            b.rectTransform.GetComponentsInChildren(texts);
            shown.Add((texts[0].text, view._ringPartCat1, view._ringPartCat2, view._bezelIndex, view._groupId));
        }
        return shown;
    }

    [Fact]
    public void Slot_buttons_follow_the_piece_and_every_shown_button_opens_its_own_slot()
    {
        using var w = World();
        w.Open("1");
        var s = Selector(w);
        var ring = w.Tool._ring;
        // The predicate fits each shank as it tests it, and the search stops at the first match.
        // The ring is therefore left on a shank with at least two bezels, which the two-entry
        // shapes below need.
        Assert.Contains(PartList.Instance!._shankNames, k =>
        {
            w.Tool.ReplaceShank(k, true);
            return ring._bezels.Count >= 2;
        });
        // Fits every bezel in turn to slot 0 and counts its centre groups; -1 marks a name the
        // ring did not take.
        var counts = PartList.Instance._bezelNames.ToDictionary(k => k, k =>
        {
            w.Tool.ReplaceBezel(0, k, true);
            return ring._bezelNames[0] == k ? ring._bezels[0]._center.Count : -1;
        });
        var multi = counts.MaxBy(c => c.Value).Key;
        // The filter drops the -1 entries and bezels without a centre group. With counts 3, 1 and
        // -1, `multi` has 3 and `single` has 1.
        var single = counts.Where(c => c.Value >= 1).MinBy(c => c.Value).Key;
        Assert.True(counts[multi] > counts[single], "the test needs bezels with different group counts");

        // The order makes group counts fall as well as rise between rounds: slot 0 goes multi,
        // single, single, multi, single. Buttons must thus be hidden and brought back, not just
        // added.
        foreach (var shape in new[] { new[] { multi, single }, new[] { single, single }, new[] { single, multi }, new[] { multi, multi }, new[] { single, multi } })
        {
            for (var i = 0; i < shape.Length; i++) w.Tool.ReplaceBezel(i, shape[i], true);
            Assert.Equal(ring._bezels.Count, Shown(w, s._bezelBtns).Count);
            // One button per bezel, always for group 0. Labels count from 1 and indexes from 0, so
            // "Cutting 2" opens bezel 1.
            var expectedCentre = Enumerable.Range(0, ring._bezels.Count)
                .Select(n => ($"CenterStone\nCutting {n + 1}", RingPartCat1.CenterStone, RingPartCat2.StoneCutting, n, 0)).ToList();
            Assert.Equal(expectedCentre, Shown(w, s._centerStoneCuttingBtns));
            // Group 0 is the centre stone, so side stones start at 1: a bezel with three groups
            // gives groups 1 and 2 under the same label number, and one with a single group gives
            // none.
            var expectedSide = Enumerable.Range(0, ring._bezels.Count)
                .SelectMany(n => Enumerable.Range(1, ring._bezels[n]._center.Count - 1)
                    .Select(g => ($"SideStone\nMaterial {n + 1}", RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, n, g))).ToList();
            Assert.Equal(expectedSide, Shown(w, s._sideStoneMatBtns));
        }
    }

    [Fact]
    public void Accent_buttons_hide_for_a_plainer_shank_and_come_back_with_working_clicks()
    {
        using var w = World();
        w.Open("1");
        var s = Selector(w);
        // `First` stops with the matching shank still fitted, so the next lines can read its
        // accents. A null shank compares as false and is passed over.
        var withAccents = PartList.Instance!._shankNames.First(k =>
        {
            w.Tool.ReplaceShank(k, true);
            return w.Tool._ring._shank?._accent.Count >= 2;
        });
        var groups = w.Tool._ring._shank!._accent.Count;
        Assert.Equal(groups, Shown(w, s._accentStoneCuttingBtns).Count);
        // Fits shanks until one has no accent groups, and throws if the catalogue has none. A null
        // shank does not count as plain, because null is not equal to 0.
        var plain = PartList.Instance._shankNames.First(k =>
        {
            w.Tool.ReplaceShank(k, true);
            return w.Tool._ring._shank?._accent.Count == 0;
        });
        Assert.Empty(Shown(w, s._accentStoneMatBtns));
        w.Tool.ReplaceShank(withAccents, true);
        // The buttons were hidden a moment ago, so this shows that their clicks still lead to the
        // right group. Accents belong to no bezel slot, and the expected bezel index is 0
        // throughout.
        Assert.Equal(Enumerable.Range(0, groups).Select(g => ($"AccentStone\nMat {g + 1}", RingPartCat1.AccentStone, RingPartCat2.StoneMaterial, 0, g)),
            Shown(w, s._accentStoneMatBtns));
        _ = plain;
    }

    [Fact]
    public void A_part_list_groups_the_catalogue_by_raw_material_in_catalogue_order_and_marks_the_fitted_part()
    {
        using var w = World();
        w.Open("1");
        var view = w.Tool._bottomClassScrollView!;
        view.ShowMenu(RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0);
        Assert.True(view._rectTransform!.activeSelf);
        var category = PartCategory.Instance!;
        var metals = PartList.Instance!._shankMaterialNames;
        var slots = ET_ClassScrollView.Slots[RingPartCat2.ShankMaterial];
        // Groups pair with raw materials by position. A group past the end of `slots` gets an
        // empty expected list and must be hidden.
        for (var i = 0; i < view._itemGroups.Count; i++)
        {
            var group = view._itemGroups[i];
            // Filtering keeps the catalogue order, which the sequence comparison below then
            // enforces. A metal without category info matches no slot.
            var expected = i < slots.Length ? metals.Where(m => category.GetCategoryInfo(m)?._rawMat == slots[i]).ToList() : new List<string>();
            Assert.Equal(expected.Count > 0, group.rectTransform.activeSelf);
            if (expected.Count == 0) continue;
            var items = group._itemList.Where(x => x.rectTransform.activeSelf).ToList();
            Assert.Equal(expected, items.Select(x => x._nameKey));
            Assert.All(items, x => Assert.Equal(x._nameKey == w.Tool._ring._shankMaterialName, x._selecteToggle!.isOn));
        }
        // unlike the design screen's list, every catalogued metal shows, the titan ones too
        Assert.Contains(view._itemGroups.SelectMany(g => g._itemList), x => x.rectTransform.activeInHierarchy
            && category.GetCategoryInfo(x._nameKey)?._rawMat == PartRawMaterial.titan);

        // a click fits the part as a preview and is announced
        w.Raised.Clear();
        // Picks a metal that is not fitted yet, so the name check after the click can only pass if
        // the click changed the ring.
        var gold = view._itemGroups[0]._itemList.First(x => x.rectTransform.activeSelf && x._nameKey != w.Tool._ring._shankMaterialName);
        gold.OnClickPart();
        Assert.Equal(gold._nameKey, w.Tool._ring._shankMaterialName);
        Assert.Equal([RingPartCat1.Shank], w.Raised);
    }

    [Fact]
    public void A_background_the_category_index_does_not_know_is_left_out_with_one_line_per_showing()
    {
        using var w = World();
        w.Open("1");
        // The name goes into the background list alone, so its category lookup finds nothing.
        PartList.Instance!._ingameBgNames.Add("bg_mystery");
        var view = w.Tool._bottomClassScrollView!;
        using var log = new LogCapture();
        view.ShowMenuBG();
        view.ShowMenuBG();
        // Two showings must give exactly two lines, which rules out both a warning given only once
        // and one repeated within a showing.
        Assert.Equal(2, log.Lines.Count(l => l == "알 수 없는 배경 : bg_mystery"));
        Assert.DoesNotContain(view._itemGroups.SelectMany(g => g._itemList), x => x.rectTransform.activeSelf && x._nameKey == "bg_mystery");
        var chosen = view._itemGroups.SelectMany(g => g._itemList).First(x => x.rectTransform.activeSelf && x._nameKey != w.Tool._ingameBgName);
        chosen.OnClickPart();
        Assert.Equal(chosen._nameKey, w.Tool._tempRingData.background);
        // The click changes the ring's own background, while the episode's base background keeps
        // its value from `File1`.
        Assert.Equal("bg_bs_grad_0", w.Tool._tempSpecEpisode!.base_bg);
    }

    [Fact]
    public void The_selected_parts_of_a_new_episode_are_its_base_background_and_the_five_defaults()
    {
        using var w = World();
        // `File1` has no row for episode 5, so the parts shown come from defaults.
        w.Open("5");
        var popup = w.Tool._popupSelectedParts!;
        w.Tool.OnClickShowAllSelectedParts();
        var rows = popup._itemList.Where(r => r.rectTransform.activeSelf).ToList();
        Assert.Equal([(RingPartCat2.Bg, "bg_bs_01"), (RingPartCat2.Shank, Definition.DefaultShank), (RingPartCat2.Bezel, Definition.DefaultBezel),
            (RingPartCat2.ShankMaterial, Definition.DefaultShankMat), (RingPartCat2.StoneCutting, Definition.DefaultStoneCutting),
            (RingPartCat2.StoneMaterial, Definition.DefaultStoneMat)], rows.Select(r => (r._cat2, r._nameKey)));

        // rows are reused: a longer list adds rows, a shorter one hides the rest
        w.Open("1");
        w.Tool.OnClickShowAllSelectedParts();
        var longer = popup._itemList.Count(r => r.rectTransform.activeSelf);
        w.Open("5");
        w.Tool.OnClickShowAllSelectedParts();
        Assert.Equal(6, popup._itemList.Count(r => r.rectTransform.activeSelf));
        Assert.True(popup._itemList.Count >= longer);
    }
}

