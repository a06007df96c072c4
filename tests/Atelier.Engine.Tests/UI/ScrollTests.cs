/*
 * Drives a scroll view and a recycling row list with simulated drags, wheel turns, taps and
 * frames, then checks offsets, velocity and which row each view holds. View builds the scroll
 * view, and List extends it with a mask and a list whose rows record the index they were filled
 * with. The content's offset is 0 at the top and grows as the content moves up, so 1000-high
 * content in the 500-high view runs from 0 to 500. After a test changes the offset or row count of
 * a list, it steps a frame before it looks at the row views.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

public class ScrollTests
{
    // A 400 x 500 view centred at (360, 640): screen y from 390 to 890. Content 1000 high, anchored at the top.
    static (UIFixture f, ScrollRect s) View(MovementType type, float contentHeight = 1000)
    {
        // The content stretches across the view's width and hangs from its top edge, so its
        // anchored Y is directly the distance scrolled. Inertia is off so that a drag ends exactly
        // where the pointer left it; tests that need a fling switch it on afterwards.
        var f = new UIFixture();
        var n = f.Box("Scroll", new Vector2(360, 640), new Vector2(400, 500));
        n.AddComponent<Image>();
        var content = n.AddChild("Content");
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        var s = n.AddComponent<ScrollRect>();
        s.content = content; s.movementType = type; s.inertia = false;
        f.Frame();
        return (f, s);
    }

    /// <summary>
    /// Presses at fromY, moves in equal steps and releases at toY. Multiplying by i before dividing
    /// by steps makes the last move land on toY: 500 to 800 in five steps gives 560, 620, 680, 740
    /// and 800, so the release adds no movement of its own.
    /// </summary>
    static void Drag(UIFixture f, float fromY, float toY, int steps = 5)
    {
        f.Move(new Vector2(360, fromY));
        f.Down(new Vector2(360, fromY));
        for (int i = 1; i <= steps; i++) f.Move(new Vector2(360, fromY + (toY - fromY) * i / steps));
        f.Up(new Vector2(360, toY));
    }

    [Fact]
    public void Clamped_drag_stops_at_both_ends()
    {
        // The first drag moves 300 up, inside the range. The second asks for 480 more, 780 in all,
        // and must stop at 500, which is content height less view height.
        var (f, s) = View(MovementType.Clamped);
        Drag(f, 500, 800);
        Assert.Equal(300, s.content!.anchoredPosition.Y, 3);
        Drag(f, 400, 880);
        Assert.Equal(500, s.content.anchoredPosition.Y, 3);
        Assert.Equal(0, s.verticalNormalizedPosition, 3);
        // The first of these drags already covers the 500 back to the top; the second pushes past
        // it and shows the clamp holding there.
        Drag(f, 800, 300);
        Drag(f, 800, 300);
        Assert.Equal(0, s.content.anchoredPosition.Y, 3);
        Assert.Equal(1, s.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_overshoot_is_damped_and_springs_back()
    {
        // Pulling down 300 from the top would put the content at -300 without damping. Only a
        // value strictly between that and 0 shows that the overshoot is both allowed and reduced.
        // The return to 0 happens with inertia off, so it does not depend on that setting.
        var (f, s) = View(MovementType.Elastic);
        Drag(f, 800, 500);
        float y = s.content!.anchoredPosition.Y;
        Assert.True(y < 0 && y > -300, $"rubber-banded, got {y}");
        for (int i = 0; i < 60; i++) f.Frame();
        Assert.Equal(0, s.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Inertia_carries_the_content_on_and_stops()
    {
        // The drag covers 200 of the 500 available, leaving 300 for the content to coast after
        // release.
        var (f, s) = View(MovementType.Clamped);
        s.inertia = true;
        Drag(f, 450, 650, steps: 4);
        float released = s.content!.anchoredPosition.Y;
        f.Frame();
        Assert.True(s.content.anchoredPosition.Y > released);
        for (int i = 0; i < 600; i++) f.Frame();
        // The comparison is exact, so the decaying speed has to reach zero and not just become
        // very small.
        Assert.Equal(Vector2.Zero, s.velocity);
        Assert.InRange(s.content.anchoredPosition.Y, released, 500);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 500f)]
    [InlineData(0.5f, 250f)]
    public void Normalised_position_maps_to_the_content_offset(float normalized, float offset)
    {
        // The normalised position runs opposite to the offset: offset = (1 - normalised) * 500, so
        // 0.5 gives 250 and 0 gives the bottom.
        var (_, s) = View(MovementType.Clamped);
        s.verticalNormalizedPosition = normalized;
        Assert.Equal(offset, s.content!.anchoredPosition.Y, 3);
        Assert.Equal(normalized, s.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_put()
    {
        // With 200 of content in a 500-high view there is nothing to scroll, so a 300 drag must
        // leave the content at the top.
        var (f, s) = View(MovementType.Clamped, contentHeight: 200);
        Drag(f, 500, 800);
        Assert.Equal(0, s.content!.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Wheel_scrolls_and_clamps()
    {
        var (f, s) = View(MovementType.Elastic);
        // Three notches down move the content 120, or 40 a notch. Ten notches up would then reach
        // -280, but the wheel stops at 0 at once, even with elastic movement, where a drag could
        // overshoot.
        f.Wheel(new Vector2(360, 640), -3);
        Assert.Equal(120, s.content!.anchoredPosition.Y, 3);
        f.Wheel(new Vector2(360, 640), 10);
        Assert.Equal(0, s.content.anchoredPosition.Y, 3);
        Assert.Equal(0, f.Ui.events.touches.pinchDelta);
    }

    sealed class Row : UIBehaviour, IRecyclingRow
    {
        /// <summary>
        /// Starts at -1 so that a view that was never filled cannot pass for row 0.
        /// </summary>
        public int Index = -1;
        public int Fills;
        public void FillRow(int index) { Index = index; Fills++; }
    }

    sealed class PressRow : UIBehaviour, IRecyclingRow, IPointerClickHandler
    {
        public int Index = -1;
        /// <summary>
        /// Clicks are recorded here as row indices; when a test passes no list, they are ignored.
        /// </summary>
        public List<int>? Clicked;
        public void FillRow(int index) => Index = index;
        public void OnPointerClick(PointerEventData e) => Clicked?.Add(Index);
    }

    /// <summary>
    /// Starts with content of zero height, because the list sets the height itself from rowCount *
    /// rowHeight. Every row carries an Image on the same object as its PressRow, so a raycast that
    /// hits the row can find the handler directly.
    /// </summary>
    static (UIFixture f, ScrollRect s, RecyclingList list) List(int rows, MovementType type = MovementType.Clamped, List<int>? clicked = null)
    {
        var (f, s) = View(type, 0);
        s.rectTransform.AddComponent<RectMask>();
        var list = s.rectTransform.AddComponent<RecyclingList>();
        list.rowHeight = 100;
        list.createRow = () =>
        {
            var r = new RectTransform("Row");
            r.AddComponent<Image>();
            r.AddComponent<Row>();
            r.AddComponent<PressRow>().Clicked = clicked;
            return r;
        };
        list.rowCount = rows;
        f.Frame();
        return (f, s, list);
    }

    [Fact]
    public void Recycling_list_makes_views_for_the_visible_rows_only()
    {
        var (_, s, list) = List(1000);
        Assert.Equal(100_000, s.content!.rect.Height);
        Assert.Equal(0, list.firstVisibleRow);
        // 500 / 100 rows, plus the one straddling the bottom edge.
        Assert.Equal(6, list.visibleRowCount);
        Assert.Equal(6, list.createdRowViews);
        Assert.Equal(3, list.GetRowView(3)!.GetComponent<Row>()!.Index);
    }

    [Fact]
    public void Scrolling_one_row_moves_the_top_view_to_the_bottom_and_refills_it()
    {
        var (f, s, list) = List(1000);
        var top = list.GetRowView(0)!;
        // An offset of 100 hides row 0 completely and brings in row 6. Checking for the same
        // object, with the count of created views still 6, shows that the view was reused and not
        // replaced.
        s.content!.anchoredPosition = new Vector2(0, 100);
        f.Frame();
        Assert.Equal(1, list.firstVisibleRow);
        Assert.Same(top, list.GetRowView(6));
        Assert.Equal(6, top.GetComponent<Row>()!.Index);
        Assert.Equal(6, list.createdRowViews);
        // The reused view sits where row 6 belongs: 600 below the content's top.
        Assert.Equal(-600, top.anchoredPosition.Y);

        // Going back to 40 makes row 0 partly visible again, so the recycling must also work from
        // the bottom to the top.
        s.content.anchoredPosition = new Vector2(0, 40);
        f.Frame();
        Assert.Equal(0, list.GetRowView(0)!.GetComponent<Row>()!.Index);
        Assert.Equal(6, list.createdRowViews);
    }

    [Fact]
    public void Jumps_refill_and_scroll_to_row_zero()
    {
        var (f, s, list) = List(1000);
        // The bottom offset is 100,000 - 500 = 99,500, so the first row is 99,500 / 100 = 995.
        // None of the rows shown before remains visible, so the views must be refilled for rows
        // far from their old ones.
        s.verticalNormalizedPosition = 0;
        f.Frame();
        Assert.Equal(995, list.firstVisibleRow);
        Assert.Equal(999, list.GetRowView(999)!.GetComponent<Row>()!.Index);
        Assert.Equal(6, list.createdRowViews);

        var fills = list.GetRowView(996)!.GetComponent<Row>()!.Fills;
        // Refills at once, without a frame, and exactly once per call for the row checked.
        list.RefillVisibleRows();
        Assert.Equal(fills + 1, list.GetRowView(996)!.GetComponent<Row>()!.Fills);

        list.ScrollToRow(0);
        f.Frame();
        Assert.Equal(0, s.content!.anchoredPosition.Y);
        Assert.Equal(0, list.GetRowView(0)!.GetComponent<Row>()!.Index);
    }

    [Fact]
    public void Fewer_rows_than_the_view_and_an_empty_list()
    {
        var (f, _, list) = List(3);
        Assert.Equal(3, list.visibleRowCount);
        // An empty list reports -1 as its first visible row, since 0 would name a row that does
        // not exist.
        list.rowCount = 0;
        f.Frame();
        Assert.Equal(0, list.visibleRowCount);
        Assert.Equal(-1, list.firstVisibleRow);
    }

    // a fling carrying the rows on, and a list pulled past its top springing back
    [Theory]
    [InlineData("fling", MovementType.Clamped, 0f, 3000f)]
    [InlineData("spring-back", MovementType.Elastic, -300f, 0f)]
    public void A_tap_on_a_moving_list_stops_it_and_clicks_the_row_pressed(string name, MovementType type, float startY, float velocity)
    {
        var clicked = new List<int>();
        var (f, s, list) = List(1000, type, clicked);
        s.inertia = true;
        s.content!.anchoredPosition = new Vector2(0, startY);
        s.velocity = new Vector2(0, velocity);
        f.Frame();
        f.Frame();
        // In the spring-back case the content's top starts at screen y 890 - 300 = 590, below this
        // point. The frames before the raycast must bring a row up under it, or there would be no
        // PressRow to read.
        var at = new Vector2(360, 640);
        f.Move(at);
        float moving = s.content.anchoredPosition.Y;
        f.Frame();
        Assert.True(s.content.anchoredPosition.Y != moving, $"{name}: the list was not moving before the tap");

        // The row is read before the press and compared with the click after release, so the click
        // must go to the row that was under the pointer when it went down.
        int pressed = f.Ui.Raycast(at)!.rectTransform.GetComponent<PressRow>()!.Index;
        f.Down(at);
        float held = s.content.anchoredPosition.Y;
        // Holding still must suspend both the fling and the spring, even if the content is still
        // past its top.
        for (int i = 0; i < 12; i++) f.Frame();
        Assert.Equal(held, s.content.anchoredPosition.Y, 3);
        f.Up(at);
        Assert.Equal([pressed], clicked);
    }
}
