using System.Numerics;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;
using static Atelier.Game.Tests.Lobby.LobbyPopupOrderTests;

namespace Atelier.Game.Tests.Lobby;

/// <summary>The lobby's design preview stands its piece on its reflection, as the design screen does.</summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyPreviewReflectionTests
{
    [Fact]
    public void An_opened_preview_shows_the_pieces_reflection_under_it()
    {
        using var world = new LobbyWorld(new DateTime(2026, 3, 10, 9, 0, 0));
        var canvas = world.Canvas;
        Press(world, canvas._tglRanking!.rectTransform);
        world.Host.RunSeconds(0.5f);
        var preview = canvas._otherUserPreview!;
        Press(world, UIRanking.Instance!._bigThumbnail!.rectTransform);
        Assert.True(world.RunUntil(() => preview.isShown));
        world.Host.RunSeconds(1f);

        var system = preview._previewSystem!;
        var reflector = system._reflector!;
        var display = Named(preview._card, "Display");
        var image = display.Find("ReflectionClip/Reflection")!.GetComponent<RawImage>()!;
        Assert.True(image.rectTransform.activeInHierarchy);
        Assert.Equal(reflector._texture!.Ref, image.texture);
        Assert.Equal(ReflectionMirror.Opacity, image.color.A, 3);
        var uv = display.GetComponent<RawImage>()!.uvRect;
        // upside down: its top row shows the display's bottom row, and it runs on under the display's foot with
        // as much more of the picture as it is longer, so the reflection is not squeezed
        Assert.Equal((uv.X, uv.Y + uv.Height, uv.Width), (image.uvRect.X, image.uvRect.Y, image.uvRect.Width));
        float longer = image.rectTransform.rect.Height / display.rect.Height;
        Assert.True(longer > 1.05f, $"the reflection ends inside the display ({longer})");
        Assert.Equal(-uv.Height * longer, image.uvRect.Height, 4);
        Assert.True(image.uvRect.Y + image.uvRect.Height >= 0, "the reflection reads beyond the picture");
        Assert.False(image.raycastTarget); // the preview's drag still turns the piece

        // the mirror camera sees the piece from under the floor at the piece's lowest point and draws it
        var shank = system._ring!._shank!;
        float floor = shank._wholeCoveredBounds.Min.Y;
        var view = system._previewCamera!.transform.position;
        var mirror = system._reflectionCamera!.transform.position;
        Assert.True(Vector3.Distance(new Vector3(view.X, 2 * floor - view.Y, view.Z), mirror) < 1e-3f, $"view {view}, mirror {mirror}, floor {floor}");
        var pass = world.Host.Graphics.LastSubmissions.OfType<CameraPass>().Single(p => p.CameraName == "ReflectionCamera");
        Assert.Same(reflector._texture, pass.Target);
        Assert.NotEmpty(pass.Draws);
        Assert.All(pass.Draws, d => Assert.Equal(LobbyPreviewSystem.PreviewLayer, d.Layer));
        // and the image keeps under the piece
        Assert.Equal(new Vector2(0, FakeRelectorPosition.Factor * floor), image.rectTransform.anchoredPosition);

        // another design in the same popup: one reflection still, and it follows the new piece
        preview.OnClickClose();
        world.Host.RunSeconds(1f);
        Press(world, UIRanking.Instance!._bigThumbnail!.rectTransform);
        Assert.True(world.RunUntil(() => preview.isShown));
        world.Host.RunSeconds(1f);
        Assert.Single(Enumerable.Range(0, display.childCount), i => display.GetChild(i).name == "ReflectionClip");
        Assert.Equal(new Vector2(0, FakeRelectorPosition.Factor * system._ring._shank!._wholeCoveredBounds.Min.Y), image.rectTransform.anchoredPosition);
    }
    [Fact]
    public void A_piece_tipped_by_a_drag_keeps_its_reflection_under_its_lowest_point()
    {
        using var world = new LobbyWorld(new DateTime(2026, 3, 10, 9, 0, 0));
        var canvas = world.Canvas;
        var preview = canvas._completePreview!;
        preview.Show(LobbySceneBuilder.SampleDesign());
        world.Host.RunSeconds(0.5f);
        preview.OnClickToggleRotate(false);
        world.Host.RunSeconds(0.5f);
        var system = preview._previewSystem!;
        var shank = system._ring!._shank!;
        float loaded = shank._wholeCoveredBounds.Min.Y;

        // an upward drag over the picture tips the piece about the view's horizontal axis, and part of it swings lower
        var corners = new Vector2[4];
        Named(preview._card, "Display").GetScreenCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        world.Host.Drag(middle - new Vector2(0, 60), middle + new Vector2(0, 60));
        world.Host.RunFrames(2);
        float lowest = shank._aabbMeshRenderer.Min(r => r.bounds.Min.Y);
        Assert.True(lowest < loaded - 1f, $"the drag did not tip the piece (lowest {lowest}, as loaded {loaded})");
        var view = system._previewCamera!.transform.position;
        var mirror = system._reflectionCamera!.transform.position;
        Assert.True(Vector3.Distance(new Vector3(view.X, 2 * lowest - view.Y, view.Z), mirror) < 1e-3f, $"view {view}, mirror {mirror}, lowest {lowest}");
    }
}
