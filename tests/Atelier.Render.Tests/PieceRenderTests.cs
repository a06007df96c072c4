/*
 * Assembles jewellery from catalogue parts, draws it on the GPU and checks the pixels, by golden
 * pictures and by counting colours where the piece should or should not be. There are two routes.
 * PieceScene with Draw sets up a scene on the test's thread, builds camera passes there and
 * executes them on the GL thread into an offscreen target. EngineFrames instead runs a whole
 * GameEngine on the GL thread and reads the screen back, which also exercises UI images fed by
 * cameras. Scene changes have to be stepped or ticked before a pass or picture is taken, and the
 * engine is quit once the pixels are out.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Devices;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;
using static Raylib_cs.Raylib;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Game;
using Atelier.Game.Content;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>The shipped catalogue, built once for the piece pictures.</summary>
public sealed class PieceCatalogue
{
    /// <summary>
    /// xUnit creates one fixture per test class, so the tests of a class share this content, and
    /// the two classes here each build their own.
    /// </summary>
    public CatalogueContent Content { get; } = CatalogueContent.Build(null);
}

/// <summary>Pieces assembled from real catalogue parts by the game's own piece, drawn through the engine's camera passes.</summary>
[Collection(GlCollection.Name)]
public sealed class PieceRenderTests(GlThread gl, PieceCatalogue catalogue) : IClassFixture<PieceCatalogue>
{
    const int Size = 480;

    /// <summary>
    /// A scene with one ring component and one camera aimed at it. The two null! fields are filled
    /// by the scene callback, which has run by the time the constructor uses Ring.
    /// </summary>
    sealed class PieceScene
    {
        public readonly EngineHost Host = new(Size, Size);
        public Ring Ring = null!;
        public Camera Camera = null!;

        public PieceScene(CatalogueContent content, UserRingData design, Vector3 eye, Vector3 at, float fov, Engine.UI.Color? background = null)
        {
            // The catalogue is created in the scene before the ring, because LoadData names its
            // parts by catalogue key.
            Host.Scenes.Register("Piece", scene =>
            {
                CatalogueFactory.Create(scene, content, new SpecData());
                Ring = scene.CreateObject("Ring").AddComponent<Ring>();
                var cam = scene.CreateObject("Camera");
                cam.transform.position = eye;
                // The direction is target minus eye; swapping the two would turn the camera away
                // from the piece.
                cam.transform.rotation = RingFraming.LookRotation(at - eye);
                Camera = cam.AddComponent<Camera>();
                Camera.fieldOfView = fov;
                Camera.nearClipPlane = 1f;
                // The default comes out as bytes 236, 232, 228 (0.925 × 255 is about 236), which
                // are the numbers Covered and the overlay test compare with. Changing it means
                // changing them too.
                Camera.backgroundColor = background ?? new Engine.UI.Color(0.925f, 0.91f, 0.894f);
            });
            Host.Scenes.LoadScene("Piece");
            Host.Step();
            // This writes to the caller's object. GoldHalo returns a new design on each call, so
            // tests using it do not share the flag.
            design.isTouched = true;
            Ring.LoadData(design, 1);
            // The second step lets the scene take up the loaded design before a caller builds a
            // pass from it.
            Host.Step();
        }
    }

    /// <summary>
    /// Takes one picture and ends the scene: the engine is quit before returning, so a test
    /// inspects the ring or changes the scene before calling this, and calls it once per
    /// PieceScene.
    /// </summary>
    RgbaImage Draw(PieceScene s)
    {
        var target = new RenderTexture(Size, Size);
        // The pass is built on the test's thread, which owns the scene; only the drawing goes to
        // the GL thread.
        var pass = s.Camera.BuildPass(target);
        var picture = gl.Run(() =>
        {
            // These hold GL resources, so they are created and disposed inside the work handed to
            // the GL thread.
            using var renderer = new Renderer3D(gl.Resources);
            using var ui = new DrawListExecutor(gl.Resources);
            using var executor = new CameraPassExecutor(gl.Resources, renderer, ui);
            return executor.RenderAndRead(target, [pass], 0, 0, Size, Size);
        });
        s.Host.Engine.Quit();
        return new RgbaImage(picture.Width, picture.Height, picture.Pixels);
    }

    /// <summary>
    /// One group lists the stones of one setting, and the model group and its material group have
    /// equally many keys. The halo ring passes one group of two, the three-stone ring three groups
    /// of one.
    /// </summary>
    static RingStoneGroupData Keys(params string[] keys) => new() { elements = [.. keys] };

    // a gold halo ring with diamond shoulders
    static UserRingData GoldHalo() => new()
    {
        shankModel = "sk_sos_tap_b_3", shankMaterial = "mt_gold_yellow_1", bezelModels = ["bz_full_halo_cir_1"],
        centerStoneModels = [Keys("ct_ccl_rd_1", "ct_ccl_rd_1")], centerStoneMaterials = [Keys("fct_diamond_1", "fct_diamond_1")],
        accentStoneModels = ["ct_ccl_rd_1"], accentStoneMaterials = ["fct_diamond_1"],
    };

    /// <summary>
    /// Counts samples that differ from PieceScene's default backdrop by more than 30, summed over
    /// the three channels. It looks at every second pixel each way, so a 480 square gives 57,600
    /// samples and a threshold of 3000 is about 5% of the picture. With a clearly different
    /// background it would count the backdrop itself.
    /// </summary>
    static int Covered(RgbaImage img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b, _) = img[x, y];
                if (Math.Abs(r - 236) + Math.Abs(g - 232) + Math.Abs(b - 228) > 30) n++;
            }
        return n;
    }

    [DisplayFact]
    public void A_square_read_from_a_portrait_frame_is_that_square_of_the_frame_drawn_whole()
    {
        var s = new PieceScene(catalogue.Content, GoldHalo(), RingFraming.RingEye, RingFraming.RingTarget, RingFraming.RingFov);
        const int W = 240, H = 400, Low = 40;
        // the studio turned, as the design screen turns it: the square must keep the turn
        s.Camera.lightingRotation = Quaternion.CreateFromYawPitchRoll(0.9f, 0.3f, 0f);
        var wholeTarget = new RenderTexture(W, H);
        var squareTarget = new RenderTexture(W, H);
        // Both targets are 240 by 400 so that both passes get the same aspect and projection; only
        // the region asked of RenderAndRead differs.
        var wholePass = s.Camera.BuildPass(wholeTarget);
        var squarePass = s.Camera.BuildPass(squareTarget);
        var (whole, square) = gl.Run(() =>
        {
            using var renderer = new Renderer3D(gl.Resources);
            using var ui = new DrawListExecutor(gl.Resources);
            using var executor = new CameraPassExecutor(gl.Resources, renderer, ui);
            // Regions are given as x, y, width, height with y measured from the bottom of the
            // frame, whereas the returned pictures are indexed from the top row.
            var w = executor.RenderAndRead(wholeTarget, [wholePass], 0, 0, W, H);
            // the square is drawn on its own, in a target of its size
            var q = executor.RenderAndRead(squareTarget, [squarePass], 0, Low, W, W);
            return (w, q);
        });
        s.Host.Engine.Quit();
        var a = new RgbaImage(whole.Width, whole.Height, whole.Pixels);
        var b = new RgbaImage(square.Width, square.Height, square.Pixels);
        // Checked first because two empty pictures would agree with each other and pass the
        // comparison below.
        Assert.True(Covered(b) > 1000, "the ring did not draw in the square");
        // the square's top row is the frame's row Low + W - 1 from the bottom
        int first = H - (Low + W), off = 0;
        // Here first is 400 - (40 + 240) = 120, so the square's row 0 is compared with frame row
        // 120 and its row 239 with frame row 359. The 40 frame rows below that are the ones
        // skipped by Low.
        for (int y = 0; y < W; y++)
            for (int x = 0; x < W; x++)
            {
                var (r1, g1, b1, _) = a[x, first + y];
                var (r2, g2, b2, _) = b[x, y];
                if (Math.Abs(r1 - r2) > 3 || Math.Abs(g1 - g2) > 3 || Math.Abs(b1 - b2) > 3) off++;
            }
        // Up to one pixel in 200 may differ by more than 3 in some channel: 57,600 / 200 = 288
        // pixels.
        Assert.True(off <= W * W / 200, $"{off} of {W * W} pixels differ from the frame drawn whole");
    }

    [DisplayFact]
    public void A_gold_halo_ring_with_diamond_shoulders()
    {
        var s = new PieceScene(catalogue.Content, GoldHalo(), RingFraming.RingEye, RingFraming.RingTarget, RingFraming.RingFov);
        // Expects 29 jewels, so a stone that was not placed fails by number before anything is
        // drawn. It has to precede Draw, which quits the engine.
        Assert.Equal(1 + 18 + 10, s.Ring.gameObject.GetComponentsInChildren<RingJewel>().Length);
        var img = Draw(s);
        Golden.AssertMatches(img, "piece-gold-halo-ring");
        Assert.True(Covered(img) > 3000, "the ring did not draw");
    }

    [DisplayFact]
    public void A_three_stone_ring_holds_stones_of_other_shapes_in_its_settings()
    {
        // a round stone in square claws, a princess in a round cup, a princess in round claws
        var s = new PieceScene(catalogue.Content, new UserRingData
        {
            shankModel = "sk_sos_str_b_3", shankMaterial = "mt_gold_yellow_1",
            bezelModels = ["bz_ptl_prong_quad_1", "bz_full_base", "bz_ptl_prong_cir_1"],
            centerStoneModels = [Keys("ct_ccl_rd_1"), Keys("ct_sqr_prin_1"), Keys("ct_sqr_prin_1")],
            centerStoneMaterials = [Keys("fct_diamond_1"), Keys("fct_sapphire_1"), Keys("fct_ruby_1")],
        }, new Vector3(-10f, 34f, -30f), new Vector3(0f, 10f, 0f), 30f);
        var img = Draw(s);
        Golden.AssertMatches(img, "piece-three-stone-fitted-settings");
        Assert.True(Covered(img) > 3000, "the ring did not draw");
    }

    [DisplayFact]
    public void A_pair_of_sapphire_drop_earrings()
    {
        var s = new PieceScene(catalogue.Content, new UserRingData
        {
            shankModel = "sk_ear_dang_b_2", shankMaterial = "mt_gold_white_1", bezelModels = ["bz_ptl_prong_cir_1"],
            centerStoneModels = [Keys("ct_obln_pear_1")], centerStoneMaterials = [Keys("fct_sapphire_1")],
        }, RingFraming.EarringEye, RingFraming.EarringTarget, RingFraming.EarringFov, new Engine.UI.Color(0.16f, 0.17f, 0.2f)); // dark velvet: the white gold's outline reads
        // The design describes a single earring and this call makes the second. The step after it
        // brings the twin into the scene before Draw builds the pass.
        s.Ring.ShowDuplicate(false, false);
        s.Host.Step();
        Assert.NotNull(s.Ring._duplicateObject);
        var img = Draw(s);
        Golden.AssertMatches(img, "piece-sapphire-drop-earrings");
        // the twin mirrors the original across the middle of the picture
        int same = 0, lit = 0;
        // Walks the left half and pairs each column with its mirror, x = 0 with 479 and x = 238
        // with 241.
        for (int y = 0; y < Size; y += 2)
            for (int x = 0; x < Size / 2; x += 2)
            {
                var l = img[x, y];
                var r = img[Size - 1 - x, y];
                // 41, 43, 51 is this test's dark background in bytes (0.16 × 255 is about 41), so
                // Covered, tied to the light one, is not used here.
                bool litL = Math.Abs(l.R - 41) + Math.Abs(l.G - 43) + Math.Abs(l.B - 51) > 30;
                bool litR = Math.Abs(r.R - 41) + Math.Abs(r.G - 43) + Math.Abs(r.B - 51) > 30;
                // Pixels that are background on both sides are left out, otherwise the large empty
                // area would push the agreement up whatever the earrings looked like. Only the
                // outline is compared, not the colours.
                if (litL || litR) { lit++; if (litL == litR) same++; }
            }
        Assert.True(lit > 500, "the earrings did not draw");
        Assert.True(same > lit * 0.8, $"the twin's silhouette differs from the original ({same} of {lit})");
    }

    [DisplayFact]
    public void A_rose_gold_statement_brooch_with_an_emerald()
    {
        var s = new PieceScene(catalogue.Content, new UserRingData
        {
            shankModel = "sk_brc_statement_b_1", shankMaterial = "mt_gold_rose_1", bezelModels = ["bz_full_brbase"],
            centerStoneModels = [Keys("ct_sqr_cshn_1")], centerStoneMaterials = [Keys("fct_emerald_1")],
            accentStoneModels = ["ct_ccl_rd_1"], accentStoneMaterials = ["fct_diamond_1"],
        }, RingFraming.BroochEye, RingFraming.BroochTarget, RingFraming.BroochFov);
        // The scene keeps the default background, which the coverage check below depends on.
        var img = Draw(s);
        Golden.AssertMatches(img, "piece-rose-gold-statement-brooch");
        Assert.True(Covered(img) > 3000, "the brooch did not draw");
    }

    // the test window's own size: camera passes end their texture mode back on the screen, as in the game
    const int WindowW = 320, WindowH = 240;

    /// <summary>Runs engine frames on the screen through the desktop device; the last one is read back.</summary>
    RgbaImage EngineFrames(Action<Engine.Scenes.Scene> build, Action afterFirstFrame, int frames = 12, int targets = 1) => gl.Run(() =>
    {
        // Device and engine live entirely inside this GL-thread call. The finally block quits the
        // engine before the using disposes the device it draws with.
        using var device = new RaylibGraphicsDevice(gl.Resources) { Background = new Raylib_cs.Color(20, 20, 60, 255) };
        var engine = new GameEngine(device, screenWidth: WindowW, screenHeight: WindowH);
        engine.Scenes.Register("S", scene =>
        {
            CatalogueFactory.Create(scene, catalogue.Content, new SpecData());
            build(scene);
        });
        engine.Scenes.LoadScene("S");
        RgbaImage? shot = null;
        try
        {
            // The bound is inclusive, so frames: 12 ticks 13 times, and the picture is taken on
            // the last tick.
            for (int i = 0; i <= frames; i++)
            {
                BeginDrawing();
                engine.Tick(1 / 60f);
                // Read between Tick and EndDrawing, because EndDrawing swaps the buffers and the
                // finished frame would no longer be the one being read.
                if (i == frames) shot = PixelCapture.Screen();
                EndDrawing();
                // Runs once, after the first complete frame, so data is given to components that
                // have already been through a tick.
                if (i == 0) afterFirstFrame();
            }
            // Counts the render targets the device's scene part holds while the engine is still
            // alive: one for a lone preview, two when a reflection is added. A target too many or
            // too few fails even if the picture looks right.
            Assert.Equal(targets, device.Scene.TargetCount);
            return shot!;
        }
        finally
        {
            engine.Quit();
        }
    });

    /// <summary>
    /// Makes a canvas with a centred child whose size comes from its anchors alone, as sizeDelta is
    /// zero. On the 320 by 240 window it covers 0.6 × 320 = 192 by 0.8 × 240 = 192 pixels, from
    /// (64, 24): a square, whose numbers the preview tests repeat.
    /// </summary>
    static RectTransform Middle(Engine.Scenes.Scene scene)
    {
        var rect = scene.CreateObject("Popup").AddComponent<CanvasObject>().root.AddChild("Design");
        rect.anchorMin = new Vector2(0.2f, 0.1f);
        rect.anchorMax = new Vector2(0.8f, 0.9f);
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Shared by several tests, so treat it as read-only. It sets isTouched itself because it goes
    /// straight to SetData or LoadData, without PieceScene's constructor to set it.
    /// </summary>
    static readonly UserRingData WhiteGoldSolitaire = new()
    {
        isTouched = true, shankModel = "sk_sos_spt_b_2", shankMaterial = "mt_gold_white_1", bezelModels = ["bz_ptl_prong_cir_1"],
        centerStoneModels = [Keys("ct_ccl_rd_1")], centerStoneMaterials = [Keys("fct_diamond_1")],
        accentStoneModels = ["ct_ccl_rd_1", "ct_ccl_rd_1"], accentStoneMaterials = ["fct_diamond_1", "fct_diamond_1"],
    };

    [DisplayFact]
    public void The_lobby_preview_shows_its_piece_in_a_raw_image_through_the_engines_frame()
    {
        // Assigned while the scene is built and used by the callback after the first frame, so
        // both locals are captured by the two lambdas.
        LobbyPreviewSystem preview = null!;
        RawImage view = null!;
        var img = EngineFrames(scene =>
        {
            preview = LobbyPreviewSystem.Build(scene);
            var middle = Middle(scene);
            preview.AddReflection(middle.root.GetComponent<Engine.UI.Canvas>()!);
            // the design's background behind the picture, as the popups lay it
            var backdrop = middle.AddChild("Background").Stretch().AddComponent<Engine.UI.Image>();
            backdrop.color = new Engine.UI.Color(0.55f, 0.75f, 0.6f);
            view = middle.AddChild("Display").Stretch().AddComponent<RawImage>();
        }, () => preview.SetData(view, new UserEpisodeData { id = 1, userRingData = WhiteGoldSolitaire }), frames: 30, targets: 2);
        Golden.AssertMatches(img, "piece-lobby-preview-in-raw-image");
        // Recognises the backdrop image laid behind the piece: 0.55, 0.75, 0.6 become 140, 191,
        // 153 in bytes. Whatever is further off than 12 in total counts as piece or reflection.
        static bool Ground((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 140) + Math.Abs(p.G - 191) + Math.Abs(p.B - 153) < 12;
        // the piece stands on its reflection: under its lowest lit row, fainter copies of the metal before the background
        var rows = Enumerable.Range(40, 160).Select(y => Enumerable.Range(80, 160).Count(x => !Ground(img[x, y]))).ToArray();
        // Entry 0 of rows is y = 40. The search starts at entry 20, y = 60, so empty rows above
        // the ring are not mistaken for the gap between the ring and its reflection.
        int firstGap = Array.FindIndex(rows, 20, n => n == 0);
        int reflected = rows.Skip(Math.Max(0, firstGap)).Count(n => n > 3);
        Assert.True(reflected > 5, $"no reflection under the piece (rows lit after the gap at {firstGap}: {reflected})");
        // outside the image the device's clear colour; inside, the background round the ring
        Assert.Equal((20, 20, 60), (img[8, 8].R, img[8, 8].G, img[8, 8].B));
        int ground = 0, ring = 0;
        // The window of 160 by 160 pixels lies inside the 192 square and gives 6400 samples, so
        // the test asks for both a clear share of background and a ring of real size.
        for (int y = 40; y < 200; y += 2)
            for (int x = 80; x < 240; x += 2)
            {
                if (Ground(img[x, y])) ground++;
                else ring++;
            }
        Assert.True(ground > 1500 && ring > 400, $"background {ground}, ring {ring}");
    }

    static readonly UserRingData SapphireDrops = new()
    {
        isTouched = true, shankModel = "sk_ear_dang_b_2", shankMaterial = "mt_gold_white_1", bezelModels = ["bz_ptl_prong_cir_1"],
        centerStoneModels = [Keys("ct_obln_pear_1")], centerStoneMaterials = [Keys("fct_sapphire_1")],
    };

    static readonly UserRingData EmeraldBrooch = new()
    {
        isTouched = true, shankModel = "sk_brc_statement_b_1", shankMaterial = "mt_gold_rose_1", bezelModels = ["bz_full_brbase"],
        centerStoneModels = [Keys("ct_sqr_cshn_1")], centerStoneMaterials = [Keys("fct_emerald_1")],
        accentStoneModels = ["ct_ccl_rd_1"], accentStoneMaterials = ["fct_diamond_1"],
    };

    [DisplayTheory]
    [InlineData("ring")]
    [InlineData("earrings")]
    [InlineData("brooch")]
    public void The_lobby_preview_draws_each_kind_large_in_the_middle_of_its_square(string kind)
    {
        LobbyPreviewSystem preview = null!;
        RawImage view = null!;
        // The last arm takes whatever is neither "ring" nor "earrings", so a new InlineData kind
        // would be drawn as the brooch until it gets its own arm.
        var design = kind switch { "ring" => WhiteGoldSolitaire, "earrings" => SapphireDrops, _ => EmeraldBrooch };
        // past the earring pair's slide
        var img = EngineFrames(scene =>
        {
            preview = LobbyPreviewSystem.Build(scene);
            view = Middle(scene).AddComponent<RawImage>();
        }, () => preview.SetData(view, new UserEpisodeData { id = 1, userRingData = design }), frames: 70);
        // Saved before the assertions, so a failing run still leaves its picture to look at.
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "lobby-shots"));
        Png.Save(img, Path.Combine(AppContext.BaseDirectory, "lobby-shots", "lobby-preview-" + kind + ".png"));
        // the square the image covers, and what of it differs clearly from the clear colour behind the picture
        const int x0 = 64, y0 = 24, side = 192;
        // The starting values are the reverse of a valid box, so the first differing pixel sets
        // all four sides and maxX stays -1 when nothing was drawn.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y0 + side; y++)
            for (int x = x0; x < x0 + side; x++)
            {
                var (r, g, b, _) = img[x, y];
                // The clear colour is 20, 20, 60; differences below 60 in total are skipped so
                // that faint tints do not widen the box.
                if (Math.Abs(r - 20) + Math.Abs(g - 20) + Math.Abs(b - 60) < 60) continue;
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
            }
        Assert.True(maxX >= 0, "nothing drew");
        // Only the longer side has to reach 65% of the square, 125 of 192 pixels, so tall earrings
        // and a wide brooch pass the same test.
        int longer = Math.Max(maxX - minX, maxY - minY);
        Assert.True(longer > side * 0.65f, $"the piece spans {longer} of {side} pixels");
        // Offsets from the square's middle at (160, 120), positive to the right and down. About 11
        // pixels are allowed sideways and upwards, and 23 downwards.
        float cx = (minX + maxX) / 2f - (x0 + side / 2f), cy = (minY + maxY) / 2f - (y0 + side / 2f);
        // the floor reflection may add a little under the piece
        Assert.True(MathF.Abs(cx) < side * 0.06f && cy > -side * 0.06f && cy < side * 0.12f, $"the piece's middle is off by ({cx}, {cy})");
        // Touching the border column or the top row means the piece is probably cut off there, so
        // the box has to stay at least one pixel inside on those sides.
        Assert.True(minX > x0 && maxX < x0 + side - 1 && minY > y0, $"the piece runs out of the square ({minX}, {minY}) to ({maxX}, {maxY})");
    }

    [DisplayTheory]
    [InlineData("ring")]
    [InlineData("earrings")]
    public void The_design_screens_piece_stands_on_its_reflection(string kind)
    {
        DesignStage stage = null!;
        var img = EngineFrames(scene =>
        {
            var canvas = scene.CreateObject("Popup").AddComponent<CanvasObject>().root;
            var reflection = canvas.AddChild("Reflection").Stretch().AddComponent<RawImage>();
            var view = canvas.AddChild("Piece").Stretch().AddComponent<RawImage>();
            List<DesignVcam> ring = new(), earring = new();
            // Build is given empty lists and fills them with the cameras for each kind; the entry
            // enabled further down chooses which framing is used.
            stage = DesignStage.Build(scene, view, ring, earring, new());
            stage.AddReflection(canvas.GetComponent<Engine.UI.Canvas>()!, reflection);
            stage._reflectionCamera!.gameObject.SetActive(true);
            // the lights hold still, so the picture does not depend on the frame it is taken at
            stage._lightingTurn!.Pause();
            (kind == "ring" ? ring : earring)[0].enabled = true;
        }, () =>
        {
            // The design is loaded after the first frame, and the remaining 70 ticks give it a
            // little over a second. Earrings also need their twin shown, as one load builds only
            // one of them.
            if (kind == "ring") stage._ring!.LoadData(WhiteGoldSolitaire, 1);
            else
            {
                stage._ring!.LoadData(RubyStuds, 1);
                stage._ring.ShowDuplicate(true, false);
            }
        }, frames: 70, targets: 2); // past the appear motion
        Golden.AssertMatches(img, "piece-design-screen-reflection-" + kind);
        // the background shows through above and beside the piece
        Assert.Equal((20, 20, 60), (img[10, 10].R, img[10, 10].G, img[10, 10].B));
        // the piece, and its fainter image right under it: the lowest rows of the piece have the reflection below
        var rows = Enumerable.Range(0, WindowH).Select(y => Enumerable.Range(0, WindowW).Count(x => img[x, y].R > 45)).ToArray();
        // The ground's red is 20, so red over 45 marks piece or reflection alike, and this is the
        // lowest row of the two together.
        int bottom = Array.FindLastIndex(rows, n => n > 0);
        int lit = rows.Count(n => n > 0);
        Assert.True(lit > 30 && bottom > WindowH / 2, $"rows lit {lit}, lowest {bottom}");
        int faint = 0;
        // Looks at the last 11 lit rows for dim reds between 45 and 140, which leaves out the
        // bright metal. The assertion above has put bottom past 120, so the range cannot start
        // below row 0.
        for (int y = bottom - 10; y <= bottom; y++)
            for (int x = 0; x < WindowW; x++)
                if (img[x, y].R is > 45 and < 140) faint++;
        Assert.True(faint > 5, $"no faint reflection near row {bottom}");
    }

    [DisplayFact]
    public void The_design_thumbnail_carries_the_floor_reflection_under_the_piece()
    {
        // Takes two thumbnails of one scene, with and without the reflection, while the engine is
        // still alive on the GL thread. No tick runs between them, so the reflection is the only
        // thing changed from one to the other.
        var (with, without) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice(gl.Resources) { Background = new Raylib_cs.Color(20, 20, 60, 255) };
            var engine = new GameEngine(device, screenWidth: WindowW, screenHeight: WindowH);
            DesignStage stage = null!;
            engine.Scenes.Register("S", scene =>
            {
                CatalogueFactory.Create(scene, catalogue.Content, new SpecData());
                var canvas = scene.CreateObject("Popup").AddComponent<CanvasObject>().root;
                var reflection = canvas.AddChild("Reflection").Stretch().AddComponent<RawImage>();
                var view = canvas.AddChild("Piece").Stretch().AddComponent<RawImage>();
                List<DesignVcam> ring = new();
                stage = DesignStage.Build(scene, view, ring, new(), new());
                stage.AddReflection(canvas.GetComponent<Engine.UI.Canvas>()!, reflection);
                stage._reflectionCamera!.gameObject.SetActive(true);
                stage._lightingTurn!.Pause();
                ring[0].enabled = true;
            });
            engine.Scenes.LoadScene("S");
            try
            {
                // The design goes in after the first tick and gets 45 more, three quarters of a
                // second, before the thumbnails are taken.
                for (int i = 0; i <= 45; i++)
                {
                    BeginDrawing();
                    engine.Tick(1 / 60f);
                    EndDrawing();
                    if (i == 0) stage._ring!.LoadData(WhiteGoldSolitaire, 1);
                }
                var snap = stage._snapShot!;
                // Guards the comparison: were the reflection already missing, clearing it below
                // would change nothing and the two pictures would not test it.
                Assert.NotNull(snap._reflection);
                var a = snap.TextureLobbySnapShot()!;
                snap._reflection = null;
                var b = snap.TextureLobbySnapShot()!;
                return (a, b);
            }
            finally { engine.Quit(); }
        });
        // without the reflection: the lowest row where the piece shows
        var backdrop = without[0, 0];
        // Measures against the corner pixel of the plain thumbnail, which takes for granted that
        // the piece does not reach that corner. A total difference over 40 counts as piece.
        bool Lit(Atelier.Engine.Rendering.Images.Image img, int x, int y) =>
            Math.Abs(img[x, y].R - backdrop.R) + Math.Abs(img[x, y].G - backdrop.G) + Math.Abs(img[x, y].B - backdrop.B) > 40;
        // Last throws when no row is lit, so a thumbnail without a piece fails the test here.
        int bottom = Enumerable.Range(0, without.Height).Last(y => Enumerable.Range(0, without.Width).Any(x => Lit(without, x, y)));
        int changedAbove = 0, changedBelow = 0;
        // Any difference counts, however small, and the row bottom itself belongs to the piece's
        // side. Changes among the piece's rows are tolerated as long as fewer than those below it.
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
                if (with[x, y] != without[x, y]) { if (y > bottom) changedBelow++; else changedAbove++; }
        // a fainter copy under the piece, and the piece itself as it was
        Assert.True(changedBelow > 20, $"no reflection under the piece's lowest row {bottom}");
        Assert.True(changedAbove < changedBelow, $"the reflection covers the piece: {changedAbove} changed above, {changedBelow} below");
    }

    static readonly UserRingData RubyStuds = new()
    {
        isTouched = true, shankModel = "sk_ear_std_b_1", shankMaterial = "mt_gold_yellow_1", bezelModels = ["bz_ptl_prong_cir_1"],
        centerStoneModels = [Keys("ct_ccl_rd_1")], centerStoneMaterials = [Keys("fct_ruby_1")],
    };

    /// <summary>
    /// Two bare bands stand side by side on different layers, and each camera sees one of them. The
    /// colour counts then show that both passes reached the same target.
    /// </summary>
    [DisplayFact]
    public void An_overlay_camera_draws_over_the_base_picture_clearing_only_depth()
    {
        var s = new PieceScene(catalogue.Content, new UserRingData { shankModel = "sk_sos_str_b_1", shankMaterial = "mt_gold_yellow_1" },
            new Vector3(0, 0, -70), Vector3.Zero, 30f);
        s.Ring.transform.position = new Vector3(-9, 0, 0);
        // a second piece on layer 5 that only the overlay sees, drawn where it overlaps the first
        var front = s.Ring.gameObject.scene!.CreateObject("Front");
        front.layer = 5;
        var frontRing = front.AddComponent<Ring>();
        // isTouched is set here because PieceScene's constructor only sets it on the design it was
        // given.
        frontRing.LoadData(new UserRingData { isTouched = true, shankModel = "sk_sos_str_b_1", shankMaterial = "mt_gold_rose_1" }, 1);
        front.transform.position = new Vector3(9, 0, 0);
        // The base camera is limited to layer 0 and the overlay below to layer 5, so a band
        // visible in the picture can be traced to one pass.
        s.Camera.cullingMask = 1 << 0;
        var overlay = s.Camera.gameObject.scene!.CreateObject("Overlay");
        // Position, rotation, field of view and near plane match the base camera's, so the two
        // passes line up as if one camera had drawn both bands.
        overlay.transform.position = s.Camera.transform.position;
        overlay.transform.rotation = s.Camera.transform.rotation;
        var fx = overlay.AddComponent<Camera>();
        fx.fieldOfView = 30f;
        fx.nearClipPlane = 1f;
        fx.renderType = CameraRenderType.Overlay;
        fx.clearFlags = CameraClearFlags.Depth;
        fx.cullingMask = 1 << 5;
        // Brings the moved band, the second band and the new camera up to date before the passes
        // are built from them.
        s.Host.Step();
        var target = new RenderTexture(Size, Size);
        // Passes are drawn in list order. The overlay clears only depth, so it has to follow the
        // base pass, whose colours it draws over.
        var passes = new List<CameraPass> { s.Camera.BuildPass(target), fx.BuildPass(target) };
        var picture = gl.Run(() =>
        {
            using var renderer = new Renderer3D(gl.Resources);
            using var ui = new DrawListExecutor(gl.Resources);
            using var executor = new CameraPassExecutor(gl.Resources, renderer, ui);
            return executor.RenderAndRead(target, passes, 0, 0, Size, Size);
        });
        s.Host.Engine.Quit();
        var img = new RgbaImage(picture.Width, picture.Height, picture.Pixels);
        Golden.AssertMatches(img, "piece-overlay-stack");
        (int yellow, int rose) Count(int x0, int x1)
        {
            int y = 0, r = 0;
            for (int py = 0; py < Size; py += 2)
                for (int px = x0; px < x1; px += 2)
                {
                    var (cr, cg, cb, _) = img[px, py];
                    if (Math.Abs(cr - 236) + Math.Abs(cg - 232) + Math.Abs(cb - 228) < 30) continue;
                    // With red 200 and green 150, blue 90 is under 112.5 and counts as yellow,
                    // while blue 130 is not and counts as rose because 200 exceeds 150 + 15.
                    // Greyish pixels such as highlights fall in neither group.
                    if (cb < cg * 0.75) y++; // yellow gold: little blue
                    else if (cr > cg + 15) r++;
                }
            return (y, r);
        }
        // Leaves out the 80 columns round the middle, where the bands overlap, and compares
        // columns 0 to 199 with 280 to 479.
        var left = Count(0, Size / 2 - 40);
        var right = Count(Size / 2 + 40, Size);
        Assert.True(left.yellow > 200 && left.yellow > left.rose * 3, $"left {left}");
        Assert.True(right.rose > 200 && right.rose > right.yellow * 3, $"right {right}");
        Assert.Equal((236, 232, 228), (img[4, 4].R, img[4, 4].G, img[4, 4].B)); // the overlay kept the base's backdrop
    }
}

/// <summary>
/// Checks the picture that SnapshotBackdrop puts behind a piece in a capture camera's view. A
/// two-colour image shows whether it is upright, the tint shows whether the source's colour is
/// applied, and a green clear colour shows up wherever the backdrop does not reach.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SnapshotBackdropRenderTests(GlThread gl, PieceCatalogue catalogue) : IClassFixture<PieceCatalogue>
{
    const int Size = 240;

    /// <summary>
    /// The first case leaves the picture's colours alone; the second halves green and blue, so the
    /// red half stays 255 and the blue half drops to 127.
    /// </summary>
    [DisplayTheory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.5f)]
    public void The_capture_camera_sees_the_background_behind_the_piece_the_right_way_up_and_tinted(float r, float g, float b)
    {
        var host = new EngineHost(Size, Size);
        Camera cam = null!;
        Ring ring = null!;
        // a picture red in its top half and blue in its bottom half
        const int Side = 64;
        var pixels = new byte[Side * Side * 4];
        // Row 0 is the top: rows 0 to 31 are red and 32 to 63 blue. Green keeps the array's zero
        // throughout, which the checks on the result use to tell backdrop from piece.
        for (int row = 0; row < Side; row++)
            for (int x = 0; x < Side; x++)
            {
                int i = (row * Side + x) * 4;
                pixels[i] = (byte)(row < Side / 2 ? 255 : 0); pixels[i + 2] = (byte)(row < Side / 2 ? 0 : 255); pixels[i + 3] = 255;
            }
        // The sprite below is given only texture.Ref, so the KeepAlive after drawing stops the
        // collector from taking the texture while it may still be needed.
        var texture = new Engine.UI.UITexture("test-bg", Side, Side, pixels);
        host.Scenes.Register("Capture", scene =>
        {
            CatalogueFactory.Create(scene, catalogue.Content, new SpecData());
            ring = scene.CreateObject("Ring").AddComponent<Ring>();
            var go = scene.CreateObject("SnapshotCamera");
            go.transform.position = RingFraming.RingEye;
            go.transform.rotation = RingFraming.LookRotation(RingFraming.RingTarget - RingFraming.RingEye);
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = RingFraming.RingFov;
            cam.nearClipPlane = 1f;
            cam.backgroundColor = new Engine.UI.Color(0, 1, 0);
        });
        host.Scenes.LoadScene("Capture");
        host.Step();
        ring.LoadData(new UserRingData { isTouched = true, shankModel = "sk_sos_str_b_2", shankMaterial = "mt_gold_yellow_1" }, 1);
        host.Step();
        // The source image stands outside the scene and only supplies the sprite and tint for the
        // backdrop.
        var source = new Engine.UI.RectTransform("Bg").AddComponent<Engine.UI.Image>();
        source.sprite = new Engine.Sprites.Sprite("test-bg", texture.Ref, new Engine.UI.Rect(0, 0, Side, Side), Engine.Sprites.SpriteBorder.None, Side, Side);
        source.color = new Engine.UI.Color(r, g, b);
        var backdrop = SnapshotBackdrop.Build(cam);
        // The source is set before Sync, which is called by hand because no host step follows
        // before the pass is built.
        backdrop._source = source;
        backdrop.Sync(1f);
        var target = new RenderTexture(Size, Size);
        var pass = cam.BuildPass(target);
        var picture = gl.Run(() =>
        {
            using var renderer = new Renderer3D(gl.Resources);
            using var ui = new DrawListExecutor(gl.Resources);
            using var executor = new CameraPassExecutor(gl.Resources, renderer, ui);
            return executor.RenderAndRead(target, [pass], 0, 0, Size, Size);
        });
        host.Engine.Quit();
        GC.KeepAlive(texture);
        var img = new RgbaImage(picture.Width, picture.Height, picture.Pixels);
        // Writes the picture only when the variable names a folder. The green value is part of the
        // file name, so the two cases do not overwrite each other.
        if (Environment.GetEnvironmentVariable("ATELIER_DUMP") is { Length: > 0 } dump)
            File.WriteAllBytes(Path.Combine(dump, $"backdrop-{g}.png"), Png.Encode(img));
        // Probes near the left edge at rows 30 and 210, one in each half of the picture and away
        // from the piece in the middle.
        var top = img[6, Size / 8];
        var bottom = img[6, Size - Size / 8];
        // no clear colour shows at the corners: the background fills the whole view, tinted as the screen tints it
        Assert.InRange((int)top.R, (int)(255 * r) - 3, (int)(255 * r) + 3);
        Assert.True(top.G < 4 && top.B < 4, $"top corner {top}");
        // For a tint of 0.5 the expected blue is (int)127.5 = 127, so 124 to 130 passes.
        Assert.InRange((int)bottom.B, (int)(255 * b) - 3, (int)(255 * b) + 3);
        Assert.True(bottom.R < 4 && bottom.G < 4, $"bottom corner {bottom}");
        // the piece stands in front of it
        var middle = img[Size / 2, Size / 2 + Size / 4];
        int piece = 0;
        for (int y = 0; y < Size; y += 2)
            for (int x = 0; x < Size; x += 2)
            {
                var p = img[x, y];
                // Backdrop pixels have almost no green and are strongly red, strongly blue, or
                // without red. The last test is needed for the halved tint, whose blue of 127 is
                // below 200. Gold has green in it and so counts as piece.
                bool plain = (p.R > 200 || p.B > 200 || p.R < 4) && p.G < 4;
                if (!plain) piece++;
            }
        Assert.True(piece > 300, $"the piece did not draw over the background ({piece}, middle {middle})");
    }
}
