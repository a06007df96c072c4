/*
 * Runs the UI, tweens and animators through a whole EngineHost instead of calling them directly.
 * The constructor loads a scene and steps once, and the registered callback hands that scene to
 * the tests. Screen() then puts a canvas with one button into it. Tests inject input or start
 * animations on the host, advance it with Step or RunFrames, and read clicks, events or the
 * submissions that reached the graphics device. Expected frame counts rest on a step of 1/60
 * second.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Loop;
using Atelier.Engine.Scenes;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

using Text = Atelier.Engine.UI.Text;

public class EngineIntegrationTests
{
    readonly EngineHost _host = new();
    /// <summary>
    /// Filled by the scene callback during construction, so it is set before a test body runs. It
    /// keeps pointing at scene "S" even after a test loads another one.
    /// </summary>
    Scene _scene = null!;

    /// <summary>
    /// The scene must be registered before it is loaded by name, and the Step gives the load a
    /// frame to run in.
    /// </summary>
    public EngineIntegrationTests()
    {
        _host.Scenes.Register("S", s => _scene = s);
        _host.Scenes.LoadScene("S");
        _host.Step();
    }

    UIRuntime Runtime => UIRuntime.For(_host.Engine);

    (CanvasObject canvas, Button button, List<int> clicks) Screen()
    {
        // The canvas is 720 x 1280, so the button anchored at its middle covers x 260 to 460 and y
        // 590 to 690. Tests aim at (360, 640) for that reason.
        var canvas = _scene.CreateObject("Lobby").AddComponent<CanvasObject>();
        var n = canvas.root.AddChild("Play").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        var clicks = new List<int>();
        // Stores the frame number of each click, so the list's length is the click count.
        b.onClick.AddListener(() => clicks.Add(_host.FrameCount));
        // Lays the new canvas out; pointer events sent before that would have no rects to hit.
        _host.Step();
        return (canvas, b, clicks);
    }

    [Fact]
    public void Injected_pointer_clicks_a_button_and_canvases_reach_the_device()
    {
        var (_, _, clicks) = Screen();
        _host.Click(new Vector2(360, 640));
        Assert.Single(clicks);
        // Pressed on the button but released at y 900, above its top edge of 690, so the count
        // must stay at one.
        _host.Drag(new Vector2(360, 640), new Vector2(360, 900));
        Assert.Single(clicks);
        // The device may receive other kinds of submission too, hence the filter by type before
        // counting.
        var lists = _host.Graphics.LastSubmissions.OfType<DrawList>().ToList();
        Assert.Single(lists);
        Assert.Equal(1, lists[0].QuadCount);
    }

    // one frame's pointer events, as a slow frame gathers them: 'd' press, 'u' release, 'o' a move off the button
    [Theory]
    [InlineData("du", 1)]
    [InlineData("dudu", 2)]
    [InlineData("dudud", 2)]     // the third press is still held at the end of the frame
    [InlineData("dou", 0)]       // released off the button: no click
    [InlineData("odu", 0)]       // pressed and released off the button
    public void Every_click_inside_one_frame_counts_where_it_happened(string events, int expected)
    {
        // The loop below takes no Step of its own, so the events pile up for the single Step after
        // it. Each must be judged at the place where it happened: in "dou" the press is on the
        // button and the release at y 100, which gives no click.
        var (_, _, clicks) = Screen();
        Vector2 on = new(360, 640), off = new(360, 100);
        var at = on;
        foreach (var c in events)
        {
            if (c == 'o') { at = off; _host.PointerMove(at); }
            else if (c == 'd') _host.PointerDown(at);
            else _host.PointerUp(at);
        }
        _host.Step();
        Assert.Equal(expected, clicks.Count);
    }

    /// <summary>
    /// The handler is attached after Screen() has stepped, so the Play button was announced earlier
    /// and must not turn up in the list. The exact lists also show that nothing is announced twice.
    /// </summary>
    [Fact]
    public void A_component_is_announced_once_when_it_comes_onto_a_canvas()
    {
        var (canvas, button, _) = Screen();
        var joined = new List<string>();
        Runtime.ui.componentJoined += c => joined.Add(c.rectTransform.name + ":" + c.GetType().Name);

        // added to a node already on the canvas: announced at the end of the frame's layout
        var later = canvas.root.AddChild("Later");
        later.AddComponent<Button>();
        // Adding the component raises nothing by itself; the announcement waits for the step.
        Assert.Empty(joined);
        _host.Step();
        Assert.Equal(["Later:Button"], joined);

        // built hidden, announced the frame it first shows; a clone is announced on its own
        var popup = new RectTransform("Popup");
        popup.AddComponent<Button>();
        popup.SetActive(false);
        popup.SetParent(canvas.root);
        _host.Step();
        Assert.Single(joined);
        popup.SetActive(true);
        _host.Step();
        Assert.Equal("Popup:Button", joined[^1]);
        // The clone is renamed before the next step, so the announcement already carries "Copy".
        // Two steps follow to show that the second adds nothing.
        popup.Instantiate(canvas.root).name = "Copy";
        _host.Step();
        _host.Step();
        Assert.Equal(["Later:Button", "Popup:Button", "Copy:Button"], joined);
        Assert.NotNull(button);
    }

    /// <summary>
    /// Hiding the scene object must take away both the drawing and the input of its canvas.
    /// </summary>
    [Fact]
    public void The_canvas_follows_its_object_and_goes_with_its_scene()
    {
        var (canvas, _, clicks) = Screen();
        canvas.gameObject.SetActive(false);
        _host.Step();
        Assert.Empty(_host.Graphics.LastSubmissions.OfType<DrawList>());
        _host.Click(new Vector2(360, 640));
        Assert.Empty(clicks);
        // Shown again before the scene changes, so the empty canvas list at the end comes from the
        // scene going away and not from the object being hidden.
        canvas.gameObject.SetActive(true);
        _host.Scenes.Register("Next", _ => { });
        _host.Scenes.LoadScene("Next");
        _host.Step();
        Assert.Empty(Runtime.ui.canvases);
    }

    /// <summary>
    /// At 1/60 second a step, 0.1 seconds take 6 frames, so completion falls on start + 6; the
    /// other 4 of the 10 frames are slack. The scale is read inside the callback, which proves that
    /// the final value is written before OnComplete runs.
    /// </summary>
    [Fact]
    public void Tweens_run_on_the_frame_step_and_complete_in_the_frame_their_value_lands()
    {
        var (canvas, button, _) = Screen();
        var rt = button.rectTransform;
        int doneFrame = -1;
        Vector3 scaleAtDone = default;
        Runtime.tweens.ScaleTo(rt, 1.5f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => { doneFrame = _host.FrameCount; scaleAtDone = rt.localScale; });
        int start = _host.FrameCount;
        _host.RunFrames(10);
        Assert.Equal(start + 6, doneFrame);
        Assert.Equal(new Vector3(1.5f), scaleAtDone);
        _ = canvas;
    }

    [Fact]
    public void Typed_hangul_and_keys_reach_the_focused_field()
    {
        var (canvas, _, _) = Screen();
        var n = canvas.root.AddChild("Name").Place(new Vector2(0.5f, 0.2f), new Vector2(400, 60));
        n.AddComponent<Image>();
        var field = n.AddComponent<InputField>();
        field.textComponent = n.AddChild("T").Stretch().AddComponent<Text>();
        _host.Step();
        // The field is anchored at 0.2 of the height, and 0.2 x 1280 = 256. The click gives it the
        // focus that the typed text needs.
        _host.Click(new Vector2(360, 256));
        _host.TypeText("보석\U0001F48E");
        _host.Step();
        _host.PressKey(Atelier.Engine.Input.Key.Backspace);
        // The gem is one character to the user but a surrogate pair, two chars, in the string. One
        // Backspace has to remove both, or half a pair would stay behind the Hangul.
        Assert.Equal("보석", field.text);
    }

    /// <summary>
    /// The event sits at 0.2 seconds, the very end of the clip, and must still fire. Twenty frames
    /// are a third of a second, enough for one full run. Hiding and showing the owner leaves the
    /// count at one until Play is called again.
    /// </summary>
    [Fact]
    public void Animators_follow_their_scene_object()
    {
        var go = _scene.CreateObject("Popup");
        var a = Runtime.animators.Add(new Animator { ownerObject = go });
        var events = new List<string>();
        a.AddState(new AnimationClip("Appear", 0.2f).Event(0.2f, "OnAniCompleteAppearPopup"));
        a.onEvent += events.Add;
        a.Play("Appear");
        _host.RunFrames(20);
        Assert.Equal(new[] { "OnAniCompleteAppearPopup" }, events);
        go.SetActive(false);
        _host.Step();
        go.SetActive(true);
        _host.RunFrames(20);
        Assert.Single(events); // showing again replays nothing by itself
        a.Play("Appear");
        _host.RunFrames(20);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// Fifteen frames are 0.25 of the move's 0.5 seconds, so a linear move to 2 stands at 1. The
    /// new rotation ends the old one but must leave the move alone: after 35 frames in all, Y has
    /// reached 2.
    /// </summary>
    [Fact]
    public void Scene_transforms_tween_and_a_new_pose_can_replace_the_running_one()
    {
        var ring = _scene.CreateObject("Ring").transform;
        var tweens = Runtime.tweens;
        tweens.MoveTo(ring, new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear);
        var first = tweens.RotateTo(ring, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 1f);
        _host.RunFrames(15);
        Assert.Equal(1f, ring.position.Y, 3);
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        tweens.RotateTo(ring, pose, 0.25f).ReplaceRunning();
        _host.RunFrames(20);
        Assert.False(first.isActive);
        // The dot product of two unit quaternions nears 1 as they come to the same rotation, which
        // avoids comparing four rounded components.
        Assert.True(Quaternion.Dot(pose, ring.rotation) > 0.9999f);
        Assert.Equal(2f, ring.position.Y, 3);
    }

    /// <summary>
    /// Sprites and pages must come back as the same instances, since a copied page would no longer
    /// match by id. An unknown name gives null and does not throw.
    /// </summary>
    [Fact]
    public void The_kit_and_fonts_plug_into_the_runtime()
    {
        var rt = Runtime;
        var kit = rt.UseKit();
        Assert.Same(kit.Get(Atelier.Engine.Sprites.UIKit.Star), rt.FindSprite(Atelier.Engine.Sprites.UIKit.Star));
        Assert.Null(rt.FindSprite("missing"));
        var page = kit.pages[0];
        Assert.Same(page, UITexture.Find(page.Id));
    }

    /// <summary>
    /// A component of a scene object, not of a UI node, so it gets pointer events only through the
    /// node it is attached to with AddEventHandler.
    /// </summary>
    sealed class TouchArea : Atelier.Engine.Objects.Component, IPointerDownHandler, IDragHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void A_scene_component_takes_pointer_events_while_it_is_enabled()
    {
        var (canvas, _, _) = Screen();
        var area = canvas.root.AddChild("TouchArea").Stretch();
        // Puts the full-screen area beneath the Play button. The points used here have x 100, left
        // of the button's edge at 260, so the area takes them.
        area.SetAsFirstSibling();
        area.AddComponent<RaycastBlocker>();
        var handler = _scene.CreateObject("Input").AddComponent<TouchArea>();
        area.AddEventHandler(handler);
        _host.Step();
        _host.Drag(new Vector2(100, 100), new Vector2(100, 300));
        Assert.Equal("down", handler.Log[0]);
        Assert.Contains("drag", handler.Log);
        Assert.DoesNotContain("click", handler.Log);
        // The area stays on the canvas and still takes the hit; the disabled handler alone must
        // silence the log.
        handler.enabled = false;
        handler.Log.Clear();
        _host.Click(new Vector2(100, 100));
        Assert.Empty(handler.Log);
    }

    /// <summary>
    /// The copied listener writes to the same captured list as the first one, so two canvases
    /// answering the same click would show up as a count of two.
    /// </summary>
    [Fact]
    public void Cloning_a_scene_object_clones_its_canvas()
    {
        var (canvas, _, clicks) = Screen();
        var copy = _scene.Instantiate(canvas.gameObject);
        _ = copy;
        _host.Step();
        Assert.Equal(2, Runtime.ui.canvases.Count);
        Assert.NotSame(Runtime.ui.canvases[0], Runtime.ui.canvases[1]);
        _host.Click(new Vector2(360, 640));
        // Both canvases show a button at the same place; the copy (added last) is on top and has the listener copy.
        Assert.Single(clicks);
        Atelier.Engine.Objects.EngineObject.Destroy(copy);
        _host.Step();
        Assert.Single(Runtime.ui.canvases);
    }
}
