/*
 * Drives the headless game to the design screen and measures where the part menu's buttons, badges
 * and tips stand against each other and the piece. Tests first reach the tour's first two states,
 * then most open an episode; each step returns null on success and starts from the screen the one
 * before left, so their order matters. Boxes and projected points are screen pixels with y growing
 * upward. Round buttons are compared as discs by the distance between centres, other shapes by
 * intersecting rectangles.
 */
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.TestSupport;

namespace Atelier.Render.Tests.Audit;

/// <summary>The design screen's radial part menu on a piece with three settings, in the game as composed.</summary>
public sealed class PartMenuTests
{
    /// <summary>
    /// Checks the labels first, then forces each badge on all slots, then opens the slots one at a
    /// time. The language changes only the expected words; the numbering and the geometry must hold
    /// in both.
    /// </summary>
    [Theory]
    [InlineData("en", "Bezel", "Gem")]
    [InlineData("ko", "베젤", "보석")]
    public void On_three_settings_each_button_names_its_stone_and_its_badges_leave_the_name_clear(string language, string bezel, string gem)
    {
        using var game = new HeadlessGame(language, 720, 1280);
        // signed in through the start screen's button, then the request taken from the lobby
        Assert.Null(ScreenTour.States[0].reach(game));
        Assert.Null(ScreenTour.States[1].reach(game));
        Assert.Null(ScreenTour.OpenEpisode(game, 4));
        var menu = UIPartsSelector.Instance!;
        // The numbered labels and the index list below rely on this episode having three settings.
        Assert.Equal(3, GameManager.Instance!._ring.BezelCount);

        string Label(UICategorySelectButton b) => b._label!.text;
        var shown = ScreenTour.ShownSlots();
        // Compares whole sequences, so the order in which the slots are listed is checked along
        // with their names.
        Assert.Equal([$"{bezel} 1", $"{bezel} 2", $"{bezel} 3"], shown.Where(b => b.slotKind == RingPartCat1.Bezel).Select(Label));
        Assert.Equal([$"{gem} 1", $"{gem} 2", $"{gem} 3"], shown.Where(b => b.slotKind == RingPartCat1.CenterStone).Select(Label));
        // the stone buttons keep the stones' order, whichever bezel they sit on
        Assert.Equal([0, 1, 2], shown.Where(b => b.slotKind == RingPartCat1.CenterStone).Select(b => b.bezelIndex));

        // The states are set directly on the buttons, so both badges can be measured without
        // fitting any part.
        foreach (var state in new[] { PartSettingState.Complete, PartSettingState.Preview })
        {
            foreach (var b in shown) b.SetState(state);
            game.Host.RunFrames(2);
            foreach (var b in shown)
            {
                var badge = state == PartSettingState.Complete ? b._fillComplete! : b._previewIcon!;
                Assert.True(badge.activeInHierarchy);
                var ink = LayoutAudit.ScreenInk(b._label!);
                Assert.NotNull(ink);
                // Only an overlap with positive width and height counts as covering; boxes that
                // merely share an edge pass.
                var both = Rect.Intersect(ink.Value, LayoutAudit.ScreenRect(badge));
                Assert.True(both.Width <= 0 || both.Height <= 0, $"the {state} badge covers \"{Label(b)}\" by {both.Width}x{both.Height}");
            }
        }
        // Clears the forced badges, so that below each slot gets its check only when its turn
        // comes.
        foreach (var b in shown) b.SetState(PartSettingState.None);

        var wishCard = menu._canvasRect!.Find("Top/WishCard")!;
        // a finished slot pressed open keeps its check in view beside its sub-buttons
        foreach (var b in shown)
        {
            foreach (var sub in b.SubButtons()) sub.SetState(PartSettingState.Complete);
            b.SetState(PartSettingState.Complete);
            game.Press(b.rectTransform);
            game.Settle(0.3f);
            Assert.True(b._isUnfold && b._fillComplete!.activeInHierarchy, $"{Label(b)} did not open with its check");
            // both are discs: they touch when their centres are closer than their radii together
            var check = LayoutAudit.ScreenRect(b._fillComplete);
            foreach (var sub in b.SubButtons())
            {
                var disc = LayoutAudit.ScreenRect(sub.rectTransform);
                // The widths are diameters, so half their sum is the two radii together: a check
                // 30 px wide and a sub-button 70 px wide need 50 px between centres.
                float apart = System.Numerics.Vector2.Distance(check.Center, disc.Center), reach = (check.Width + disc.Width) / 2;
                Assert.True(apart >= reach, $"{Label(b)}'s sub-button covers its check: {apart:0} px apart, {reach:0} needed");
                // an open sub-button leaves every slot button and the wish card clear
                foreach (var other in shown)
                {
                    // The list includes the opened slot itself, so a sub-button has to clear its
                    // own parent as well as the neighbours.
                    var slot = LayoutAudit.ScreenRect(other.rectTransform);
                    float gap = System.Numerics.Vector2.Distance(slot.Center, disc.Center), need = (slot.Width + disc.Width) / 2;
                    Assert.True(gap >= need, $"{Label(b)}'s sub-button covers {Label(other)}: {gap:0} px apart, {need:0} needed");
                }
                // The card is a rectangle, so the disc is tested by its bounding box, which is
                // stricter than its circle: a corner of the box over the card already fails.
                var card = Rect.Intersect(LayoutAudit.ScreenRect(wishCard), disc);
                Assert.True(card.Width <= 0 || card.Height <= 0, $"{Label(b)}'s sub-button covers the wish card by {card.Width}x{card.Height}");
            }
            // A second press on the same slot folds it before the next one is opened and measured.
            game.Press(b.rectTransform);
            game.Settle(0.3f);
        }
    }

    /// <summary>
    /// Opens the bezel list of each setting in turn and records how far across the view its stone
    /// stands. The three places are compared with one another: 0.49, 0.50 and 0.505 spread by 0.015
    /// and pass, while a spread above 0.02 fails.
    /// </summary>
    [Fact]
    public void Opening_one_setting_of_three_frames_that_stone_in_the_middle_of_the_view()
    {
        using var game = new HeadlessGame("en", 720, 1280);
        Assert.Null(ScreenTour.States[0].reach(game));
        Assert.Null(ScreenTour.States[1].reach(game));
        Assert.Null(ScreenTour.OpenEpisode(game, 4));
        var piece = ((RingDesignPiece)GameManager.Instance!._ring).Piece;
        // The camera belongs to the DesignStage on the piece's parent object, not to the piece.
        var camera = piece.transform.parent!.gameObject.GetComponent<DesignStage>()!._camera!;
        var bezels = ScreenTour.ShownSlots().Where(b => b.slotKind == RingPartCat1.Bezel).ToList();
        Assert.Equal(3, bezels.Count);
        var across = new List<float>();
        foreach (var b in bezels)
        {
            game.Press(b.rectTransform);
            game.Settle(0.3f);
            game.Press(b._subButton1!.rectTransform);
            // Long enough for the camera's move to the close-up to end; a stone measured earlier
            // would be caught on its way.
            game.Settle(1.2f);
            Assert.True(UIGameCanvas.Instance!._sideMenu!.IsShowing(), $"{b._label!.text}'s list did not open");
            var at = camera.WorldToScreenPoint(piece._bezels[b.bezelIndex].transform.position);
            // The camera may draw into a texture of another width than the screen, so the position
            // is divided by the width it was projected for.
            var width = camera.targetTexture?.Width ?? game.Host.Engine.Screen.width;
            across.Add(at.X / width);
            // Closes the list again, so the next slot button can be pressed.
            UIGameCanvas.Instance.OnClickBackButton();
            game.Settle(0.5f);
        }
        // each chosen stone stands where the close-up frames a piece's head, the middle stone's place
        Assert.InRange(across.Max() - across.Min(), 0f, 0.02f);
    }

    /// <summary>
    /// Ties three orders together: the number on a button, the button's place from left to right,
    /// and the place of its stone on the drawn piece. It then checks that the buttons, the Done tip
    /// and the pointer to Done keep clear of what they stand beside.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void On_three_settings_each_stone_has_its_gem_above_and_its_bezel_below_in_the_order_the_stones_stand(int width, int height)
    {
        using var game = new HeadlessGame("en", width, height);
        Assert.Null(ScreenTour.States[0].reach(game));
        Assert.Null(ScreenTour.States[1].reach(game));
        Assert.Null(ScreenTour.OpenEpisode(game, 4));
        var piece = ((RingDesignPiece)GameManager.Instance!._ring).Piece;
        var camera = piece.transform.parent!.gameObject.GetComponent<DesignStage>()!._camera!;
        // the piece as the screen shows it: its outline and each stone's place, in screen pixels
        var drawn = CaptureFraming.PiecePoints(piece.gameObject).Select(p => camera.WorldToScreenPoint(p)).Select(p => new System.Numerics.Vector2(p.X, p.Y)).ToList();
        var outline = Rect.MinMax(drawn.Min(p => p.X), drawn.Min(p => p.Y), drawn.Max(p => p.X), drawn.Max(p => p.Y));
        // Kept in the order of _bezels, so a button's bezelIndex picks out its stone here.
        var stones = piece._bezels.Select(b => camera.WorldToScreenPoint(b.transform.position)).ToList();
        // Takes the last word of the label, so "Gem 2" gives 2; a label without a number makes the
        // parse throw and fails the test.
        int Number(UICategorySelectButton b) => int.Parse(b._label!.text.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        var shown = ScreenTour.ShownSlots();
        foreach (var kind in new[] { RingPartCat1.CenterStone, RingPartCat1.Bezel })
        {
            var buttons = shown.Where(b => b.slotKind == kind).OrderBy(Number).ToList();
            Assert.Equal(3, buttons.Count);
            var xs = buttons.Select(b => LayoutAudit.ScreenRect(b.rectTransform).Center.X).ToList();
            // The buttons are already sorted by number, so their centres must come out in rising
            // x.
            Assert.True(xs.SequenceEqual(xs.Order()), $"{kind} buttons 1, 2, 3 stand at x {string.Join(", ", xs.Select(x => x.ToString("0")))}");
            foreach (var b in buttons)
            {
                var box = LayoutAudit.ScreenRect(b.rectTransform);
                // its own stone is the one it stands nearest to, and the stones count from the left
                int nearest = Enumerable.Range(0, stones.Count).MinBy(i => Math.Abs(stones[i].X - box.Center.X));
                Assert.Equal(b.bezelIndex, nearest);
                // The number counts the stones further left, plus one. With stones at x 300, 200
                // and 400, the stone of index 0 has one to its left and must be labelled 2.
                Assert.Equal(Enumerable.Range(0, stones.Count).Count(i => stones[i].X < stones[b.bezelIndex].X) + 1, Number(b));
                // With y upward, a gem button's lower edge must lie over the top of the outline,
                // and a bezel button's upper edge under its bottom.
                Assert.True(kind == RingPartCat1.CenterStone ? box.YMin > outline.YMax : box.YMax < outline.YMin,
                    $"{b._label!.text} at y {box.YMin:0}..{box.YMax:0} is not {(kind == RingPartCat1.CenterStone ? "above" : "below")} the piece ({outline.YMin:0}..{outline.YMax:0})");
            }
        }
        // and no slot button stands on the piece: none of its drawn points lies under a button's disc
        foreach (var b in shown)
        {
            var disc = LayoutAudit.ScreenRect(b.rectTransform);
            // Uses the projected points rather than the outline box, whose empty corners a button
            // may occupy.
            int under = drawn.Count(p => System.Numerics.Vector2.Distance(p, disc.Center) < disc.Width / 2);
            Assert.True(under == 0, $"{b._label!.text} covers {under} points of the piece");
        }
        // Done pressed on the unfinished piece: its tip names the missing parts without covering their buttons
        var canvas = UIGameCanvas.Instance!;
        // Must come before the slots are filled, since the tip is expected only while parts are
        // missing.
        game.Press(canvas._doneButton.rectTransform);
        game.Host.RunFrames(3);
        Assert.True(canvas._doneTip.activeInHierarchy, "Done on an unfinished piece showed no tip");
        foreach (var b in shown)
        {
            var both = Rect.Intersect(LayoutAudit.ScreenRect(canvas._doneTip), LayoutAudit.ScreenRect(b.rectTransform));
            Assert.True(both.Width <= 0 || both.Height <= 0, $"the Done tip covers {b._label!.text} by {both.Width:0}x{both.Height:0}");
        }
        // and once every part is chosen, the pointer to Done covers none either
        Assert.Null(ScreenTour.FillEverySlot(game));
        Assert.True(canvas._tutorial3.activeInHierarchy, "the finished piece shows no pointer to Done");
        foreach (var b in ScreenTour.ShownSlots())
        {
            var both = Rect.Intersect(LayoutAudit.ScreenRect(canvas._tutorial3), LayoutAudit.ScreenRect(b.rectTransform));
            Assert.True(both.Width <= 0 || both.Height <= 0, $"the pointer to Done covers {b._label!.text} by {both.Width:0}x{both.Height:0}");
        }
    }

    // a ring, earrings, three brooches of other shapes, the three-stone ring
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(21)]
    [InlineData(4)]
    public void No_slot_button_stands_on_the_piece(int episode)
    {
        using var game = new HeadlessGame("en", 540, 960);
        Assert.Null(ScreenTour.States[0].reach(game));
        Assert.Null(ScreenTour.States[1].reach(game));
        Assert.Null(ScreenTour.OpenEpisode(game, episode));
        AssertClearOfThePiece(game);
        // a window pulled taller draws the piece larger beside the same buttons: they make room for it again
        game.Resize(540, 1140);
        // Gives the menu a few more frames to move its buttons after the resize before they are
        // measured again.
        game.Host.RunFrames(5);
        AssertClearOfThePiece(game);
    }

    /// <summary>
    /// Looks up the piece, camera, projected points and button boxes afresh on each call, so it can
    /// be repeated after a resize. Fails if any drawn point lies inside a button's disc or if two
    /// buttons overlap.
    /// </summary>
    static void AssertClearOfThePiece(HeadlessGame game)
    {
        var piece = ((RingDesignPiece)GameManager.Instance!._ring).Piece;
        var camera = piece.transform.parent!.gameObject.GetComponent<DesignStage>()!._camera!;
        var drawn = CaptureFraming.PiecePoints(piece.gameObject).Select(p => camera.WorldToScreenPoint(p)).Select(p => new System.Numerics.Vector2(p.X, p.Y)).ToList();
        var shown = ScreenTour.ShownSlots();
        // Gathers every offending button with its count of covered points, so one failure message
        // names them all.
        var covering = shown.Select(b => (b, disc: LayoutAudit.ScreenRect(b.rectTransform)))
            .Select(x => (x.b._label!.text, under: drawn.Count(p => System.Numerics.Vector2.Distance(p, x.disc.Center) < x.disc.Width / 2)))
            .Where(x => x.under > 0).ToList();
        Assert.True(covering.Count == 0, string.Join(", ", covering.Select(c => $"{c.text} covers {c.under} points of the piece")));
        // and no two of them touch
        foreach (var a in shown)
            foreach (var b in shown.Where(b => !ReferenceEquals(a, b)))
            {
                var ra = LayoutAudit.ScreenRect(a.rectTransform);
                var rb = LayoutAudit.ScreenRect(b.rectTransform);
                // Discs whose edges just meet pass; only centres closer than the two radii
                // together fail.
                Assert.True(System.Numerics.Vector2.Distance(ra.Center, rb.Center) >= (ra.Width + rb.Width) / 2, $"{a._label!.text} touches {b._label!.text}");
            }
    }

    /// <summary>
    /// The counterpart of the numbered labels: the design screen reached by the tour's second state
    /// is used as it is, without opening an episode, and no label there may contain a digit.
    /// </summary>
    [Fact]
    public void A_single_setting_keeps_the_plain_names()
    {
        using var game = new HeadlessGame("en", 720, 1280);
        Assert.Null(ScreenTour.States[0].reach(game));
        Assert.Null(ScreenTour.States[1].reach(game));
        var names = ScreenTour.ShownSlots().Select(b => b._label!.text).ToList();
        Assert.Contains("Bezel", names);
        Assert.Contains("Gem", names);
        Assert.DoesNotContain(names, n => n.Any(char.IsDigit));
    }
}
