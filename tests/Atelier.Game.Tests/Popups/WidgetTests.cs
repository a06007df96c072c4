/*
 * Checks small UI helpers one at a time: container sizing, the radial part menu, tooltip arrows
 * and closing, orientation events and the button press scale. The layout tests build bare
 * RectTransform nodes and call the calculation directly, with no engine running. The press scale
 * test updates its own TweenManager by hand, while the orientation and tooltip closer tests start
 * an EngineHost because they need a scene, and quit it at the end.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

public class WidgetTests
{
    [Theory]
    [InlineData(2, 120, 80, 20, 30)]
    [InlineData(0, 60, 50, -40, 0)] // no children: parent base − children base
    public void A_container_grows_with_its_children(int children, float width, float height, float marginX, float marginY)
    {
        var node = new RectTransform("Container");
        var container = node.AddComponent<ChildContainer>();
        container._parentBaseSize = new Vector2(100, 50);
        container._childrenBaseSize = new Vector2(40, 0);
        var sizes = new[] { new Vector2(30, 10), new Vector2(30, 20) };
        for (var i = 0; i < children; i++)
        {
            var child = node.AddChild("Child" + i);
            child.sizeDelta = sizes[i];
            container._child.Add(child);
        }
        container.UpdateSize();
        Assert.Equal(new Vector2(width, height), node.sizeDelta);
        Assert.Equal(new Vector2(marginX, marginY), container._margin);
    }

    /// <summary>
    /// Builds a root holding the inner ring and the group, with three slots that each carry an
    /// outer arc in a child node. The slot, not the arc, is what gets hidden, as in the test of
    /// hidden slots.
    /// </summary>
    static (RadialLayoutGroup group, RadialLayout inner, List<RadialLayout> outer) Menu(bool clockwise, bool hideSecondArc = false)
    {
        var root = new RectTransform("Menu");
        var inner = root.AddComponent<RadialLayout>();
        inner.clockwise = clockwise;
        var outer = new List<RadialLayout>();
        for (var i = 0; i < 3; i++)
        {
            var button = root.AddChild("Slot" + i);
            var arc = button.AddChild("Arc").AddComponent<RadialLayout>();
            outer.Add(arc);
            if (hideSecondArc && i == 1) button.SetActive(false);
        }
        var group = root.AddComponent<RadialLayoutGroup>();
        group._innerLayout = inner;
        group._spacing = 30;
        group._startAngle = 0;
        group._innerRadius = 200;
        return (group, inner, outer);
    }

    [Theory]
    [InlineData(false, new[] { 330f, 0f, 30f })]
    [InlineData(true, new[] { 330f, 300f, 270f })]
    public void The_part_menu_rings_take_their_angles_from_the_spacing(bool clockwise, float[] starts)
    {
        var (group, inner, outer) = Menu(clockwise);
        group.CalculateRadialGroup();
        // The inner ring's minimum angle leaves one spacing per active slot: 360 − 3 × 30 = 270.
        Assert.Equal((360f, 270f, 0f, 200f), (inner.MaxAngle, inner.MinAngle, inner.StartAngle, inner.fDistance));
        Assert.Equal(starts, outer.Select(o => o.StartAngle));
        Assert.All(outer, o => Assert.Equal((360f, 260f, 80f), (o.MaxAngle, o.MinAngle, o.fDistance)));
    }

    [Fact]
    public void An_arc_under_a_hidden_slot_is_left_alone_but_still_counted()
    {
        var (group, inner, outer) = Menu(false, hideSecondArc: true);
        // 123 is a marker the calculation would not produce, so finding it afterwards proves the
        // hidden slot's arc was not written. The third arc still gets 30, the angle for position
        // 2, so a hidden slot keeps its place in the ring while the inner ring's span shrinks to
        // 360 − 2 × 30.
        outer[1].StartAngle = 123f;
        group.CalculateRadialGroup();
        Assert.Equal(300f, inner.MinAngle); // two active slots
        Assert.Equal(123f, outer[1].StartAngle);
        Assert.Equal(30f, outer[2].StartAngle);
    }

    [Theory]
    [InlineData(1, 1, ArrowDirection.UpRight)]
    [InlineData(-1, 1, ArrowDirection.UpLeft)]
    [InlineData(1, -1, ArrowDirection.DownRight)]
    [InlineData(-1, -1, ArrowDirection.DownLeft)]
    [InlineData(0, 0, ArrowDirection.UpRight)]
    public void Tooltip_arrows_follow_the_quadrant(float x, float y, ArrowDirection expected) =>
        Assert.Equal(expected, UITooltip.DirectionOf(new Vector2(x, y)));

    [Fact]
    public void Orientation_is_announced_once_per_change_and_only_to_listeners()
    {
        var host = new EngineHost();
        host.Scenes.Register("Lobby", s => s.CreateObject("UIManager").AddComponent<UIManager>());
        host.Scenes.LoadScene("Lobby");
        var manager = UIManager.Instance!;
        // With no listener the check leaves the stored orientation Unknown. That is why the same
        // 1280 × 720 size still counts as a change once a listener has been added.
        manager.CheckOrientation(1280, 720);
        Assert.Equal(ScreenOrientation.Unknown, manager.CurrentOrientationLandscapeOrPortrait);
        var heard = new List<ScreenOrientation>();
        manager.AddOrientationEvent(heard.Add);
        manager.CheckOrientation(1280, 720);
        manager.CheckOrientation(1280, 720);
        // A square screen counts as portrait.
        manager.CheckOrientation(720, 720);
        Assert.Equal([ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait], heard);
        host.Engine.Quit();
    }

    [Fact]
    public void The_press_scale_leaves_a_disabled_button_alone()
    {
        var tweens = new TweenManager();
        var node = new RectTransform("Button");
        var button = node.AddComponent<Button>();
        var press = node.AddComponent<UIButtonScale>();
        press.tweens = tweens;
        // The handlers are called with null event data, so they must not read it.
        press.OnPointerDown(null!);
        tweens.Update(0.2f, 0.2f);
        Assert.Equal(new Vector3(1.1f), node.localScale);
        press.OnPointerUp(null!);
        // The button is released first and then disabled, so a press that still had effect would
        // leave the scale at 1.1 instead of returning it to 1.
        button.interactable = false;
        press.OnPointerDown(null!);
        tweens.Update(0.2f, 0.2f);
        Assert.Equal(Vector3.One, node.localScale);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.06f, 4)]
    public void The_tooltip_closer_hides_when_its_time_is_used_up(float closeTime, int frames)
    {
        var host = new EngineHost();
        host.Scenes.Register("Game", _ => { });
        host.Scenes.LoadScene("Game");
        var tooltip = host.Scenes.activeScene!.CreateObject("Tooltip");
        var blocker = host.Scenes.activeScene.CreateObject("Blocker");
        // The tooltip starts hidden, so Show has to activate it before its time can run. When the
        // time is up the blocker is hidden along with it.
        tooltip.SetActive(false);
        var closer = tooltip.AddComponent<UITooltipCloser>();
        closer._closeTime = closeTime;
        closer._blocker = blocker;
        closer.Show();
        host.RunFrames(frames - 1);
        Assert.True(tooltip.activeSelf);
        host.RunFrames(1);
        Assert.False(tooltip.activeSelf);
        Assert.False(blocker.activeSelf);
        host.Engine.Quit();
    }
}
