/*
 * Drives the preview's zoom through real input events and reads the outcome from the preview
 * camera's field of view. The steps build on each other: the wheel narrows the field, the pinch
 * takes it on to its lower limit, and only then does a close and reopen show that the zoom is not
 * carried over.
 */
using System.Numerics;
using Atelier.Engine.UI;
using static Atelier.Game.Tests.Lobby.LobbyPopupOrderTests;

namespace Atelier.Game.Tests.Lobby;

/// <summary>Zooming a lobby preview with the wheel or two fingers holds, and each opening starts at 60 degrees.</summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyPreviewZoomTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// Relies on corners 0 and 2 being opposite, so their mean is the middle: (100, 200) and (300,
    /// 600) give (200, 400).
    /// </summary>
    static Vector2 Centre(RectTransform node)
    {
        var c = new Vector2[4];
        node.GetScreenCorners(c);
        return (c[0] + c[2]) / 2;
    }

    [Fact]
    public void The_wheel_and_a_pinch_zoom_the_preview_and_a_new_opening_starts_at_sixty_degrees()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        Press(world, canvas._tglRanking!.rectTransform);
        world.Host.RunSeconds(0.5f);
        var ranking = UIRanking.Instance!;
        var preview = canvas._otherUserPreview!;
        var camera = preview._previewSystem!._previewCamera!;

        // Waits until the popup reports itself shown and then half a second more, so the field of
        // view is read after the opening has settled.
        void Open()
        {
            Press(world, ranking._bigThumbnail!.rectTransform);
            Assert.True(world.RunUntil(() => preview.isShown));
            world.Host.RunSeconds(0.5f);
        }
        Open();
        Assert.Equal(60f, camera.fieldOfView, 3);
        var display = Named(preview._card, "Display");
        var centre = Centre(display);

        // three notches up zoom in by six degrees, and the camera keeps it frame after frame
        world.Host.PointerMove(centre);
        world.Host.Engine.InputEvents.Scroll(new Vector2(0, 3));
        world.Host.RunFrames(30);
        // Each notch is worth two degrees: 60 - 3 * 2 = 54.
        Assert.Equal(54f, camera.fieldOfView, 3);

        // two fingers spread by 100 pixels: the narrowest field
        world.Host.PointerDown(centre - new Vector2(40, 0), 0);
        world.Host.PointerDown(centre + new Vector2(40, 0), 1);
        world.Host.Step();
        // Each step moves both fingers 5 pixels outwards, so the gap grows from 80 to 180 pixels
        // over ten frames. Moving both before the step keeps the pinch centred on the piece.
        for (int i = 1; i <= 10; i++)
        {
            world.Host.PointerMove(centre - new Vector2(40 + 5 * i, 0), 0);
            world.Host.PointerMove(centre + new Vector2(40 + 5 * i, 0), 1);
            world.Host.Step();
        }
        world.Host.PointerUp(centre - new Vector2(90, 0), 0);
        world.Host.PointerUp(centre + new Vector2(90, 0), 1);
        world.Host.RunFrames(30);
        Assert.Equal(UILobbyPreviewInput.MinFov, camera.fieldOfView, 3);

        Press(world, preview._closePanel);
        Assert.False(preview.isShown);
        Open();
        Assert.Equal(60f, camera.fieldOfView, 3);
    }
}
