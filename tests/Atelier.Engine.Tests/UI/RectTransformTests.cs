/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a rect, and how the
 * canvas scale enters conversions to and from screen pixels. The anchor, offset and size-change
 * tests use the fixture's 720 x 1280 canvas, while the scaler and conversion tests create a
 * UISystem of their own so they can choose the screen size. Screen rects are up to date only after
 * Frame or ValidateLayout. The last tests cover change notifications and the rule that the tree
 * stays free of cycles.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 x 200 with its lower-left corner at (100, 100) on a 720 x 1280 canvas.
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected (xMin, yMin, xMax, yMax)
        { new[] { 0.5f, 0.5f }, new[] { 0.5f, 0.5f }, new[] { 0.5f, 0.5f }, new[] { 0f, 0f }, new[] { 50f, 20f }, new[] { 275f, 190f, 325f, 210f } },
        { new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 10f, 5f }, new[] { 50f, 20f }, new[] { 110f, 105f, 160f, 125f } },
        { new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { -10f, -5f }, new[] { 50f, 20f }, new[] { 440f, 275f, 490f, 295f } },
        { new[] { 0f, 1f }, new[] { 0f, 1f }, new[] { 0.5f, 0.5f }, new[] { 0f, 0f }, new[] { 40f, 40f }, new[] { 80f, 280f, 120f, 320f } },
        // Full stretch with insets: offsetMin (10, 20), offsetMax (-30, -40).
        { new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { 0.5f, 0.5f }, new[] { -10f, -10f }, new[] { -40f, -60f }, new[] { 110f, 120f, 470f, 260f } },
        // Horizontal stretch at the top, 30 high, pivot at the top.
        { new[] { 0f, 1f }, new[] { 1f, 1f }, new[] { 0.5f, 1f }, new[] { 0f, -10f }, new[] { 0f, 30f }, new[] { 100f, 260f, 500f, 290f } },
        // Anchors spanning the right half, pivot ignored by the span itself.
        { new[] { 0.5f, 0f }, new[] { 1f, 1f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 300f, 100f, 500f, 300f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchor_pivot_and_stretch_place_the_rect(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        var f = new UIFixture();
        // Centre (300, 200) and size 400 x 200 put the parent at 100 to 500 by 100 to 300, the
        // base for the expected numbers.
        var parent = f.Box("Parent", new Vector2(300, 200), new Vector2(400, 200));
        var child = parent.AddChild("Child");
        child.anchorMin = new Vector2(aMin[0], aMin[1]);
        child.anchorMax = new Vector2(aMax[0], aMax[1]);
        child.pivot = new Vector2(pivot[0], pivot[1]);
        child.anchoredPosition = new Vector2(pos[0], pos[1]);
        child.sizeDelta = new Vector2(size[0], size[1]);
        f.Frame();
        var r = UIFixture.ScreenRect(child);
        Assert.Equal(expected, new[] { r.XMin, r.YMin, r.XMax, r.YMax });
    }

    [Fact]
    public void Offsets_set_edges_and_keep_the_other_corner()
    {
        var f = new UIFixture();
        var n = f.Root.AddChild("N");
        // An off-centre pivot matters: each offset setter must adjust position as well as size,
        // and a mistake in the pivot's share could cancel out at 0.5.
        n.anchorMin = Vector2.Zero; n.anchorMax = Vector2.One; n.pivot = new Vector2(0.25f, 0.75f);
        n.offsetMin = new Vector2(10, 20);
        n.offsetMax = new Vector2(-30, -40);
        // Read before any frame, so the offsets come from the stored values. Setting offsetMax
        // must not have moved the lower-left corner.
        Assert.Equal(new Vector2(10, 20), n.offsetMin);
        Assert.Equal(new Vector2(-30, -40), n.offsetMax);
        f.Frame();
        // The insets count inward from the 720 x 1280 canvas: 720 - 30 = 690 and 1280 - 40 = 1240.
        Assert.Equal(Rect.MinMax(10, 20, 690, 1240), UIFixture.ScreenRect(n));
    }

    [Theory]
    [InlineData(720, 1280, 0f, 1f, 720, 1280)]
    [InlineData(1440, 2560, 0f, 2f, 720, 1280)]
    [InlineData(1080, 1280, 0f, 1.5f, 720, 853.3333f)]
    [InlineData(1080, 1280, 1f, 1f, 1080, 1280)]
    [InlineData(1280, 720, 0.5f, 1f, 1280, 720)]
    [InlineData(1280, 720, 1f, 0.5625f, 2275.5557f, 1280)]
    public void Scaler_fits_the_portrait_reference(float w, float h, float match, float scale, float cw, float ch)
    {
        var ui = new UISystem(new Vector2(w, h));
        var root = ui.CreateCanvas("C", matchWidthOrHeight: match);
        ui.ValidateLayout();
        Assert.Equal(scale, root.GetComponent<Canvas>()!.scaleFactor, 4);
        Assert.Equal(cw, root.rect.Width, 2);
        Assert.Equal(ch, root.rect.Height, 2);
    }

    [Fact]
    public void Screen_canvas_and_local_positions_convert_both_ways()
    {
        // Twice the reference size on both axes, so one canvas unit is two pixels and a mix-up of
        // the two spaces shows in the numbers.
        var ui = new UISystem(new Vector2(1440, 2560));
        var root = ui.CreateCanvas("C");
        var n = root.AddChild("N").Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(50, -20));
        // Rotation turns about the pivot, so it leaves position unchanged and only affects the
        // local coordinates.
        n.localRotation = 90;
        ui.ValidateLayout();
        // The pivot sits at canvas (410, 620), i.e. screen (820, 1240).
        Assert.Equal(new Vector2(820, 1240), n.position);
        Assert.True(n.ScreenToLocal(new Vector2(820, 1240 + 20), out var local));
        // Rotated by 90 degrees: screen up is local +x; 20 px on screen is 10 canvas units.
        Assert.Equal(10, local.X, 3);
        Assert.Equal(0, local.Y, 3);
        Assert.True(n.ScreenToCanvas(new Vector2(200, 400), out var canvas));
        Assert.Equal(new Vector2(100, 200), canvas);
        Assert.Equal(new Vector2(200, 400), n.CanvasToScreen(canvas));
        // Position is set in screen pixels and must read back the same after layout, through both
        // the scale and the anchor.
        n.position = new Vector2(200, 200);
        ui.ValidateLayout();
        Assert.Equal(new Vector2(200, 200), n.position);
    }

    [Fact]
    public void Size_change_is_reported_once_per_change_and_not_for_the_same_size()
    {
        var f = new UIFixture();
        var n = f.Box("N", new Vector2(100, 100), new Vector2(50, 50));
        int calls = 0;
        // Writing the same size back inside the handler must not raise the event again, or the
        // handler would keep triggering itself.
        n.DimensionsChanged += r => { calls++; r.sizeDelta = r.sizeDelta; };
        f.Frame();
        n.sizeDelta = new Vector2(60, 50);
        f.Frame();
        f.Frame();
        // The size is already (60, 50), so this assignment is no change. The one expected call is
        // for the step from 50 to 60.
        n.sizeDelta = new Vector2(60, 50);
        f.Frame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var f = new UIFixture();
        var a = f.Root.AddChild("A");
        var b = a.AddChild("B");
        // Accepting this would close a loop between A and B. The call is refused without an
        // exception and both parents stay as they were.
        a.SetParent(b);
        Assert.Same(f.Root, a.parent);
        Assert.Same(a, b.parent);
    }
}
