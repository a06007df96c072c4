using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;
using static Atelier.Game.Tests.Lobby.LobbyPopupOrderTests;

namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// The lobby's design previews as a player sees them: the piece large and in the middle of the popup's picture,
/// unsqueezed, its stone toward the viewer, over the design's own background, for each kind and screen size.
/// </summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyPreviewFramingTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    static RingStoneGroupData Keys(params string[] keys) => new() { elements = [.. keys] };

    static UserEpisodeData Design(string kind) => kind switch
    {
        // a gold six-prong ring with a topaz on the dawn gradient
        "ring" => Record(1, "sk_sos_str_b_2", "mt_gold_yellow_1", "bz_ptl_prong_cir_1", "ct_ccl_rd_1", "fct_topaz_1", "bg_bs_grad_1"),
        "earrings" => Record(8, "sk_ear_dang_b_2", "mt_gold_white_1", "bz_ptl_prong_cir_1", "ct_obln_pear_1", "fct_sapphire_1", "bg_mb_black_1"),
        "brooch" => Record(11, "sk_brc_statement_b_1", "mt_gold_rose_1", "bz_full_brbase", "ct_ccl_rd_1", "fct_emerald_1", "bg_fb_velvet_1"),
        _ => throw new ArgumentException(kind),
    };

    static UserEpisodeData Record(int ep, string shank, string metal, string bezel, string cut, string stone, string background) => new()
    {
        id = ep, state = EpisodeState.Claimed, likeCount = 12,
        userRingData = new UserRingData
        {
            isTouched = true, shankModel = shank, shankMaterial = metal, bezelModels = [bezel],
            centerStoneModels = [Keys(cut)], centerStoneMaterials = [Keys(stone)], background = background,
        },
    };

    /// <summary>Opens one of the three popups that show a design on the preview; its display image and background.</summary>
    static (RawImage display, Image bg) Open(UILobbyCanvas canvas, string popup, UserEpisodeData record)
    {
        switch (popup)
        {
            case "own":
                canvas._completePreview!.Show(record);
                return (canvas._completePreview._displayImage!, canvas._completePreview._bg!);
            case "evaluation":
                canvas._eveluationPopup!.Show(record, CurrencyType.gold, 0);
                return (canvas._eveluationPopup._displayImage!, canvas._eveluationPopup._bg!);
            default:
                canvas._otherUserPreview!.Show(2, record);
                return (canvas._otherUserPreview._displayImage!, canvas._otherUserPreview._bg!);
        }
    }

    /// <summary>Where the piece's drawn points land in the display, as shares of its width and height from its top left.</summary>
    static (Vector2 min, Vector2 max) Outline(LobbyPreviewSystem system, RawImage display, GameObject? part = null)
    {
        var camera = system._previewCamera!;
        var texture = camera.targetTexture!;
        var uv = display.uvRect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in CaptureFraming.PiecePoints(part ?? system._ring!.gameObject))
        {
            var s = camera.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "a point of the piece is behind the camera");
            var at = new Vector2((s.X / texture.Width - uv.X) / uv.Width, (1f - s.Y / texture.Height - uv.Y) / uv.Height);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        return (min, max);
    }

    static void AssertInside((Vector2 min, Vector2 max) o, float margin, string what) =>
        Assert.True(o.min.X >= -margin && o.min.Y >= -margin && o.max.X <= 1 + margin && o.max.Y <= 1 + margin, $"{what}: the piece runs out of the picture, {o}");

    // the window the popup opens in, and the size a desktop window is then dragged to (0 × 0: left alone)
    public static TheoryData<string, string, int, int, int, int> Shown => new()
    {
        { "ring", "own", 540, 960, 0, 0 },
        { "ring", "evaluation", 720, 1280, 0, 0 },
        { "ring", "other", 540, 960, 0, 0 },
        { "earrings", "own", 720, 1280, 0, 0 },
        { "earrings", "evaluation", 540, 960, 0, 0 },
        { "brooch", "other", 720, 1280, 0, 0 },
        { "brooch", "own", 540, 960, 0, 0 },
        { "ring", "own", 540, 960, 1280, 720 },
        { "earrings", "other", 720, 1280, 600, 1280 },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void The_piece_fills_the_middle_of_the_picture_over_its_background_and_stays_in_it_while_it_turns(string kind, string popup, int width, int height,
        int resizedWidth, int resizedHeight)
    {
        using var world = new LobbyWorld(Start, openLobby: false);
        world.Host.SetScreenSize(width, height);
        world.OpenLobby();
        world.Host.RunSeconds(0.5f);
        var record = Design(kind);
        var (display, bg) = Open(world.Canvas, popup, record);
        if (resizedWidth > 0)
        {
            world.Host.RunSeconds(0.5f);
            world.Host.SetScreenSize(resizedWidth, resizedHeight);
        }
        // the popups start the spin; held still, the piece turns back to rest, and an earring pair has slid apart
        world.Host.RunSeconds(0.3f);
        var system = world.Canvas._completePreview!._previewSystem!;
        var ring = system._ring!;
        LobbyPreview.Spin(system, false);
        ring.LobbyThumbnailRotation();
        world.Host.RunSeconds(1f);
        Assert.Equal(Quaternion.Identity, ring.transform.rotation);

        // the picture keeps its shape: the display shows a part of the texture as wide for its height as itself
        var texture = system._previewCamera!.targetTexture!;
        var size = display.rectTransform.rect.Size;
        float shown = display.uvRect.Width * texture.Width / (display.uvRect.Height * texture.Height);
        Assert.Equal(size.X / size.Y, shown, 2);

        // large and in the middle
        var o = Outline(system, display);
        AssertInside(o, 0f, "at rest");
        var span = o.max - o.min;
        var middle = (o.min + o.max) / 2;
        Assert.True(MathF.Max(span.X, span.Y) > 0.7f, $"the piece spans only {span} of the picture");
        Assert.True(Vector2.Distance(middle, new Vector2(0.5f)) < 0.05f, $"the piece's middle is at {middle}");

        // the design's own background behind it, and nothing of the camera's drawn over that
        var entry = PartList.Instance!.GetInGameBg(record.userRingData.background)!;
        Assert.Same(entry._background, bg.sprite);
        Assert.Equal(entry._color, bg.color);
        Assert.Equal(0f, system._previewCamera.backgroundColor.A);

        if (kind != "earrings")
        {
            // the stone faces the viewer: its top turns toward the camera
            var stone = ring.GetComponentsInChildren<RingJewel>()[0].transform;
            var top = Vector3.Normalize(stone.TransformPoint(Vector3.UnitY) - stone.position);
            float facing = Vector3.Dot(top, Vector3.Normalize(system._previewCamera.transform.position - stone.position));
            Assert.True(facing > 0.5f, $"the stone turns away from the viewer ({facing}, its top {top})");
        }
        if (kind == "earrings")
        {
            // the pair: one earring each side of the middle, both whole in the picture
            var twin = ring._duplicateObject!;
            var (left, right) = (Outline(system, display, ring._shank!.gameObject), Outline(system, display, twin.gameObject));
            Assert.True(left.max.X < 0.55f && right.min.X > 0.45f, $"left {left}, right {right}");
        }
        else if (kind == "ring")
        {
            // the head at the top, the band below it
            var at = Outline(system, display, ring.GetComponentsInChildren<RingJewel>()[0].gameObject);
            Assert.True(at.max.Y < middle.Y, $"the stone is not above the band ({at}, middle {middle})");
        }

        // the spin turns it all the way round inside the picture
        LobbyPreview.Spin(system, true);
        for (int step = 0; step < 8; step++)
        {
            world.Host.RunFrames(150);
            AssertInside(Outline(system, display), 0.03f, $"spun {step + 1} eighths");
        }
        LobbyPreview.Spin(system, false);
        // and the closest zoom brings it nearer without losing the middle of it
        ring.LobbyThumbnailRotation();
        var corners = new Vector2[4];
        display.rectTransform.GetScreenCorners(corners);
        world.Host.PointerMove((corners[0] + corners[2]) / 2);
        world.Host.Engine.InputEvents.Scroll(new Vector2(0, 20));
        world.Host.RunSeconds(0.3f);
        Assert.Equal(UILobbyPreviewInput.MinFov, system._previewCamera.fieldOfView, 3);
        var near = Outline(system, display);
        Assert.True(MathF.Max(near.max.X - near.min.X, near.max.Y - near.min.Y) > MathF.Max(span.X, span.Y), "the zoom did not bring the piece nearer");
        AssertInside(near, 0.1f, "closest zoom");
    }
}
