/*
 * Drives toggles, sliders, input fields, dropdowns and buttons through a UIFixture and compares
 * the events they raise with the state they end in. Tabs and Field build the widgets that several
 * tests share. A typical test builds its nodes, attaches listeners that write to a list, runs one
 * frame and then clicks, types or sets values from code. Several expected lists also fix the order
 * of events, so a change in when a widget notifies its listeners shows up here.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

using Text = Atelier.Engine.UI.Text;

public class WidgetTests
{
    /// <summary>
    /// Builds three toggles in one group, 100 wide and centred at x = 100, 300 and 500, all at y =
    /// 100. Tests click those points, so moving the boxes breaks them. Every value change and press
    /// goes into one log, which lets a test check the order of events across toggles.
    /// </summary>
    static (UIFixture f, Toggle[] toggles, List<string> log) Tabs(bool allowSwitchOff)
    {
        var f = new UIFixture();
        var g = f.Root.AddComponent<ToggleGroup>();
        g.allowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var n = f.Box("T" + i, new Vector2(100 + i * 200, 100), new Vector2(100, 100));
            n.AddComponent<Image>();
            var t = n.AddComponent<Toggle>();
            t.group = g;
            // The listeners run after the loop has moved on and would all see the final i, so each
            // iteration captures its own copy.
            int k = i;
            t.onValueChanged.AddListener(v => log.Add($"{k}:{(v ? "on" : "off")}"));
            t.onPress.AddListener(() => log.Add($"{k}:press"));
            toggles[i] = t;
        }
        f.Frame();
        return (f, toggles, log);
    }

    [Fact]
    public void Setting_a_tab_on_from_code_turns_the_others_off_with_or_without_notify()
    {
        var (_, t, log) = Tabs(false);
        t[0].isOn = true;
        t[1].isOn = true;
        // The toggle that loses its place reports before the one that takes over: 0:off comes
        // ahead of 1:on.
        Assert.Equal(new[] { "0:on", "0:off", "1:on" }, log);
        log.Clear();
        t[2].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        // The silent setter still enforces the group rule, so t[1] went off although nothing was
        // logged.
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.isOn));
    }

    [Fact]
    public void Pressing_the_tab_that_is_on_reports_the_press_and_keeps_it_on()
    {
        var (f, t, log) = Tabs(false);
        t[0].isOn = true;
        log.Clear();
        f.Click(new Vector2(100, 100));
        Assert.Equal(new[] { "0:press" }, log);
        Assert.True(t[0].isOn);
        f.Click(new Vector2(300, 100));
        // A press is reported before the value changes it causes, and the old tab goes off before
        // the new one comes on.
        Assert.Equal(new[] { "0:press", "1:press", "0:off", "1:on" }, log);
        // The last one on cannot be switched off from code either.
        t[1].isOn = false;
        Assert.True(t[1].isOn);
    }

    [Fact]
    public void With_switch_off_allowed_the_group_can_be_empty()
    {
        // With allowSwitchOff set, a click on the toggle that is on turns it off, where the test
        // above sees only the press.
        var (f, t, log) = Tabs(true);
        t[0].isOn = true;
        f.Click(new Vector2(100, 100));
        Assert.False(t[0].isOn);
        Assert.False(t[0].group!.AnyTogglesOn());
        Assert.Equal(new[] { "0:on", "0:press", "0:off" }, log);
    }

    [Fact]
    public void A_disabled_toggle_ignores_presses()
    {
        var (f, t, log) = Tabs(false);
        t[0].interactable = false;
        f.Click(new Vector2(100, 100));
        // Neither the press event nor a value change is raised, so listeners on onPress can rely
        // on interactable too.
        Assert.Empty(log);
        Assert.False(t[0].isOn);
    }

    /// <summary>
    /// The rows cover a value kept as it is, 3.7 rounded to 4 for whole numbers, 12 cut to the
    /// maximum 10, -3 raised to the minimum 5, and NaN, which lands on the minimum instead of being
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.7f, 3.7f)]
    [InlineData(0f, 10f, true, 3.7f, 4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(5f, 10f, false, -3f, 5f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        var f = new UIFixture();
        var s = f.Root.AddChild("S").AddComponent<Slider>();
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var f = new UIFixture();
        var n = f.Box("S", new Vector2(360, 640), new Vector2(400, 40));
        n.AddComponent<Image>();
        var s = n.AddComponent<Slider>();
        s.maxValue = 100; s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        f.Frame();
        f.Down(new Vector2(260, 640));
        f.Move(new Vector2(400, 640));
        f.Up(new Vector2(400, 640));
        // The track runs from x = 160 to 560. The press at 260 is 100 / 400 of the way, giving 25,
        // and the move to 400 is 240 / 400, giving 60. The release at the same point changes
        // nothing and so adds no entry.
        Assert.Equal(new[] { 25f, 60f }, seen);
        s.SetValueWithoutNotify(10);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Makes an input field with a text and a placeholder child, centred at (360, 640), the point
    /// tests click to focus it. A limit of 0 leaves characterLimit at zero. One frame runs before
    /// the field is returned.
    /// </summary>
    static InputField Field(UIFixture f, int limit = 0)
    {
        var n = f.Box("Input", new Vector2(360, 640), new Vector2(400, 60));
        n.AddComponent<Image>();
        var text = n.AddChild("Text").Stretch().AddComponent<Text>();
        var ph = n.AddChild("Placeholder").Stretch().AddComponent<Text>();
        ph.text = "Nickname";
        var field = n.AddComponent<InputField>();
        field.textComponent = text; field.placeholder = ph; field.characterLimit = limit;
        f.Frame();
        return field;
    }

    [Fact]
    public void Input_takes_committed_hangul_respects_the_limit_and_submits()
    {
        var f = new UIFixture();
        var field = Field(f, limit: 4);
        var changes = new List<string>();
        string? submitted = null, ended = null;
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(s => submitted = s);
        field.onEndEdit.AddListener(s => ended = s);
        f.Click(new Vector2(360, 640));
        Assert.True(field.isFocused);
        f.Ui.events.ProcessText(new[] { (int)'한', (int)'글', 'A', 0x1F48E, 'Z' });
        // The limit counts code points, not UTF-16 units: the gem takes two chars but counts as
        // one, so four characters fit and Z is dropped.
        Assert.Equal("한글A💎", field.text);
        Assert.False(field.placeholder!.enabled);
        f.Ui.events.ProcessKey(UIKey.Backspace);
        // Backspace removes the whole gem, both halves of its surrogate pair.
        Assert.Equal("한글A", field.text);
        f.Ui.events.ProcessKey(UIKey.Enter);
        Assert.Equal("한글A", submitted);
        Assert.Equal("한글A", ended);
        Assert.False(field.isFocused);
        // One change is raised for each accepted character and one for the backspace. The rejected
        // Z and the Enter key add none.
        Assert.Equal(new[] { "한", "한글", "한글A", "한글A💎", "한글A" }, changes);
    }

    [Fact]
    public void Input_set_from_code_raises_the_change_and_clips_to_the_limit()
    {
        var f = new UIFixture();
        var field = Field(f, limit: 3);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.text = "abcdef";
        field.SetTextWithoutNotify("xy");
        // Clipping happens before the event, so listeners get "abc" and not the six characters
        // assigned. The silent setter adds no entry but still updates the shown text.
        Assert.Equal(new[] { "abc" }, changes);
        Assert.Equal("xy", field.textComponent!.text);
        // Typing without focus does nothing; pressing elsewhere ends the edit.
        f.Ui.events.ProcessText(new[] { (int)'q' });
        Assert.Equal("xy", field.text);
        f.Click(new Vector2(360, 640));
        f.Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Dropdown_opens_a_popup_above_everything_and_picks_an_option()
    {
        var f = new UIFixture();
        var n = f.Box("Dropdown", new Vector2(360, 900), new Vector2(300, 60));
        n.AddComponent<Image>();
        var caption = n.AddChild("Caption").Stretch().AddComponent<Text>();
        var d = n.AddComponent<Dropdown>();
        d.captionText = caption; d.itemHeight = 50;
        d.AddOptions(new[] { "Gold", "Token", "Cash" });
        var picked = new List<int>();
        d.onValueChanged.AddListener(picked.Add);
        f.Ui.CreateCanvas("Above", 100).AddChild("Panel").Place(Vector2.Zero, new Vector2(720, 300)).AddComponent<Image>();
        f.Frame();
        Assert.Equal("Gold", caption.text);
        f.Click(new Vector2(360, 900));
        Assert.True(d.isExpanded);
        // Items hang below the caption: the third is 100..150 below its bottom edge (870).
        f.Click(new Vector2(360, 870 - 125));
        Assert.False(d.isExpanded);
        // 125 below the caption with items 50 tall falls in the third row, index 2, which is
        // "Cash".
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("Cash", caption.text);
        // A press beside the list closes it without a change.
        f.Click(new Vector2(360, 900));
        f.Click(new Vector2(700, 1200));
        Assert.False(d.isExpanded);
        Assert.Single(picked);
    }

    [Fact]
    public void Button_listeners_are_added_removed_and_invoked_from_code()
    {
        var b = new UIFixture().Root.AddChild("B").AddComponent<Button>();
        int a = 0, c = 0;
        Action la = () => a++, lc = () => c++;
        b.onClick.AddListener(la);
        b.onClick.AddListener(lc);
        b.onClick.Invoke();
        b.onClick.RemoveListener(la);
        b.onClick.Invoke();
        // Both listeners hear the first call, but only lc is left for the second, so a stops at 1
        // and c reaches 2.
        Assert.Equal((1, 2), (a, c));
    }

    [Fact]
    public void Press_scale_transition_scales_while_pressed()
    {
        var f = new UIFixture();
        var n = f.Box("B", new Vector2(360, 640), new Vector2(100, 100));
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        // The transitions are flags, so one press has to apply both the scale and the tint.
        b.transition = Transition.Scale | Transition.ColorTint;
        b.pressedScale = 0.5f;
        f.Frame();
        f.Down(new Vector2(360, 640));
        // The measured screen width is 100 x 0.5 = 50, so the scale reaches the node's corners and
        // not just a stored field.
        Assert.Equal(50, UIFixture.ScreenRect(n).Width, 3);
        Assert.Equal(ColorBlock.Default.pressedColor, n.GetComponent<Image>()!.transitionTint);
        f.Up(new Vector2(360, 640));
        Assert.Equal(100, UIFixture.ScreenRect(n).Width, 3);
    }
}
