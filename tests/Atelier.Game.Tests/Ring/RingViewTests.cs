/*
 * Checks what is drawn and captured around the piece: camera stacking and layers, the reflection
 * image, thumbnail captures, the lobby preview and the design screen's stage. The tests put
 * components into a scene, step the host so that they start, act on them and then read what the
 * recording graphics device noted. LastSubmissions holds the camera passes of the last frame, so a
 * change shows there only after another step, while Captures collects the pictures taken on
 * request. Capture rectangles count Y from the bottom, whereas decoded pictures count rows from
 * the top.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>
/// One catalogue is shared by all tests of the class, while worlds, scenes and recorded passes
/// belong to the single test.
/// </summary>
public class RingViewTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    [Fact]
    public void Overlay_cameras_stack_by_order_then_arrival_and_join_a_base_that_comes_later()
    {
        var host = new EngineHost();
        CameraManager manager = null!;
        var overlays = new List<OverlayCamera>();
        BaseCamera baseCam = null!;
        host.Scenes.Register("S", scene =>
        {
            manager = scene.CreateObject("CameraManager").AddComponent<CameraManager>();
            // Overlays 0 to 3 get the orders 2, 0, 1 and 1. Sorted by order they stand as 1, 2, 3,
            // 0, where 2 comes before 3 only because it arrived first.
            foreach (var (order, i) in new[] { 2, 0, 1, 1 }.Select((o, i) => (o, i)))
            {
                var go = scene.CreateObject("overlay" + i);
                go.AddComponent<Camera>();
                var ov = go.AddComponent<OverlayCamera>();
                ov.overlayOrder = order;
                overlays.Add(ov);
            }
        });
        host.Scenes.LoadScene("S");
        host.Step(); // the overlays register before any base camera
        Assert.Equal([1, 2, 3, 0], manager._overlayCams.Select(o => overlays.IndexOf(o)));
        Assert.All(overlays, o => Assert.Equal(CameraRenderType.Overlay, o._camera!.renderType));

        var b = host.Engine.Scenes.activeScene!.CreateObject("base");
        b.AddComponent<Camera>();
        baseCam = b.AddComponent<BaseCamera>();
        host.Step();
        var stack = baseCam._baseCamData!.cameraStack;
        // The base camera arrived a frame after the overlays and still receives them all, in the
        // manager's order.
        Assert.Equal(new[] { 1, 2, 3, 0 }.Select(i => overlays[i]._camera), stack);

        // The reversal is a marker: 1, 2, 3, 0 becomes 0, 3, 2, 1. Overlay 0 still in front after
        // the next call shows that the stack was left alone, as a rebuild would put overlay 1
        // there.
        stack.Reverse();
        manager.SetBaseCamera(baseCam); // the same base again does not rebuild
        Assert.Same(overlays[0]._camera, stack[0]);
        manager.UpdateOverlayCamera();

        // Removing an overlay that is not in the stack must leave the four others in it.
        var stranger = new GameObject("stranger").AddComponent<OverlayCamera>();
        manager.RemoveOverlayCamera(stranger);
        Assert.Equal(4, stack.Count);
        // Destroying the object is enough to take its camera out of the stack after a step; the
        // others keep their order.
        EngineObject.Destroy(overlays[2].gameObject);
        host.Step();
        Assert.Equal(new[] { 1, 3, 0 }.Select(i => overlays[i]._camera), stack);
        // This test makes its own host instead of a RingWorld in a using, so it has to shut the
        // engine down itself.
        host.Engine.Quit();
    }

    [Fact]
    public void The_base_camera_draws_then_its_overlays_into_its_target_and_layers_pick_what_each_sees()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        var scene = w.Ring.gameObject.scene!;
        var target = new RenderTexture(64, 64);
        var main = scene.CreateObject("main").AddComponent<Camera>();
        main.targetTexture = target;
        // The mask has one bit for each layer: the main camera sees only layer 0 and the overlay
        // below only layer 5.
        main.cullingMask = 1 << 0;
        var fx = scene.CreateObject("fx").AddComponent<Camera>();
        fx.renderType = CameraRenderType.Overlay;
        // Clearing only depth keeps the colours that the base camera has already drawn into the
        // shared target.
        fx.clearFlags = CameraClearFlags.Depth;
        fx.cullingMask = 1 << 5;
        main.cameraStack.Add(fx);
        w.Host.Step();

        var passes = w.Host.Graphics.LastSubmissions.OfType<CameraPass>().ToList();
        Assert.Equal(["main", "fx"], passes.Select(p => p.CameraName));
        // The overlay was given no target of its own; its pass takes the one of the base camera
        // whose stack it is in.
        Assert.All(passes, p => Assert.Same(target, p.Target));
        Assert.Equal(3, passes[0].Draws.Count); // band, bezel, centre stone
        Assert.Empty(passes[1].Draws);

        w.Ring.SetLayer(w.Ring.transform);
        // Setting the layer on the root object does not reach the children that hold the meshes.
        // SetLayer carries it down, and the three draws then move from the main camera's pass to
        // the overlay's.
        w.Ring.gameObject.layer = 5;
        w.Ring.SetLayer(w.Ring.transform);
        w.Host.Step();
        passes = w.Host.Graphics.LastSubmissions.OfType<CameraPass>().ToList();
        Assert.Empty(passes[0].Draws);
        Assert.Equal(3, passes[1].Draws.Count);
    }

    /// <summary>
    /// The height is 1.48 times the distance of the lowest point below zero: 0.5 gives 0.74 and 10
    /// gives 14.8.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.74f)]
    [InlineData(-10f, 14.8f)]
    public void The_reflection_image_sits_under_the_pieces_lowest_point(float lowest, float expectedY)
    {
        using var w = new RingWorld(shipped.Content);
        var canvas = w.Ring.gameObject.scene!.CreateObject("Canvas").AddComponent<CanvasObject>();
        var image = canvas.root.AddChild("reflection");
        var follower = w.Ring.gameObject.scene!.CreateObject("Reflection");
        // The object stays inactive until both fields are set, so the component wakes up with its
        // ring and its image already there.
        follower.SetActive(false);
        var fake = follower.AddComponent<FakeRelectorPosition>();
        fake._ring = w.Ring;
        fake._rectTransform = image;
        follower.SetActive(true);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        Assert.True(image.anchoredPosition.Y > 0, "a load places the reflection");
        // Replaces the loaded piece's box with one of known lowest point, then calls the handler
        // directly, because another load would compute the box anew.
        w.Ring._shank!._wholeCoveredBounds = new Bounds(new Vector3(0, lowest, 0), Vector3.One);
        fake.OnCompleteLoad();
        Assert.Equal(0f, image.anchoredPosition.X);
        Assert.Equal(expectedY, image.anchoredPosition.Y, 4);
        EngineObject.Destroy(follower);
        // The destruction has to be carried through by a frame before the event is raised. The
        // call after it passes by not throwing, and the null check covers an event with no
        // listener left.
        w.Host.Step();
        w.Ring.LoadCompleteHandler?.Invoke(); // no longer listening
    }

    /// <summary>
    /// The low square starts a tenth of the height up, the centred one at half of what is left
    /// over: 1920 gives 192 and (1920 - 1080) / 2 = 420. In the 1280 by 720 window a tenth would be
    /// 72, and 72 + 720 passes the top edge, so the low square drops to 0.
    /// </summary>
    [Theory]
    // screen, low square (x, y, side), centred square (x, y, side)
    [InlineData(1080, 1920, 0, 192, 1080, 0, 420, 1080)]
    [InlineData(720, 1280, 0, 128, 720, 0, 280, 720)]
    [InlineData(725, 1285, 0, 128, 725, 0, 280, 725)] // 128.5 rounds to the even 128
    [InlineData(1280, 720, 280, 0, 720, 280, 0, 720)] // a landscape window keeps a square inside the picture
    public void Capture_squares_sit_where_the_thumbnails_expect(int w, int h, int lx, int ly, int ls, int cx, int cy, int cs)
    {
        Assert.Equal((lx, ly, ls), SnapShot.LowSquare(w, h));
        Assert.Equal((cx, cy, cs), SnapShot.CentredSquare(w, h));
    }

    [Fact]
    public void A_design_capture_writes_both_thumbnails_with_rows_counted_from_the_bottom()
    {
        using var folder = new TempFolder();
        using var w = new RingWorld(shipped.Content, 1080, 1920);
        var scene = w.Ring.gameObject.scene!;
        var cam = scene.CreateObject("SnapshotCamera").AddComponent<Camera>();
        var snap = scene.CreateObject("SnapShot").AddComponent<SnapShot>();
        snap._cameraList = [cam];
        // The component has its width and height from the screen after this first frame, and the
        // capture squares are worked out from them.
        w.Host.Step();
        Assert.Equal((1080, 1920), (snap._width, snap._height));

        // The path ends in a slash because the file name is simply appended. The folder is not
        // made here, so the capture has to create it.
        var path = folder.Path + "ScreenShot/";
        Assert.True(snap.CaptureSnapShot(path, "ep_7"));

        var capture = w.Host.Graphics.Captures.Single();
        Assert.Equal((0, 192, 1080, 1080), (capture.X, capture.YFromBottom, capture.Width, capture.Height));
        // The cameras draw into a target of the full screen size and only the square is read back;
        // the target must be released afterwards.
        Assert.Equal((1080, 1920), (capture.Target.Width, capture.Target.Height));
        Assert.True(capture.Target.IsReleased);
        Assert.Equal(["SnapshotCamera"], capture.Passes.Select(p => p.CameraName));
        var small = ImageDecoder.DecodeOrNull(File.ReadAllBytes(path + "ep_7.png"), "small")!;
        var big = ImageDecoder.DecodeOrNull(File.ReadAllBytes(path + "ep_7_b.png"), "big")!;
        Assert.Equal((256, 256), (small.Width, small.Height));
        Assert.Equal((1080, 1080), (big.Width, big.Height));
        // the recording device paints each pixel with its row from the bottom: the picture's top row is the highest
        Assert.Equal(ExpectedRow(192 + 1079), Row(big[0, 0]));
        Assert.Equal(ExpectedRow(192), Row(big[0, 1079]));
        // Shrinking to 256 rows can blend neighbouring rows, so only the order from top to bottom
        // is checked here, not exact numbers.
        Assert.True(Row(small[0, 0]) > Row(small[0, 255]));

        // With no cameras the capture still succeeds and records a picture without passes, read
        // from the centred square at 420.
        snap._cameraList = [];
        Assert.True(snap.CaptureLobbySnapShot("share"));
        Assert.Equal((0, 420), (w.Host.Graphics.Captures[^1].X, w.Host.Graphics.Captures[^1].YFromBottom));
        Assert.Empty(w.Host.Graphics.Captures[^1].Passes);
        var shared = snap.TextureLobbySnapShot()!;
        Assert.Equal((1080, 1080), (shared.Width, shared.Height));
    }

    /// <summary>
    /// Puts a row number back together from two colour channels: row 1271 is painted as green 247
    /// and blue 4, and 247 + 4 * 256 = 1271.
    /// </summary>
    static int Row(Rgba32 c) => c.G | (c.B << 8);
    /// <summary>
    /// Two channels of eight bits hold 16 bits, so a larger row would wrap.
    /// </summary>
    static int ExpectedRow(int fromBottom) => fromBottom & 0xFFFF;

    [Fact]
    public void A_capture_that_cannot_write_logs_and_answers_false_instead_of_throwing()
    {
        using var folder = new TempFolder();
        // A plain file takes the name that the capture needs for its folder, which makes the write
        // fail on any platform without touching permissions.
        File.WriteAllText(folder.Path + "blocked", "a file where the folder should be");
        using var w = new RingWorld(shipped.Content);
        var snap = w.Ring.gameObject.scene!.CreateObject("SnapShot").AddComponent<SnapShot>();
        w.Host.Step();
        using var log = new LogCapture();
        Assert.False(snap.CaptureSnapShot(folder.Path + "blocked/", "ep_1"));
        Assert.True(log.Has("could not write"));
    }

    [Fact]
    public void The_lobby_preview_frames_each_kind_and_shows_the_earring_pair_after_three_frame_ends()
    {
        using var w = new RingWorld(shipped.Content);
        var scene = w.Ring.gameObject.scene!;
        var preview = LobbyPreviewSystem.Build(scene);
        var image = scene.CreateObject("Canvas").AddComponent<CanvasObject>().root.AddChild("view").AddComponent<RawImage>();
        w.Host.Step();
        // nothing shown yet: no camera draws and no texture is held
        Assert.Null(preview._renderTarget);
        Assert.DoesNotContain(w.Host.Graphics.LastSubmissions.OfType<CameraPass>(), p => p.CameraName == "PreviewCamera");

        // Builds an episode record around one shank. The episode id and the shank have to be of
        // the same kind for the preview to be set up as expected.
        UserEpisodeData Record(int ep, string shank) => new()
        {
            id = ep,
            userRingData = new UserRingData { isTouched = true, shankModel = shank, shankMaterial = "mt_gold_white_1" },
        };
        var earring = Record(w.StudEp, "sk_ear_std_b_1");
        preview.SetData(image, earring);
        var target = preview._renderTarget!;
        Assert.Same(target, preview._previewCamera!.targetTexture);
        Assert.Equal((720, 1280), (target.Width, target.Height));
        // The image has to point at the same texture the preview camera draws into, or the view
        // would stay empty.
        Assert.Equal(target.Ref, image.texture);
        Assert.Equal((false, true, false), Presets(preview));
        var ring = preview._ring!;
        // The twin is not made within SetData. It is still missing after two steps and is there
        // after the third.
        Assert.Null(ring._duplicateObject);
        w.Host.Step();
        w.Host.Step();
        Assert.Null(ring._duplicateObject);
        w.Host.Step();
        Assert.NotNull(ring._duplicateObject);
        // The late twin must get the preview layer too, since the preview camera draws by layer
        // and would otherwise show one earring only.
        Assert.Equal(LobbyPreviewSystem.PreviewLayer, ring._duplicateObject!.gameObject.layer);

        preview.SetData(image, Record(w.BroochEp, "sk_brc_statement_b_1"));
        Assert.Equal((false, false, true), Presets(preview));
        Assert.Null(ring._duplicateObject);
        // Five frames are more than the three a pair waits, so a twin still on its way for the
        // earlier earring would have appeared by now.
        w.Host.RunFrames(5);
        Assert.Null(ring._duplicateObject);

        // an earring followed at once by a ring: the pair on its way is called off
        preview.SetData(image, earring);
        // One frame into the three-frame wait the ring takes the earring's place, so the pair has
        // to be cancelled while it is pending.
        w.Host.Step();
        preview.SetData(image, Record(RingWorld.RingEp, "sk_sos_str_b_1"));
        Assert.Equal((true, false, false), Presets(preview));
        w.Host.RunFrames(5);
        Assert.Null(ring._duplicateObject);
        Assert.Equal(Quaternion.Identity, ring.transform.rotation);
        Assert.Equal(preview._VCamRing!.transform.position, preview._previewCamera.transform.position);
        // only the preview camera sees the preview piece
        var pass = w.Host.Graphics.LastSubmissions.OfType<CameraPass>().Single(p => p.CameraName == "PreviewCamera");
        // Checked first because Assert.All passes on an empty list.
        Assert.NotEmpty(pass.Draws);
        Assert.All(pass.Draws, d => Assert.Equal(LobbyPreviewSystem.PreviewLayer, d.Layer));

        // The preview follows the new size within this call, with no step: the old texture is
        // released, a new one is made and the image points to it.
        w.Host.SetScreenSize(800, 600);
        Assert.True(target.IsReleased);
        Assert.Equal((800, 600), (preview._renderTarget!.Width, preview._renderTarget.Height));
        Assert.Equal(preview._renderTarget.Ref, image.texture);
    }

    [Theory]
    [InlineData("sk_ear_std_b_1")]
    [InlineData("sk_ear_hgs_b_1")]
    [InlineData("sk_ear_dang_b_1")]
    [InlineData("sk_ear_dang_b_2")]
    public void The_lobby_previews_earrings_are_a_left_and_a_right_one_facing_each_other(string shank)
    {
        using var w = new RingWorld(shipped.Content);
        var scene = w.Ring.gameObject.scene!;
        var preview = LobbyPreviewSystem.Build(scene);
        var image = scene.CreateObject("Canvas").AddComponent<CanvasObject>().root.AddChild("view").AddComponent<RawImage>();
        w.Host.Step();
        preview.SetData(image, new UserEpisodeData
        {
            id = w.StudEp,
            userRingData = new UserRingData { isTouched = true, shankModel = shank, shankMaterial = "mt_gold_white_1" },
        });
        // Long enough for the three frame ends and for the pair to come to rest before the stones
        // are compared.
        w.Host.RunSeconds(0.8f);
        var ring = preview._ring!;
        Assert.NotNull(ring._duplicateObject);
        // The world direction of the stone's own up axis. It goes through TransformPoint so that
        // the twin's mirrored scale counts, which its rotation alone would not show.
        static Vector3 Face(Transform t) => Vector3.Normalize(t.TransformPoint(Vector3.UnitY) - t.position);
        var left = ring._shank!.GetComponentsInChildren<RingJewel>()[0].transform;
        var right = ring._duplicateObject!.GetComponentsInChildren<RingJewel>()[0].transform;
        Assert.True(left.position.X < right.position.X);
        var (l, r) = (Face(left), Face(right));
        // each turns toward the other, as mirror images: not two copies of one earring
        Assert.True(l.X > 0.2f && r.X < -0.2f, $"faces {l} and {r}");
        // Flipping the X of the right face must give the left one. A plain copy would have the
        // same sign of X on both and fail.
        Assert.True(Vector3.Distance(l, new Vector3(-r.X, r.Y, r.Z)) < 1e-3f, $"faces {l} and {r}");
    }

    public static TheoryData<string, string, int, int> CapturedPieces => new()
    {
        // a tall prong head, three heads, an earring pair, a brooch; portrait and landscape windows
        { "sk_sos_tap_b_1", "bz_ptl_prong_quad_1", 720, 1280 },
        { "sk_sos_str_b_3", "bz_full_base", 540, 960 },
        { "sk_ear_dang_b_2", "bz_ptl_prong_cir_1", 720, 1280 },
        { "sk_brc_aigrette_b_3", "bz_full_brbase", 720, 1280 },
        { "sk_sos_str_b_3", "bz_full_base", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(CapturedPieces))]
    public void Captures_of_the_design_and_of_the_lobby_preview_frame_the_whole_piece(string shank, string bezel, int width, int height)
    {
        using var folder = new TempFolder();
        using var w = new RingWorld(shipped.Content, width, height);
        var scene = w.Ring.gameObject.scene!;
        var image = scene.CreateObject("Canvas").AddComponent<CanvasObject>().root.AddChild("Piece").AddComponent<RawImage>();
        var stage = DesignStage.Build(scene, image, new(), new(), new());
        var preview = LobbyPreviewSystem.Build(scene);
        // The share picture uses the preview's own camera, and is told which piece to frame and
        // which backdrop to put behind it.
        var share = preview.gameObject.AddComponent<SnapShot>();
        share._cameraList.Add(preview._previewCamera!);
        share._framedPiece = preview._ring;
        share._backdrop = preview._shareBackdrop;
        w.Host.Step();
        stage._snapShot!._path = folder.Path;
        // Three bezels are listed so that the shanks with three heads have one for each.
        var design = new UserRingData
        {
            isTouched = true, shankModel = shank, shankMaterial = "mt_gold_yellow_1",
            bezelModels = [bezel, bezel, bezel], background = "bg_color_navy",
        };
        stage._ring!.LoadData(design, RingWorld.RingEp);
        stage._ring.ShowDuplicate(false, false);
        preview.SetData(image, new UserEpisodeData { id = RingWorld.RingEp, userRingData = design });
        // A second of frames lets the loads and any movement come to rest before the pictures are
        // taken.
        w.Host.RunSeconds(1f);

        // the bill turns the piece to its result pose before the capture: the picture keeps the design view's pose
        var turned = EulerAngles.ToQuaternion(new Vector3(26.204f, 127.585f, -30.948f));
        stage._ring.transform.rotation = turned;
        new StageCapture(stage).CaptureSnapShot("ep_1");
        // Exact equality: the capture may draw the piece in another pose but has to put the
        // earlier one back.
        Assert.Equal(turned, stage._ring.transform.rotation);
        var shankDraw = w.Host.Graphics.Captures[^1].Passes.Single().Draws.First(d => d.ObjectName == stage._ring._shank!.gameObject.name);
        // The draw's matrix shows the pose in the picture itself. A dot above 0.9999 allows about
        // 1.6 degrees from the unturned pose.
        Assert.True(Matrix4x4.Decompose(shankDraw.World, out _, out var drawn, out _) && Quaternion.Dot(drawn, Quaternion.Identity) > 0.9999f,
            $"the captured piece is turned ({drawn})");
        AssertFramed(w.Host.Graphics.Captures[^1], "design", DesignStage.PieceLayer);
        // Position and mask are noted before the shared picture, which borrows this camera, and
        // are compared again after it.
        var cameraAt = preview._previewCamera!.transform.position;
        int previewMask = preview._previewCamera.cullingMask;
        Assert.NotNull(share.TextureLobbySnapShot());
        AssertFramed(w.Host.Graphics.Captures[^1], "share", LobbyPreviewSystem.PreviewLayer);
        // the shared picture shows the design on its own background, which the preview itself does not show
        var navy = PartList.Instance!.GetInGameBg("bg_color_navy")!._color;
        var ground = w.Host.Graphics.Captures[^1].Passes.Single().Draws.Where(d => d.Layer == SnapshotBackdrop.ShareLayer).ToList();
        Assert.Single(ground);
        // The material holds linear colour, so the part list's blue is raised to 2.2 first: 0.5
        // would become about 0.22.
        Assert.Equal(MathF.Pow(navy.B, 2.2f), ground[0].Material.BaseColor.Z, 3);
        Assert.Equal(previewMask, preview._previewCamera.cullingMask);
        Assert.False(preview._shareBackdrop!.gameObject.activeSelf);
        Assert.Equal(cameraAt, preview._previewCamera.transform.position); // the preview's own view is left as it was

        // Projects the piece's draws into pixels with the recorded camera and compares them with
        // the square that was read. Filtering by layer keeps the backdrop from counting as part of
        // the piece.
        static void AssertFramed((RenderTexture Target, IReadOnlyList<CameraPass> Passes, int X, int YFromBottom, int Width, int Height) capture, string what, int layer)
        {
            var pass = capture.Passes.Single();
            var toView = Quaternion.Inverse(pass.Rotation);
            // The field of view is the full vertical angle in degrees, so PI / 360 gives half of
            // it in radians: 60 degrees becomes 30, with a tangent of about 0.577.
            float t = MathF.Tan(pass.FieldOfView * MathF.PI / 360f), aspect = capture.Target.Width / (float)capture.Target.Height;
            var seen = Bounds.Empty;
            foreach (var draw in pass.Draws.Where(d => d.Layer == layer))
            {
                var box = draw.Mesh.LocalBounds.Transform(draw.World);
                for (int i = 0; i < 8; i++)
                {
                    // The three bits of i choose the least or greatest value on each axis: i = 5
                    // is binary 101 and takes the greatest X, the least Y and the greatest Z.
                    var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                    var v = Vector3.Transform(corner - pass.Position, toView);
                    // Has to hold before the division by Z below, because a point behind the
                    // camera would project to a mirrored, meaningless pixel.
                    Assert.True(v.Z > 0, $"{what}: {draw.ObjectName} behind the camera");
                    // Dividing by depth and tangent gives -1 to 1 across the view, then 0 to the
                    // target's size: a point straight ahead lands at 360 in a target 720 wide. Y
                    // grows upward, matching YFromBottom.
                    seen = seen.Encapsulate(new Vector3((v.X / (v.Z * t * aspect) + 1) / 2 * capture.Target.Width, (v.Y / (v.Z * t) + 1) / 2 * capture.Target.Height, 0));
                }
            }
            Assert.False(seen.IsEmpty, what + ": nothing of the piece drawn");
            // the drawn outline: centred in the square and about two thirds of it along its longer side
            var outline = Bounds.Empty;
            foreach (var draw in pass.Draws.Where(d => d.Layer == layer))
                foreach (var p in draw.Mesh.Positions)
                {
                    var v = Vector3.Transform(Vector3.Transform(p, draw.World) - pass.Position, toView);
                    // Uses the real vertices, as box corners reach past a round shape and would
                    // blur the centre and size measured next.
                    outline = outline.Encapsulate(new Vector3((v.X / (v.Z * t * aspect) + 1) / 2 * capture.Target.Width, (v.Y / (v.Z * t) + 1) / 2 * capture.Target.Height, 0));
                }
            var middle = new Vector2(capture.X + capture.Width / 2f, capture.YFromBottom + capture.Height / 2f);
            // The tolerance is 3 percent of the side, about 22 pixels for a square of 720.
            Assert.True(Vector2.Distance(new Vector2(outline.Center.X, outline.Center.Y), middle) < capture.Width * 0.03f,
                $"{what}: the piece's middle {outline.Center} is off the square's {middle}");
            float span = MathF.Max(outline.Size.X, outline.Size.Y) / capture.Width;
            // For a square of 720 the longer side of the piece has to lie between about 446 and
            // 533 pixels.
            Assert.True(span is > 0.62f and < 0.74f, $"{what}: the piece spans {span:P0} of its picture");
            // inside the square read, and large in it
            Assert.True(seen.Min.X >= capture.X && seen.Max.X <= capture.X + capture.Width, $"{what}: across {seen.Min.X}..{seen.Max.X} outside {capture.X}+{capture.Width}");
            Assert.True(seen.Min.Y >= capture.YFromBottom && seen.Max.Y <= capture.YFromBottom + capture.Height,
                $"{what}: up {seen.Min.Y}..{seen.Max.Y} outside {capture.YFromBottom}+{capture.Height}");
            Assert.True(MathF.Max(seen.Size.X, seen.Size.Y) > capture.Width * 0.5f, $"{what}: the piece is small in its picture ({seen.Size})");
        }
    }

    /// <summary>
    /// The order is ring, earring, brooch, so (false, true, false) means that only the earring
    /// camera preset is active.
    /// </summary>
    static (bool, bool, bool) Presets(LobbyPreviewSystem p) =>
        (p._VCamRing!.gameObject.activeSelf, p._VCamEarring!.gameObject.activeSelf, p._VCamBrooch!.gameObject.activeSelf);

    [Fact]
    public void The_design_screens_piece_answers_from_the_3d_piece_and_shows_in_its_image()
    {
        using var w = new RingWorld(shipped.Content);
        var scene = w.Ring.gameObject.scene!;
        var image = scene.CreateObject("Canvas").AddComponent<CanvasObject>().root.AddChild("Piece").Stretch().AddComponent<RawImage>();
        var stage = DesignStage.Build(scene, image, new(), new(), new());
        // The adapter takes the piece to answer from and the camera's transform.
        var design = new RingDesignPiece(stage._ring!, stage._camera!.transform);
        w.Host.Step();
        Assert.Equal(stage._target!.Ref, image.texture);
        Assert.Equal((720, 1280), (stage._target.Width, stage._target.Height));
        // the window changes size: the piece's texture follows it, the old one goes
        var first = stage._target;
        w.Host.SetScreenSize(540, 960);
        // The stage is given two frames to follow the window. Image and camera must both move to
        // the new texture, since the old one is released.
        w.Host.RunFrames(2);
        Assert.True(first.IsReleased);
        Assert.Equal((540, 960), (stage._target!.Width, stage._target.Height));
        Assert.Equal(stage._target.Ref, image.texture);
        Assert.Same(stage._target, stage._camera.targetTexture);

        w.Own(RingPartCat2.Bezel, "bz_full_halo_cir_1");
        // An earring is loaded before the ring so that the kind is seen to follow the loaded piece
        // and not to stick from the first load.
        design.Piece.LoadData(new UserRingData(), w.DangleEp);
        Assert.Equal(AccessoryCat.Earring, design.AccessoryCat);
        design.Piece.LoadData(new UserRingData(), RingWorld.RingEp);
        design.ReplaceBezel(0, "bz_full_halo_cir_1", false, true);
        Assert.Equal(1, design.BezelCount);
        Assert.Equal(2, design.BezelStoneGroupCount(0));
        Assert.True(design.BezelReplacedModel(0));
        Assert.False(design.BezelCompleteJewelSetting(0));
        Assert.Equal("bz_full_halo_cir_1", design.AttachedPart(RingPartCat1.Bezel, RingPartCat2.Bezel, 0, 0));
        Assert.Equal(AccessoryCat.Ring, design.AccessoryCat);

        var up = design.Piece.transform.up;
        design.Turn(30, 0);
        // A sideways turn goes about the piece's own up, so that axis must not move.
        Assert.True(Vector3.Distance(up, design.Piece.transform.up) < 1e-4f);
        design.Turn(0, 20);
        // 0.95 is the cosine of about 18 degrees, so the second turn must tip the up axis by more
        // than that.
        Assert.True(Vector3.Dot(up, design.Piece.transform.up) < 0.95f);

        w.Host.Step();
        var pass = w.Host.Graphics.LastSubmissions.OfType<CameraPass>().Single(p => p.CameraName == "PieceCamera");
        Assert.Same(stage._target, pass.Target);
        // The halo's 18 stones are drawn one by one on top of the band, bezel and centre stone, 21
        // draws in all.
        Assert.Equal(3 + 18, pass.Draws.Count); // band, halo bezel, centre stone and the halo's stones
    }
}
