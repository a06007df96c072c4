using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.TestSupport;

namespace Atelier.Render.Tests.Audit;

/// <summary>The design screen's camera with a part sheet open, in the game as composed: the part being edited stands whole in the view above the sheet.</summary>
public sealed class PartFramingTests
{
    // the three-stone ring, earrings, a brooch with its accent stones, a ring with one stone
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(21)]
    [InlineData(2)]
    public void Every_slot_opened_shows_its_part_whole_between_the_sheet_and_the_wish_card(int episode)
    {
        using var game = new HeadlessGame("en", 720, 1280);
        Assert.Null(ScreenTour.States[0].reach(game));
        Assert.Null(ScreenTour.States[1].reach(game));
        Assert.Null(ScreenTour.OpenEpisode(game, episode));
        var piece = ((RingDesignPiece)GameManager.Instance!._ring).Piece;
        var camera = piece.transform.parent!.gameObject.GetComponent<DesignStage>()!._camera!;
        var canvas = UIGameCanvas.Instance!;
        var sheet = canvas._sideMenu._rectTransform!;
        var wishCard = UIPartsSelector.Instance!._canvasRect!.Find("Top/WishCard")!;
        var misses = new List<string>();
        foreach (var (w, h) in new[] { (540, 960), (720, 1280) })
        {
            game.Resize(w, h);
            foreach (var slot in ScreenTour.ShownSlots())
                foreach (var sub in slot.SubButtons().ToList())
                {
                    string name = $"{slot._label!.text} {sub.rectTransform.name} at {w}x{h}";
                    if (!slot._isUnfold) { game.Press(slot.rectTransform); game.Settle(0.3f); }
                    game.Press(sub.rectTransform);
                    // the pose turns in 0.2 s and the camera blends in 0.5 s
                    game.Settle(1.2f);
                    Assert.True(canvas._sideMenu.IsShowing(), $"{name}: the sheet did not open");
                    var above = LayoutAudit.ScreenRect(sheet).YMax;
                    var below = LayoutAudit.ScreenRect(wishCard).YMin;
                    var (lo, hi) = Outline(camera, EditedPart(piece, slot));
                    if (lo.X < 0 || hi.X > w || lo.Y < above || hi.Y > below)
                        misses.Add($"{name}: part spans x {lo.X:0}..{hi.X:0}, y {lo.Y:0}..{hi.Y:0}; room x 0..{w}, y {above:0}..{below:0}");
                    canvas.OnClickBackButton();
                    game.Settle(0.8f);
                }
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    /// <summary>What a slot edits, as the player would point at it: its setting with the stones, the accent stones, else the whole piece.</summary>
    static IEnumerable<GameObject> EditedPart(Ring piece, UICategorySelectButton slot) => slot.slotKind switch
    {
        RingPartCat1.Bezel or RingPartCat1.CenterStone => [piece._bezels[slot.bezelIndex].gameObject],
        RingPartCat1.AccentStone => piece._shank!._accent.stones[RingStoneGroups.Key(slot.groupId)].Select(j => j.gameObject),
        _ => [piece.gameObject],
    };

    /// <summary>The screen box round every vertex of the meshes under <paramref name="parts"/>, as the camera draws them (y up).</summary>
    static (Vector2 lo, Vector2 hi) Outline(Atelier.Engine.Rendering.Scene3D.Camera camera, IEnumerable<GameObject> parts)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var part in parts)
            foreach (var r in part.GetComponentsInChildren<Atelier.Engine.Rendering.Scene3D.MeshRenderer>())
            {
                if (!r.isActiveAndEnabled || r.mesh is null) continue;
                var world = r.transform.localToWorldMatrix;
                foreach (var p in r.mesh.Positions)
                {
                    var s = camera.WorldToScreenPoint(Vector3.Transform(p, world));
                    lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
                    hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
                }
            }
        return (lo, hi);
    }
}
