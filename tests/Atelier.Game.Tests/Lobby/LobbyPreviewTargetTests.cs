/*
 * Follows the preview's render targets through a closed lobby, a first opening, a close and a
 * second opening. It looks from two sides: the camera passes the graphics host last submitted, and
 * the texture fields of the preview system. Passes exist only for frames that have run, so each
 * change is followed by some frames before the passes are read.
 */
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;
using static Atelier.Game.Tests.Lobby.LobbyPopupOrderTests;

namespace Atelier.Game.Tests.Lobby;

/// <summary>The lobby's preview holds its cameras' textures only while a popup shows a design.</summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyPreviewTargetTests
{
    static readonly string[] PreviewCameras = ["PreviewCamera", "ReflectionCamera"];

    /// <summary>
    /// Yields an empty list when neither camera drew in the last submission. With a design shown
    /// the tests expect two, one for each name.
    /// </summary>
    static List<CameraPass> PreviewPasses(LobbyWorld world) =>
        world.Host.Graphics.LastSubmissions.OfType<CameraPass>().Where(p => PreviewCameras.Contains(p.CameraName)).ToList();

    static void Open(LobbyWorld world, UIPopupOtherUserPreview popup)
    {
        Press(world, UIRanking.Instance!._bigThumbnail!.rectTransform);
        Assert.True(world.RunUntil(() => popup.isShown));
        world.Host.RunSeconds(0.5f);
    }

    [Fact]
    public void A_closed_preview_lets_its_textures_go_and_opening_it_again_makes_new_ones()
    {
        using var world = new LobbyWorld(new DateTime(2026, 3, 10, 9, 0, 0));
        var canvas = world.Canvas;
        var popup = canvas._otherUserPreview!;
        // The same system object serves both openings, so its texture fields are read afresh after
        // each one.
        var system = popup._previewSystem!;

        // the lobby as it opens: no popup shows a design, so nothing draws the preview or holds a texture for it
        world.Host.RunSeconds(0.5f);
        Assert.Empty(PreviewPasses(world));
        Assert.Null(system._renderTarget);

        Press(world, canvas._tglRanking!.rectTransform);
        world.Host.RunSeconds(0.5f);
        Open(world, popup);
        var display = Named(popup._card, "Display").GetComponent<RawImage>()!;
        var first = PreviewPasses(world);
        Assert.Equal(2, first.Count);
        Assert.All(first, p => Assert.False(p.Target!.IsReleased));
        Assert.Equal(system._renderTarget!.Ref, display.texture);

        popup.OnClickClose();
        // Without these frames the passes read next would still be those from before the close.
        world.Host.RunFrames(2);
        Assert.Empty(PreviewPasses(world));
        // The list still holds the earlier passes, so their targets can be asked about release
        // after the popup has dropped them.
        Assert.All(first, p => Assert.True(p.Target!.IsReleased, $"{p.CameraName}'s target kept after the popup closed"));

        Open(world, popup);
        var again = PreviewPasses(world);
        Assert.Equal(2, again.Count);
        Assert.All(again, p => Assert.False(p.Target!.IsReleased));
        // Compared by reference: a new opening must bring new texture objects, not the old ones
        // back.
        Assert.DoesNotContain(again, p => first.Any(f => ReferenceEquals(f.Target, p.Target)));
        Assert.Equal(system._renderTarget!.Ref, display.texture);
        var reflection = display.rectTransform.Find("ReflectionClip/Reflection")!.GetComponent<RawImage>()!;
        Assert.Equal(system._reflector!._texture!.Ref, reflection.texture);
        Assert.NotEmpty(again.Single(p => p.CameraName == "PreviewCamera").Draws);
    }
}
