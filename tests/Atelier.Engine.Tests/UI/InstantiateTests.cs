/*
 * Checks that Instantiate makes a deep copy of a RectTransform tree whose inner references point
 * into the copy, while references to objects outside the tree stay as they were. Tests build a
 * template that is never parented to the canvas, clone it under the fixture's root, then drive the
 * clone by property, click or scroll and look at both sides. Listeners are the subtle part: the
 * clone gets its own listener list, yet a copied closure still writes to the variables it
 * captured. The last test repeats this for a list that has already made row views when it is
 * cloned.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

using Text = Atelier.Engine.UI.Text;

public class InstantiateTests
{
    /// <summary>
    /// Builds a toggle with one reference inside its own tree (the Check image) and one outside it
    /// (the group), so a clone can be checked for remapping the first and keeping the second. It is
    /// returned inactive, so a clone has to be activated before use.
    /// </summary>
    static RectTransform Template(ToggleGroup group, out List<string> log)
    {
        var t = new RectTransform("Tile");
        t.sizeDelta = new Vector2(200, 100);
        t.AddComponent<Image>();
        var title = t.AddChild("Title").Stretch().AddComponent<Text>();
        title.text = "template";
        var check = t.AddChild("Check").AddComponent<Image>();
        var toggle = t.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.group = group;
        // A lambda cannot capture an out parameter, so the listener closes over this local and log
        // is handed the same list.
        var l = new List<string>();
        toggle.onValueChanged.AddListener(v => l.Add("template " + v));
        log = l;
        t.SetActive(false);
        return t;
    }

    [Fact]
    public void A_clone_points_into_itself_and_shares_no_listener_list()
    {
        var f = new UIFixture();
        var group = f.Root.AddComponent<ToggleGroup>();
        var template = Template(group, out var log);
        var clone = template.Instantiate(f.Root);
        clone.SetActive(true);
        var toggle = clone.GetComponent<Toggle>()!;
        Assert.Same(clone.Find("Check")!.GetComponent<Image>(), toggle.graphic);
        Assert.Same(clone, toggle.rectTransform);
        Assert.Same(group, toggle.group);
        // The clone has to register itself with the shared group; copying the group reference
        // alone would not put it in this list.
        Assert.Contains(toggle, group.toggles);

        var mine = new List<string>();
        toggle.onValueChanged.AddListener(v => mine.Add("clone " + v));
        clone.Find("Title")!.GetComponent<Text>()!.text = "Episode 3";
        // One change runs both listeners on the clone: the copied one writes to log and the new
        // one to mine.
        toggle.isOn = true;
        Assert.Equal(new[] { "clone True" }, mine);
        // The template's own listener came along (it was added to the template), the template did not change.
        Assert.Equal(new[] { "template True" }, log);
        Assert.Equal("template", template.Find("Title")!.GetComponent<Text>()!.text);
        Assert.False(template.GetComponent<Toggle>()!.isOn);
        // Still one listener, so the one added to the clone did not land in the template's list.
        Assert.Equal(1, template.GetComponent<Toggle>()!.onValueChanged.listenerCount);
    }

    [Fact]
    public void Clones_draw_and_take_input_on_their_own()
    {
        var f = new UIFixture();
        var template = new RectTransform("Button");
        template.Place(Vector2.Zero, new Vector2(100, 100));
        template.AddComponent<Image>();
        var b = template.AddComponent<Button>();
        int clicks = 0;
        // ToList runs the query at once; without it no clone would exist when the frame is drawn.
        // Each lambda call has its own i, so each click handler keeps its own bit.
        var clones = Enumerable.Range(0, 3).Select(i =>
        {
            var c = template.Instantiate(f.Root);
            c.anchoredPosition = new Vector2(i * 200, 0);
            c.GetComponent<Button>()!.onClick.AddListener(() => clicks += 1 << i);
            return c;
        }).ToList();
        var list = f.Frame()[0];
        // One quad for each clone's image. The template is outside the canvas and adds none.
        Assert.Equal(3, list.QuadCount);
        f.Click(new Vector2(250, 50));
        // Clone i adds 1 << i, so the sum tells which clones were hit: 2 means clone 1 alone,
        // where clone 0 would give 1 and all three 7.
        Assert.Equal(2, clicks);
        Assert.Equal(0, b.onClick.listenerCount);
    }

    /// <summary>
    /// Records its own key on each tap, so the list shows which instance a handler ran on.
    /// </summary>
    sealed class Tile : UIBehaviour
    {
        public string key = "";
        public readonly List<string> taps = new();
        public void OnTap() => taps.Add(key);
    }

    [Fact]
    public void A_template_handler_on_its_own_component_calls_the_clone()
    {
        var f = new UIFixture();
        var template = new RectTransform("Item");
        template.Place(Vector2.Zero, new Vector2(100, 100));
        template.AddComponent<Image>();
        var tile = template.AddComponent<Tile>();
        var outside = new List<string>();
        var button = template.AddComponent<Button>();
        // A method group carries tile as its delegate target, and tile lies inside the template,
        // so the clone's copy must be pointed at the clone's Tile. The closure below has no such
        // target and keeps writing to the shared list.
        button.onClick.AddListener(tile.OnTap);
        button.onClick.AddListener(() => outside.Add("closure"));
        var clone = template.Instantiate(f.Root);
        clone.SetActive(true);
        var cloneTile = clone.GetComponent<Tile>()!;
        // Set on the clone only, so a tap that ran on the template's Tile would record an empty
        // key instead.
        cloneTile.key = "yellow gold";
        f.Frame();
        f.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "yellow gold" }, cloneTile.taps);
        Assert.Empty(tile.taps);
        Assert.Equal(new[] { "closure" }, outside);
    }

    [Fact]
    public void A_cloned_recycling_list_keeps_its_own_rows()
    {
        var f = new UIFixture();
        var n = f.Box("List", new Vector2(200, 640), new Vector2(300, 500));
        var content = n.AddChild("Content");
        var s = n.AddComponent<ScrollRect>();
        s.content = content;
        var list = n.AddComponent<RecyclingList>();
        list.rowHeight = 100;
        list.createRow = () => { var r = new RectTransform("Row"); r.AddComponent<Image>(); return r; };
        list.rowCount = 100;
        // Lays the list out before cloning, so the source already holds row views that the copy
        // must not go on sharing.
        f.Frame();
        var copy = n.Instantiate(f.Root);
        copy.anchoredPosition = new Vector2(400, 390);
        f.Frame();
        var copyList = copy.GetComponent<RecyclingList>()!;
        // 300 units at 100 per row puts row 3 at the top of the copy, while the source stays at
        // row 0.
        copy.GetComponent<ScrollRect>()!.content!.anchoredPosition = new Vector2(0, 300);
        f.Frame();
        Assert.Equal(3, copyList.firstVisibleRow);
        Assert.Equal(0, list.firstVisibleRow);
        // Row views must hang under the copy's own content, or scrolling one list would move rows
        // of the other.
        Assert.Same(copy.GetComponent<ScrollRect>()!.content, copyList.GetRowView(3)!.parent);
    }
}
