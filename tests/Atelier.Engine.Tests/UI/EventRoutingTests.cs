/*
 * Checks which UI node receives a pointer event and which events follow from a press, move and
 * release. Tests build boxes on a UIFixture, run a frame so that rects and drawing order are
 * current, then send pointer input through the fixture or ask Raycast directly. Recorder logs the
 * calls it receives in order, so a test can compare a whole sequence. Target() supplies the usual
 * starting screen with one recording box in the middle.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Implements the press, click and drag interfaces together, because the order between them is
    /// what the tests compare.
    /// </summary>
    sealed class Recorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>
    /// The box covers x 260 to 460 and y 590 to 690. The Image gives it an area to hit, and the
    /// frame lays it out before the first press. Nodes that a test adds later are drawn after it
    /// and so lie on top.
    /// </summary>
    static (UIFixture f, Recorder rec) Target()
    {
        var f = new UIFixture();
        var n = f.Box("Target", new Vector2(360, 640), new Vector2(200, 100));
        n.AddComponent<Image>();
        var rec = n.AddComponent<Recorder>();
        f.Frame();
        return (f, rec);
    }

    [Fact]
    public void Press_and_release_on_the_target_is_a_click()
    {
        var (f, rec) = Target();
        f.Click(new Vector2(360, 640));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Log);
    }

    /// <summary>
    /// The moves stay within the box, so the missing click comes from the drag and not from leaving
    /// the target. A move of 5 stays under the threshold; at 20 the same move brings both "begin"
    /// and "drag". On release "up" comes before "end".
    /// </summary>
    [Fact]
    public void A_press_that_moves_past_the_threshold_drags_and_does_not_click()
    {
        var (f, rec) = Target();
        f.Down(new Vector2(300, 640));
        f.Move(new Vector2(305, 640));
        Assert.DoesNotContain("begin", rec.Log);
        f.Move(new Vector2(320, 640));
        f.Move(new Vector2(330, 640));
        f.Up(new Vector2(330, 640));
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, rec.Log);
    }

    /// <summary>
    /// The press binds the pointer to the box under it. The release is delivered there even though
    /// it happens over Other, which must hear nothing at all.
    /// </summary>
    [Fact]
    public void Release_outside_gives_no_click_but_the_release_goes_to_the_pressed_target()
    {
        var (f, rec) = Target();
        var other = f.Box("Other", new Vector2(100, 100), new Vector2(50, 50));
        other.AddComponent<Image>();
        var otherRec = other.AddComponent<Recorder>();
        f.Down(new Vector2(360, 640));
        // Jump without intermediate frames, as a fast flick would.
        f.Up(new Vector2(100, 100));
        Assert.Contains("up", rec.Log);
        Assert.DoesNotContain("click", rec.Log);
        Assert.Empty(otherRec.Log);
    }

    /// <summary>
    /// The blocker draws nothing but takes the hit on a canvas with order 10, above the target's
    /// canvas. Switching that canvas off must open the way again.
    /// </summary>
    [Fact]
    public void A_modal_blocker_on_a_higher_canvas_stops_what_is_under_it()
    {
        var (f, rec) = Target();
        var top = f.Ui.CreateCanvas("Popup", sortingOrder: 10);
        top.AddChild("Blocker").Stretch().AddComponent<RaycastBlocker>();
        f.Click(new Vector2(360, 640));
        Assert.Empty(rec.Log);
        top.SetActive(false);
        f.Click(new Vector2(360, 640));
        Assert.Contains("click", rec.Log);
    }

    /// <summary>
    /// A and B share one place, so the later sibling B wins. The back canvas at -5 is reached only
    /// where the front one has nothing, as at (10, 10).
    /// </summary>
    [Fact]
    public void Later_siblings_and_higher_sorting_orders_are_hit_first()
    {
        var f = new UIFixture();
        var back = f.Ui.CreateCanvas("Back", sortingOrder: -5);
        var a = f.Box("A", new Vector2(360, 640), new Vector2(100, 100)); a.AddComponent<Image>();
        var b = f.Box("B", new Vector2(360, 640), new Vector2(100, 100)); b.AddComponent<Image>();
        var c = back.AddChild("C").Stretch(); c.AddComponent<Image>();
        f.Frame();
        Assert.Same(b, f.Ui.Raycast(new Vector2(360, 640))!.rectTransform);
        Assert.Same(c, f.Ui.Raycast(new Vector2(10, 10))!.rectTransform);
        b.SetAsFirstSibling();
        // A change in sibling order needs a frame before Raycast is asked again.
        f.Frame();
        Assert.Same(a, f.Ui.Raycast(new Vector2(360, 640))!.rectTransform);
    }

    /// <summary>
    /// Covers both ways to disable a button: its own flag, or a CanvasGroup on its node. In either
    /// case it swallows the press, so the larger box behind it records nothing.
    /// </summary>
    [Theory]
    [InlineData("interactable")]
    [InlineData("group")]
    public void Disabled_controls_ignore_input_and_still_block_what_is_under_them(string how)
    {
        var f = new UIFixture();
        var under = f.Box("Under", new Vector2(360, 640), new Vector2(300, 300));
        under.AddComponent<Image>();
        var underRec = under.AddComponent<Recorder>();
        var n = f.Box("Button", new Vector2(360, 640), new Vector2(100, 100));
        n.AddComponent<Image>();
        var button = n.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        if (how == "interactable") button.interactable = false;
        else n.AddComponent<CanvasGroup>().interactable = false;
        f.Frame();
        f.Click(new Vector2(360, 640));
        Assert.Equal(0, clicks);
        Assert.Empty(underRec.Log);
        Assert.Equal(SelectionState.Disabled, button.currentState);
    }

    /// <summary>
    /// The overlay is drawn after the target and covers it wholly. With blocksRaycasts off, its
    /// image must be passed over and the press land below.
    /// </summary>
    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_presses_through()
    {
        var (f, rec) = Target();
        var overlay = f.Box("Overlay", new Vector2(360, 640), new Vector2(400, 400));
        overlay.AddComponent<Image>();
        overlay.AddComponent<CanvasGroup>().blocksRaycasts = false;
        f.Click(new Vector2(360, 640));
        Assert.Contains("click", rec.Log);
    }

    /// <summary>
    /// The mask spans y 590 to 690, the inner image 440 to 840. The point at y 740 is on the image
    /// but outside the mask, so there is no hit.
    /// </summary>
    [Fact]
    public void Clipped_parts_are_not_hit()
    {
        var f = new UIFixture();
        var mask = f.Box("Mask", new Vector2(360, 640), new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        var inner = mask.AddChild("Inner").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        inner.AddComponent<Image>();
        f.Frame();
        Assert.NotNull(f.Ui.Raycast(new Vector2(360, 640)));
        Assert.Null(f.Ui.Raycast(new Vector2(360, 740)));
    }

    /// <summary>
    /// The pinch value lasts for one frame and is zero after the next. The mouse stands in for a
    /// single touch: moving from x 100 to 110 gives a delta of 10.
    /// </summary>
    [Fact]
    public void Wheel_over_nothing_becomes_a_pinch_and_one_finger_follows_the_mouse()
    {
        var f = new UIFixture();
        f.Wheel(new Vector2(10, 10), 2);
        Assert.Equal(2, f.Ui.events.touches.pinchDelta);
        f.Frame();
        Assert.Equal(0, f.Ui.events.touches.pinchDelta);
        f.Down(new Vector2(100, 100));
        f.Move(new Vector2(110, 100));
        var t = f.Ui.events.touches;
        Assert.Equal(1, t.touchCount);
        Assert.Equal(new Vector2(10, 0), t.GetTouch(0).deltaPosition);
        Assert.Equal(TouchPhase.Moved, t.GetTouch(0).phase);
        f.Up(new Vector2(110, 100));
        f.Frame();
        // The same touches object is read again here: its count follows the current frame, and
        // drops to zero once the frame after the release has run.
        Assert.Equal(0, t.touchCount);
    }

    /// <summary>
    /// Each listener is guarded separately: the first one throws, and the second must still be
    /// called by the same click.
    /// </summary>
    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_of_the_frame_runs()
    {
        var (f, rec) = Target();
        var b = rec.rectTransform.AddComponent<Button>();
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        b.onClick.AddListener(() => after++);
        f.Click(new Vector2(360, 640));
        Assert.Equal(1, after);
    }
}
