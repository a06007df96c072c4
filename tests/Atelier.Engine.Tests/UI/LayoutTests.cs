/*
 * Checks the layout components by building a small group, running a frame and comparing the
 * children's rects with numbers worked out by hand. Column and Child build the group and its
 * children, and Local turns screen rects into rects measured from the group's lower-left corner,
 * so y grows upward and the first child of a vertical group has the highest y. Layout happens
 * during the frame, so rects are read only after Frame has run; the radial test also calls its
 * calculation directly.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The group is centred at (360, 640) whatever its size, and the fixture is returned with it
    /// because the caller has to run the frame.
    /// </summary>
    static (UIFixture f, RectTransform group) Column(Vector2 size)
    {
        var f = new UIFixture();
        var g = f.Box("Group", new Vector2(360, 640), size);
        return (f, g);
    }

    /// <summary>
    /// A negative height means not set. With both negative no LayoutElement is added and the child
    /// is described by its sizeDelta alone.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, Vector2 size, float prefH = -1, float flexH = -1)
    {
        var c = parent.AddChild(name);
        c.sizeDelta = size;
        if (prefH >= 0 || flexH >= 0)
        {
            var le = c.AddComponent<LayoutElement>();
            le.preferredHeight = prefH; le.flexibleHeight = flexH; le.preferredWidth = size.X;
        }
        return c;
    }

    // Rects are relative to the group's lower-left corner (group at 160..560 x 440..840 on screen).
    static Rect Local(RectTransform group, RectTransform child)
    {
        var g = UIFixture.ScreenRect(group);
        var c = UIFixture.ScreenRect(child);
        return new Rect(c.X - g.X, c.Y - g.Y, c.Width, c.Height);
    }

    /// <summary>
    /// The inner area is 370 x 330 and the children with spacing take 50 + 5 + 60 = 115, leaving
    /// 215. UpperLeft puts the first top at 400 - 30 = 370, so y is 320. MiddleLeft moves it down
    /// by 107.5 to y 212.5. UpperCenter gives x = 10 + (370 - 100) / 2 = 145. LowerRight rests B on
    /// the bottom padding, with its top at 40 + 60 = 100.
    /// </summary>
    public static TheoryData<TextAnchor, bool, bool, float[], float> VerticalCases => new()
    {
        // alignment, control height, force expand height, expected first child (x, y, w, h) and second child's top in a 400 x 400 group
        // with padding (10, 20, 30, 40) (left, right, top, bottom), spacing 5 and children 100 x 50 and 80 x 60.
        { TextAnchor.UpperLeft, false, false, new[] { 10f, 320f, 100f, 50f }, 315f },
        { TextAnchor.UpperCenter, false, false, new[] { 145f, 320f, 100f, 50f }, 315f },
        { TextAnchor.LowerRight, false, false, new[] { 280f, 105f, 100f, 50f }, 100f },
        { TextAnchor.MiddleLeft, false, false, new[] { 10f, 212.5f, 100f, 50f }, 207.5f },
        // Expanding without controlling sizes spreads the cells (157.5 each); a child sits at its cell's top.
        { TextAnchor.UpperLeft, false, true, new[] { 10f, 320f, 100f, 50f }, 207.5f },
        // Controlling sizes with expansion grows both children by half the surplus (215 / 2).
        { TextAnchor.UpperLeft, true, true, new[] { 10f, 212.5f, 100f, 157.5f }, 207.5f },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void Vertical_group_applies_padding_spacing_alignment_and_expansion(TextAnchor align, bool control, bool expand, float[] expected, float secondTop)
    {
        var (f, g) = Column(new Vector2(400, 400));
        var v = g.AddComponent<VerticalLayoutGroup>();
        v.padding = new Padding(10, 20, 30, 40);
        v.spacing = 5;
        v.childAlignment = align;
        v.childControlHeight = control;
        v.childControlWidth = false;
        v.childForceExpandHeight = expand;
        v.childForceExpandWidth = false;
        // Preferred heights are given only when the group controls height; otherwise the same 50
        // and 60 come from sizeDelta.
        var a = Child(g, "A", new Vector2(100, 50), control ? 50 : -1);
        var b = Child(g, "B", new Vector2(80, 60), control ? 60 : -1);
        f.Frame();
        var r = Local(g, a);
        Assert.Equal(expected, new[] { r.X, r.Y, r.Width, r.Height });
        // Checks the top edge, not y, because the gap below the first child is what spacing and
        // expansion decide.
        Assert.Equal(secondTop, Local(g, b).YMax, 3);
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_weight()
    {
        var (f, g) = Column(new Vector2(300, 100));
        var h = g.AddComponent<HorizontalLayoutGroup>();
        h.childControlWidth = true; h.childControlHeight = true;
        // Width must not be force-expanded here, so that the flexible weights alone decide the
        // shares; height is expanded so both children fill the full 100.
        h.childForceExpandWidth = false; h.childForceExpandHeight = true;
        h.spacing = 10;
        var a = g.AddChild("A"); var ea = a.AddComponent<LayoutElement>(); ea.preferredWidth = 50; ea.flexibleWidth = 1;
        var b = g.AddChild("B"); var eb = b.AddComponent<LayoutElement>(); eb.preferredWidth = 50; eb.flexibleWidth = 3;
        // An ignored child must take neither width nor spacing. The 110 used below is 50 + 50 +
        // 10, without C's 60, and C keeps its own size.
        var c = g.AddChild("C"); var ec = c.AddComponent<LayoutElement>(); ec.preferredWidth = 60; ec.ignoreLayout = true;
        c.sizeDelta = new Vector2(60, 10);
        f.Frame();
        // Surplus 300 - 110 = 190: a gets 47.5, b gets 142.5.
        Assert.Equal(new Rect(0, 0, 97.5f, 100), Local(g, a));
        Assert.Equal(new Rect(107.5f, 0, 192.5f, 100), Local(g, b));
        Assert.Equal(new Vector2(60, 10), UIFixture.ScreenRect(c).Size);
    }

    [Fact]
    public void Grid_places_cells_row_by_row()
    {
        // 330 is exactly three cells of 100 and two gaps of 10.
        var (f, g) = Column(new Vector2(330, 300));
        var grid = g.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50); grid.spacing = new Vector2(10, 5);
        grid.constraint = GridConstraint.FixedColumnCount; grid.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => g.AddChild("C" + i)).ToArray();
        f.Frame();
        // Rows fill from the top: the first has y = 300 - 50 = 250 and the next 250 - 5 - 50 =
        // 195. Cell 4 is the second in the second row, hence x = 100 + 10 = 110.
        Assert.Equal(new Rect(0, 250, 100, 50), Local(g, cells[0]));
        Assert.Equal(new Rect(220, 250, 100, 50), Local(g, cells[2]));
        Assert.Equal(new Rect(110, 195, 100, 50), Local(g, cells[4]));
        // Axis 1 is vertical: five cells make two rows, so 2 * 50 + 5 = 105.
        Assert.Equal(105, grid.GetPreferredSize(1));
    }

    [Fact]
    public void Fitter_sizes_to_the_group_and_can_be_switched_off_and_on()
    {
        var (f, g) = Column(new Vector2(200, 10));
        // With the pivot at the top, a change of height moves the bottom edge and leaves the top
        // in place.
        g.pivot = new Vector2(0.5f, 1);
        var v = g.AddComponent<VerticalLayoutGroup>();
        v.padding = new Padding(0, 0, 10, 10); v.spacing = 4;
        v.childControlHeight = false; v.childForceExpandHeight = false;
        var fit = g.AddComponent<ContentSizeFitter>();
        fit.verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(g, "R" + i, new Vector2(200, 30));
        f.Frame();
        Assert.Equal(10 + 10 + 3 * 30 + 2 * 4, g.rect.Height);

        // While the fitter is off, the fourth child must not change the height, which stays at the
        // last fitted value of 118.
        fit.enabled = false;
        Child(g, "R3", new Vector2(200, 30));
        f.Frame();
        Assert.Equal(118, g.rect.Height);

        // Nothing else changes before the next frame, so enabling must itself cause a new layout.
        // Four rows give 20 + 4 * 30 + 3 * 4 = 152.
        fit.enabled = true;
        f.Frame();
        Assert.Equal(152, g.rect.Height);
    }

    [Fact]
    public void A_group_smaller_than_its_children_keeps_their_min_sizes()
    {
        var (f, g) = Column(new Vector2(40, 30));
        var v = g.AddComponent<VerticalLayoutGroup>();
        v.childControlWidth = true; v.childControlHeight = true; v.childForceExpandWidth = true;
        // Padding leaves an inner area of 20 x 10, far below the child's minimum of 100 x 50, so
        // the child must overflow the group and not shrink.
        v.padding = new Padding(10);
        var c = g.AddChild("C");
        var le = c.AddComponent<LayoutElement>();
        le.minWidth = 100; le.minHeight = 50; le.flexibleWidth = 1;
        f.Frame();
        Assert.Equal(new Vector2(100, 50), UIFixture.ScreenRect(c).Size);
    }

    [Fact]
    public void Inactive_children_take_no_room()
    {
        var (f, g) = Column(new Vector2(200, 200));
        var v = g.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        var a = Child(g, "A", new Vector2(50, 40));
        var b = Child(g, "B", new Vector2(50, 40));
        var c = Child(g, "C", new Vector2(50, 40));
        b.SetActive(false);
        f.Frame();
        // C sits directly under A at 160 - 40 = 120. Had the inactive B kept its slot, C would be
        // at 80.
        Assert.Equal(160 - 40, Local(g, c).Y);
        Assert.Equal(160, Local(g, a).Y);
    }

    // The radial menu's case: 30 degree spacing from 0, three children, counter-clockwise and clockwise.
    [Theory]
    [InlineData(false, new[] { 0f, 30f, 60f })]
    [InlineData(true, new[] { 0f, -30f, -60f })]
    public void Radial_layout_spreads_active_children_over_the_arc(bool clockwise, float[] degrees)
    {
        var f = new UIFixture();
        var hub = f.Box("Hub", new Vector2(360, 640), new Vector2(10, 10));
        var radial = hub.AddComponent<RadialLayout>();
        radial.fDistance = 100; radial.MinAngle = 270; radial.MaxAngle = 360; radial.StartAngle = 0; radial.clockwise = clockwise;
        // The hidden child comes second, so if it used up a step B would land at 60 degrees
        // instead of 30.
        var kids = new[] { hub.AddChild("A"), hub.AddChild("Hidden"), hub.AddChild("B"), hub.AddChild("C") };
        kids[1].SetActive(false);
        f.Frame();
        var shown = new[] { kids[0], kids[2], kids[3] };
        for (int i = 0; i < 3; i++)
        {
            float rad = degrees[i] * MathF.PI / 180f;
            // Degrees run counter-clockwise from the +x axis, so a child at angle a lies at (100
            // cos a, 100 sin a) and clockwise only flips the sign of y.
            Assert.Equal(MathF.Cos(rad) * 100, shown[i].anchoredPosition.X, 3);
            Assert.Equal(MathF.Sin(rad) * 100, shown[i].anchoredPosition.Y, 3);
        }
        radial.StartAngle = 90;
        // Called directly, this repositions the children at once, with no frame in between. The
        // first child then points straight up, at y = 100.
        radial.CalculateRadial();
        Assert.Equal(100, kids[0].anchoredPosition.Y, 3);
    }
}
