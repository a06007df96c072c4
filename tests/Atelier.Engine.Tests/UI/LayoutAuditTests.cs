/*
 * Checks LayoutAudit, which looks over a laid-out UI and returns findings keyed by rule name and
 * node path, with a second path after a bar where two nodes are involved. Label, Press, Popup and
 * ShadowCard build small screens, Audit runs a frame and then the audit, and Keys reduces the
 * findings to sorted strings. Each screen carries one deliberate fault, or a near miss that must
 * stay silent. Positions are box centres measured from the parent's bottom-left corner, on a
 * canvas of 720 x 1280.
 */
using System.Numerics;
using Atelier.Engine.Tests.Text;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using UIText = Atelier.Engine.UI.Text;
using Atelier.TestSupport;

namespace Atelier.Engine.Tests.UI;

/// <summary>The layout audit on small screens built to show one fault each.</summary>
public sealed class LayoutAuditTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no screen carries over from
    /// one case to the next.
    /// </summary>
    readonly UIFixture _f = new();

    public LayoutAuditTests()
    {
        // The audit compares text extents with boxes, so the labels need a layouter that measures
        // real glyphs. Whatever font a label asks for, the lookup starts from the Latin face.
        _f.Ui.textLayouter = new EngineTextLayouter(new TextGenerator(new GlyphAtlas(512, 512)), _ => TestFonts.Latin);
    }

    /// <summary>
    /// With no parent the box goes onto the canvas. The size is that of the box, not of the words,
    /// and several tests depend on the difference between the two.
    /// </summary>
    UIText Label(string name, string text, Vector2 center, Vector2 size, RectTransform? parent = null, TextWrap wrap = TextWrap.Wrap)
    {
        var t = _f.Box(name, center, size, parent).AddComponent<UIText>();
        t.text = text;
        t.fontSize = 24;
        t.wrap = wrap;
        return t;
    }

    /// <summary>
    /// Gives the buttons' listener something to do, since the audit reports a button whose only
    /// action is empty.
    /// </summary>
    int _presses;

    Button Press(string name, Vector2 center, Vector2 size, RectTransform? parent = null)
    {
        var n = _f.Box(name, center, size, parent);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        // Must stay a listener with an effect: with an empty body the buttons made here would add
        // dead-button findings to other tests.
        b.onClick.AddListener(() => _presses++);
        return b;
    }

    /// <summary>
    /// The frame comes first because the audit reads rects and text as last laid out. The popups
    /// are roots that the caller declares to be dialogs; with no arguments the list is empty.
    /// </summary>
    List<LayoutFinding> Audit(params RectTransform[] popups)
    {
        _f.Frame();
        return new LayoutAudit().Run(_f.Ui, popups);
    }

    /// <summary>
    /// Ordinal sorting makes the comparison independent of report order and culture, so expected
    /// arrays must be written in that order too, "covered" before "no-way-out".
    /// </summary>
    static string[] Keys(List<LayoutFinding> findings) => findings.Select(f => f.Key).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The caption fills its button exactly: centre (150, 45) in a box of 300 x 90. A label lying
    /// on its own button must not count as covering it.
    /// </summary>
    [Fact]
    public void A_screen_that_fits_has_no_findings()
    {
        Label("Title", "Rings of the week", new(360, 1100), new(500, 60));
        Label("Body", "Pick a band and a stone, then press design.", new(360, 900), new(600, 200));
        var go = Press("Go", new(360, 300), new(300, 90));
        Label("Caption", "Design", new(150, 45), new(300, 90), go.rectTransform);
        Assert.Empty(Audit());
    }

    /// <summary>
    /// The same text fails in two directions. Wrapped at 120 wide it needs more lines than 34 of
    /// height can hold; in Overflow mode it stays on one line and runs past the side.
    /// </summary>
    [Theory]
    [InlineData(TextWrap.Wrap, "taller")]
    [InlineData(TextWrap.Overflow, "wider")]
    public void A_text_too_long_for_its_box_is_reported(TextWrap wrap, string how)
    {
        Label("Caption", "A rather long caption for a tiny box", new(360, 640), new(120, 34), wrap: wrap);
        Press("Go", new(360, 200), new(200, 80));
        var finding = Assert.Single(Audit());
        Assert.Equal("text-overflow Canvas/Caption", finding.Key);
        Assert.Contains(how, finding.Detail);
    }

    /// <summary>
    /// U+E000 is a private-use code point without a standard glyph, so no face here supplies one.
    /// The Korean and Vietnamese rows guard against false alarms.
    /// </summary>
    [Theory]
    [InlineData("Private \uE000 sign", true)]
    [InlineData("반지 디자인", false)]   // the Latin face falls back to the Korean one
    [InlineData("Nhẫn vàng", false)]
    public void A_character_no_face_can_draw_is_reported(string text, bool missing)
    {
        Label("Name", text, new(360, 640), new(600, 60));
        Press("Go", new(360, 200), new(200, 80));
        var findings = Audit();
        Assert.Equal(missing, findings.Any(f => f.Key == "missing-glyph Canvas/Name"));
        if (missing) Assert.Contains("U+E000", findings[0].Detail);
    }

    /// <summary>
    /// The button is 200 x 80. At x 700 it reaches 800, past the edge at 720; at y 1270 it reaches
    /// 1310, past 1280. At x 620 its side lies exactly on 720, which still counts as inside. At y
    /// -200 its top is at -160, so no part is on screen.
    /// </summary>
    [Theory]
    [InlineData(700, 640, true)]     // half past the right edge
    [InlineData(360, 1270, true)]    // over the top
    [InlineData(360, -200, false)]   // parked wholly below the screen: put away, not cut
    [InlineData(620, 640, false)]    // inside, near the edge
    public void A_control_past_the_screen_edge_is_reported(float x, float y, bool off)
    {
        Press("Far", new(x, y), new(200, 80));
        Press("Go", new(360, 640 - 300), new(200, 80));
        Assert.Equal(off, Audit().Any(f => f.Key == "off-screen Canvas/Far"));
    }

    /// <summary>
    /// The badge covers the middle of Buy and, as an image, takes presses by default. The glow
    /// covers Sell completely but is no raycast target, so presses still arrive.
    /// </summary>
    [Fact]
    public void A_control_under_another_hit_area_is_covered_and_one_under_a_plain_picture_is_not()
    {
        Press("Buy", new(360, 640), new(200, 80));
        var badge = _f.Box("Badge", new(360, 640), new(120, 60)).AddComponent<Image>();
        Press("Sell", new(360, 300), new(200, 80));
        var glow = _f.Box("Glow", new(360, 300), new(300, 120)).AddComponent<Image>();
        glow.raycastTarget = false;
        var findings = Audit();
        var covered = Assert.Single(findings);
        Assert.Equal("covered Canvas/Buy | Canvas/Badge", covered.Key);
        Assert.DoesNotContain("Sell", covered.Key);
        Assert.NotNull(badge);
    }

    /// <summary>
    /// The sheet spans x 60 to 660 and y 400 to 800, so Tab lies wholly inside it. The rule is that
    /// a control with no visible part cannot mislead the user. Go at y 200 stays outside.
    /// </summary>
    [Fact]
    public void A_control_hidden_whole_under_an_opaque_panel_is_out_of_sight_not_covered()
    {
        Press("Tab", new(360, 640), new(200, 80));
        _f.Box("Sheet", new(360, 600), new(600, 400)).AddComponent<Image>();
        Press("Go", new(360, 200), new(200, 80));
        Assert.Empty(Audit());
    }

    /// <summary>
    /// The caption fills the Ok button and takes the hit, but as a child it passes for the button
    /// itself. Bare has no graphic at all, so a press at its place meets nothing, and the key says
    /// so.
    /// </summary>
    [Fact]
    public void A_control_whose_label_takes_the_hit_is_not_covered_but_one_without_a_hit_area_is()
    {
        var ok = Press("Ok", new(360, 640), new(200, 80));
        Label("Caption", "OK", new(100, 40), new(200, 80), ok.rectTransform);
        var bare = _f.Box("Bare", new(360, 300), new(200, 80)).AddComponent<Button>();
        Assert.Equal(["covered Canvas/Bare | (nothing)"], Keys(Audit()));
        Assert.NotNull(bare);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(50, false)]
    public void Texts_drawn_over_each_other_are_reported(float gap, bool overlap)
    {
        Label("Price", "12,500", new(300, 640), new(200, 50));
        // A gap of 0 is a special case that shifts Stock by only 20, so it spans 220 to 420 over
        // Price's 200 to 400. A gap of 50 puts its centre at 550 and its left side at 450, clear
        // of Price.
        Label("Stock", "In stock", new(300 + (gap > 0 ? 200 + gap : 20), 640), new(200, 50));
        Press("Go", new(360, 200), new(200, 80));
        Assert.Equal(overlap, Audit().Any(f => f.Key == "text-overlap Canvas/Price | Canvas/Stock"));
    }

    /// <summary>
    /// The title's centre (250, 150) inside the dialog is (360, 640) on the canvas, right on top of
    /// Tab. The opaque panel drawn between them hides Tab, so the words do not clash.
    /// </summary>
    [Fact]
    public void A_label_under_a_dialog_panel_does_not_count_as_drawn_over_by_the_dialogs_title()
    {
        Label("Tab", "My designs", new(360, 640), new(200, 50));
        var dialog = _f.Box("Dialog", new(360, 640), new(500, 300));
        dialog.AddComponent<Image>();
        Label("Title", "Choose a picture", new(250, 150), new(400, 50), dialog);
        Press("Go", new(360, 200), new(200, 80));
        Assert.Empty(Audit());
    }

    /// <summary>
    /// Builds the layers in drawing order: a half-transparent dimmer over the full screen, an
    /// opaque panel, then the message and perhaps a button. The paths in expected keys depend on
    /// the names given here.
    /// </summary>
    RectTransform Popup(string name, bool withClose)
    {
        var root = _f.Root.AddChild(name).Stretch();
        root.AddChild("Dim").Stretch().AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        var panel = _f.Box("Panel", new(360, 640), new(500, 400), root);
        panel.AddComponent<Image>();
        Label("Message", "Saved.", new(250, 300), new(400, 60), panel);
        if (withClose) Press("Close", new(250, 80), new(200, 70), panel);
        return root;
    }

    /// <summary>
    /// UnderA and UnderB share one place and would be a text overlap on an open screen. Only the
    /// missing way out is expected, since the dimmer takes what is beneath it out of the audit.
    /// </summary>
    [Fact]
    public void A_popup_without_a_button_has_no_way_out_and_what_lies_under_its_dimmer_is_not_audited()
    {
        Press("UnderButton", new(360, 640), new(200, 80));
        Label("UnderA", "Under", new(360, 900), new(200, 50));
        Label("UnderB", "Under too", new(360, 900), new(200, 50));
        var popup = Popup("Notice", withClose: false);
        Assert.Equal(["no-way-out Canvas/Notice/Dim"], Keys(Audit(popup)));
    }

    /// <summary>
    /// The sticker is 120 wide over a 200-wide button, so the sides of Close remain visible and it
    /// counts as covered, not as out of sight. That one fault gives two findings, because a covered
    /// button is no way out.
    /// </summary>
    [Fact]
    public void A_popup_whose_only_button_is_covered_has_no_way_out_and_one_with_a_close_button_is_fine()
    {
        var good = Popup("Good", withClose: true);
        Assert.Empty(Audit(good));

        var bad = Popup("Bad", withClose: true);
        var close = bad.Find("Panel/Close")!;
        _f.Box("Sticker", new(250, 80), new(120, 90), bad.Find("Panel")).AddComponent<Image>();
        Assert.Equal(["covered Canvas/Bad/Panel/Close | Canvas/Bad/Panel/Sticker", "no-way-out Canvas/Bad/Dim"], Keys(Audit(good, bad)));
        Assert.NotNull(close);
    }

    /// <summary>
    /// The tooltip has no dimmer, so the audit knows it as a popup only from the argument. Back
    /// lies outside it and does not count as its exit.
    /// </summary>
    [Fact]
    public void A_popup_named_by_the_caller_needs_its_own_way_out_even_when_the_screen_has_one()
    {
        Press("Back", new(100, 1200), new(150, 70));
        var panel = _f.Box("Tooltip", new(360, 640), new(400, 200));
        panel.AddComponent<Image>();
        Label("Tip", "Tap a stone", new(200, 100), new(300, 50), panel);
        Assert.Equal(["no-way-out Canvas/Tooltip"], Keys(Audit(panel)));
    }

    /// <summary>
    /// The name is centred at y 90 and 60 high, so it reaches 120 in a card of 100. The list shows
    /// the top 200 of 600 content units, leaving rows 2 to 4 out of view; its ScrollRect is what
    /// makes that acceptable.
    /// </summary>
    [Fact]
    public void A_label_cut_by_its_panels_mask_is_reported_but_rows_cut_by_a_scroll_view_are_not()
    {
        var panel = _f.Box("Card", new(360, 900), new(300, 100));
        panel.AddComponent<RectMask>();
        Label("Name", "Solitaire", new(150, 90), new(280, 60), panel);

        var view = _f.Box("List", new(360, 400), new(400, 200));
        view.AddComponent<RectMask>();
        var content = view.AddChild("Content");
        content.Place(new Vector2(0.5f, 1f), new Vector2(400, 600));
        view.AddComponent<ScrollRect>().content = content;
        for (int i = 0; i < 5; i++) Label("Row" + i, "Row " + i, new(200, 600 - 60 - i * 110), new(380, 60), content);
        Press("Go", new(360, 100), new(200, 80));
        Assert.Equal(["outside-mask Canvas/Card/Name | Canvas/Card"], Keys(Audit()));
    }

    /// <summary>
    /// The title's box spans x 160 to 560 and the shifted bubble 520 to 680, so the two boxes still
    /// overlap by 40. No finding is due, because the words end before that: the rule looks at the
    /// ink, not the box.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]      // the bubble sits on the title's words
    [InlineData(360f, false)]   // beside them
    public void A_text_under_a_small_picture_drawn_after_it_is_reported(float shift, bool covered)
    {
        Label("Title", "Evening solitaire", new(360, 900), new(400, 60));
        _f.Box("Bubble", new(240 + shift, 900), new(160, 90)).AddComponent<Image>();
        Press("Go", new(360, 200), new(200, 80));
        Assert.Equal(covered, Audit().Any(f => f.Key == "text-covered Canvas/Title | Canvas/Bubble"));
    }

    /// <summary>
    /// The label is 240 wide in a card of 400. Centred at 120 it spans 0 to 240 and fits; centred
    /// at 340 it spans 220 to 460 and passes the side by 60.
    /// </summary>
    [Theory]
    [InlineData(120f, false)]
    [InlineData(340f, true)]    // the label's box reaches past the card's edge
    public void A_text_running_out_of_its_card_is_reported(float x, bool outside)
    {
        var card = _f.Box("Card", new(360, 640), new(400, 200));
        card.AddComponent<Image>();
        Label("Description", "Rose gold, one stone", new(x, 100), new(240, 40), card, TextWrap.Overflow);
        Press("Go", new(360, 200), new(200, 80));
        Assert.Equal(outside, Audit().Any(f => f.Key == "text-outside-box Canvas/Card/Description | Canvas/Card"));
    }

    /// <summary>A shadowed card as the kit draws it: its face stands inside its rect, the margin is shadow.</summary>
    RectTransform ShadowCard(Vector2 center, Vector2 size)
    {
        var card = _f.Box("Card", center, size);
        card.AddComponent<Image>().sprite = new Atelier.Engine.Sprites.Sprite(Atelier.Engine.Sprites.UIKit.PanelShadow, default,
            new Rect(0, 0, 96, 96), new Atelier.Engine.Sprites.SpriteBorder(40, 40, 40, 40), 96, 96);
        // Sliced drawing keeps the 40-pixel borders at their own size, so the shadow margin does
        // not grow with the card. That needs a card larger than 80 both ways, or the borders would
        // shrink.
        card.GetComponent<Image>()!.type = ImageType.Sliced;
        return card;
    }

    /// <summary>
    /// The offsets in the body turn the arguments into edges: the label's left side is at textInset
    /// and the avatar's bottom at avatarFoot. An edge at 24 is on the card's face, while 6 and 8
    /// fall on the shadow. The two faults are tested apart, so each key must show up alone.
    /// </summary>
    [Theory]
    [InlineData(24f, 24f, false, false)]
    [InlineData(6f, 24f, true, false)]    // the wrapping box reaches onto the shadow: a longer line would run there
    [InlineData(24f, 8f, false, true)]    // the avatar's foot stands on the shadow, at the card's visible edge
    public void Words_and_pictures_on_a_shadowed_card_keep_to_its_face(float textInset, float avatarFoot, bool textOut, bool pictureOut)
    {
        var card = ShadowCard(new(360, 640), new(600, 300));
        // a short text whose ink stays well inside: only its box can stray
        Label("Description", "Rose gold", new(textInset + 200, 200), new(400, 40), card);
        _f.Box("Avatar", new(60, avatarFoot + 26), new(52, 52), card).AddComponent<Image>();
        Press("Go", new(360, 200), new(200, 80));
        var keys = Keys(Audit());
        Assert.Equal(textOut, keys.Contains("text-outside-box Canvas/Card/Description | Canvas/Card"));
        Assert.Equal(pictureOut, keys.Contains("picture-outside-card Canvas/Card/Avatar | Canvas/Card"));
    }

    /// <summary>
    /// Letters inside tags do not count, so the bold 12 passes although its tag holds a b. "ID
    /// 1234" passes because the callback accepts texts starting with "ID ".
    /// </summary>
    [Theory]
    [InlineData("반지 디자인", false)]
    [InlineData("Daily gift", true)]
    [InlineData("<b>12</b> 골드", false)]
    [InlineData("ID 1234", false)]     // allowed by the caller
    public void A_Korean_game_reports_Latin_letters_the_caller_does_not_allow(string text, bool reported)
    {
        Label("Caption", text, new(360, 640), new(600, 60));
        Press("Go", new(360, 200), new(200, 80));
        _f.Frame();
        // Audit() is bypassed because the option has to be set on the audit object. Without it the
        // Latin check stays off, which is why the English labels of the other tests raise nothing.
        var audit = new LayoutAudit { LatinAllowed = (_, t) => t.StartsWith("ID ", StringComparison.Ordinal) };
        Assert.Equal(reported, audit.Run(_f.Ui).Any(f => f.Key == "latin-text Canvas/Caption"));
    }

    /// <summary>
    /// Tab is drawn before the dimmer and is dimmed with the rest. Bar is a later sibling, so it
    /// stands bright above the dimmed screen and is reported.
    /// </summary>
    [Fact]
    public void A_dimmer_must_take_the_presses_on_it_and_dim_everything_of_its_layer_drawn_after_it()
    {
        Press("Tab", new(360, 60), new(200, 80));
        var window = _f.Root.AddChild("Settings").Stretch();
        window.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        var panel = _f.Box("Panel", new(360, 640), new(500, 400), window);
        panel.AddComponent<Image>();
        Press("Close", new(250, 80), new(200, 70), panel);
        Press("Bar", new(360, 1220), new(300, 80));
        Assert.Equal(["undimmed Canvas/Settings | Canvas/Bar"], Keys(Audit()));

        var see = _f.Root.AddChild("SeeThrough").Stretch().AddComponent<Image>();
        see.color = new Color(0, 0, 0, 0.5f);
        // Presses now fall through this second dimmer onto the Settings window, which is the pair
        // named in the key. The check is for that key alone, as the extra layer may change the
        // other findings.
        see.raycastTarget = false;
        Assert.Contains("dimmer-passes Canvas/SeeThrough | Canvas/Settings", Keys(Audit()));
    }

    [Fact]
    public void A_button_whose_only_action_is_empty_is_dead()
    {
        var result = Press("Result", new(360, 640), new(200, 80));
        // Removes the counting listener that Press added; with it in place the button would have a
        // real action and the empty one would not matter.
        result.onClick.RemoveAllListeners();
        result.onClick.AddListener(() => { });
        Press("Open", new(360, 300), new(200, 80));
        Assert.Equal(["dead-button Canvas/Result"], Keys(Audit()));
    }

    /// <summary>
    /// Sixteen wide letters at size 24 need far more than 120, and Overflow keeps them on one line.
    /// With the ellipsis the drawn text is cut to the box, so the audit must measure what is shown
    /// and not the full string.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_long_name_ending_in_an_ellipsis_keeps_to_its_box(bool ellipsis, bool overflows)
    {
        var name = Label("Name", "WWWWWWWWWWWWWWWW", new(360, 640), new(120, 36), wrap: TextWrap.Overflow);
        name.ellipsis = ellipsis;
        Press("Go", new(360, 200), new(200, 80));
        Assert.Equal(overflows, Audit().Any(f => f.Key == "text-overflow Canvas/Name"));
    }
}
