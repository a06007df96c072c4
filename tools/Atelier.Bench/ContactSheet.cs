/*
 * Renders catalogue designs off screen and lays the pictures out as labelled grids, one PNG for
 * each sheet asked for. Run opens a hidden window, builds the catalogue content once and hands
 * both to the sheet methods, printing the returned paths at the end. Stones, Settings and Metals
 * reuse one TileStage across a sheet, loading a new design for each tile, while Pieces starts a
 * fresh engine for each design and background through ScreenFrames. Thumbnails only composites
 * pixels that the content already holds. The sheet methods place their pictures in a Sheet, which
 * keeps pixels and captions in memory until Save.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Devices;
using Atelier.Engine.Raylib.Host;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.Game.Content;
using static Raylib_cs.Raylib;
using EngineColor = Atelier.Engine.UI.Color;

namespace Atelier.Bench;

/// <summary>
/// contact-sheet: renders the catalogue's looks to PNG sheets, on whatever GL the machine has, for a person to look
/// at: every stone material on the default cut and on a cabochon (light and dark ground), every setting with every
/// cut, each piece kind on the design screen's backdrop over a light and a dark background (a few frames into its
/// appear motion and settled), the design captures of those pieces, and the part-list thumbnails.
/// Options: --out DIR (contact-sheets), --only stones|settings|metals|pieces|captures|thumbnails (all).
/// </summary>
public sealed class ContactSheet : IBenchCommand
{
    public string Name => "contact-sheet";

    /// <summary>
    /// Pixels. Tile is the default side of a picture, and Label is the height both of the title
    /// strip at the top and of the caption strip under each row.
    /// </summary>
    const int Tile = 200, Label = 16;
    // the design screen's window, as the frame figures are taken at
    const int ScreenW = 540, ScreenH = 960;

    public static readonly EngineColor Light = new(0.925f, 0.91f, 0.894f);
    public static readonly EngineColor Dark = new(0.11f, 0.11f, 0.12f);

    /// <summary>
    /// Returns 3 when no window can be opened and 0 once the wanted sheets are written. The output
    /// directory is created before the window is tried, so it exists even after a 3.
    /// </summary>
    public int Run(string[] args)
    {
        var outDir = StartupBench.StringOption(args, "--out") ?? "contact-sheets";
        var only = StartupBench.StringOption(args, "--only");
        Directory.CreateDirectory(outDir);
        // The size matters although the window is hidden: ScreenFrames draws into the window
        // itself and reads the picture back from it, so it has to match ScreenW by ScreenH.
        var window = RaylibWindow.TryOpen(new WindowSettings { Width = ScreenW, Height = ScreenH, Hidden = true, Resizable = false, TargetFps = 0 }, out var error);
        if (window is null)
        {
            Console.Error.WriteLine("contact-sheet: no GL window: " + error);
            return 3;
        }
        using (window)
        {
            // the sheets load designs outside any episode; the notice for each would drown the list of files
            Atelier.Engine.Logging.Log.MinimumLevel = Atelier.Engine.Logging.LogLevel.Error;
            var content = CatalogueContent.Build(null);
            var written = new List<string>();
            // No --only means every sheet. The comparison is exact and case-sensitive.
            bool Want(string name) => only is null || only == name;
            if (Want("stones")) written.Add(Stones(window, content, outDir));
            if (Want("settings")) written.Add(Settings(window, content, outDir));
            if (Want("metals")) written.Add(Metals(window, content, outDir));
            // Pieces and captures come out of the same engine runs, so one call serves both and
            // the two flags decide which sheets are saved. AddRange is what drives the iterator;
            // without enumeration nothing would be rendered.
            if (Want("pieces") || Want("captures")) written.AddRange(Pieces(window, content, outDir, Want("pieces"), Want("captures")));
            if (Want("thumbnails")) written.Add(Thumbnails(content, outDir));
            foreach (var f in written) Console.WriteLine(f);
        }
        return 0;
    }

    static RingStoneGroupData Keys(params string[] keys) => new() { elements = [.. keys] };

    /// <summary>
    /// Picks stones out of the shared material table by key prefix, as Metals does with "mt_". A
    /// stone whose key starts otherwise does not appear on the sheet.
    /// </summary>
    static IEnumerable<string> StoneMaterials => MaterialRecipes.All.Keys.Where(n => n.StartsWith("fct_", StringComparison.Ordinal) || n.StartsWith("cc_", StringComparison.Ordinal));

    /// <summary>
    /// The outer lists run parallel to bezelModels: entry 0 of the stone models and materials
    /// belongs to bezel 0. Each inner Keys group holds a single element here.
    /// </summary>
    static UserRingData Solitaire(string bezel, string cut, string material, string metal = "mt_gold_white_1") => new()
    {
        isTouched = true, shankModel = "sk_sos_str_b_2", shankMaterial = metal, bezelModels = [bezel],
        centerStoneModels = [Keys(cut)], centerStoneMaterials = [Keys(material)],
    };

    // ---- tiles: one piece on a plain ground, framed on its head or whole ----

    sealed class TileStage : IDisposable
    {
        readonly EngineHost _host = new(Tile, Tile);
        readonly Renderer3D _renderer;
        readonly DrawListExecutor _ui;
        readonly CameraPassExecutor _executor;
        readonly RenderTexture _target = new(Tile, Tile);
        /// <summary>
        /// Ring and Camera are assigned by the scene callback registered in the constructor, so
        /// they can be used only once that scene has been loaded.
        /// </summary>
        public Ring Ring = null!;
        public Camera Camera = null!;

        public TileStage(RaylibWindow window, CatalogueContent content)
        {
            _host.Scenes.Register("Tile", scene =>
            {
                CatalogueFactory.Create(scene, content, new SpecData());
                Ring = scene.CreateObject("Ring").AddComponent<Ring>();
                Camera = scene.CreateObject("Camera").AddComponent<Camera>();
                Camera.fieldOfView = 24f;
                Camera.nearClipPlane = 1f;
                Camera.farClipPlane = 1000f;
            });
            // Loading must follow Register, which supplies the callback under this name. The step
            // comes before any Draw touches Ring or Camera.
            _host.Scenes.LoadScene("Tile");
            _host.Step();
            _renderer = new Renderer3D(window.Resources);
            _ui = new DrawListExecutor(window.Resources);
            _executor = new CameraPassExecutor(window.Resources, _renderer, _ui);
        }

        /// <summary>The design drawn from <paramref name="yawDeg"/> round and <paramref name="pitchDeg"/> above, framing its head (or all of it).</summary>
        public RgbaImage Draw(UserRingData design, EngineColor ground, float yawDeg = -25f, float pitchDeg = 38f, bool head = true, Action<Ring>? after = null)
        {
            // Order matters: the design is loaded and stepped, then the optional hook changes it,
            // and a second step runs before the bounds are measured, so the framing sees the piece
            // with the hook's changes.
            Ring.LoadData(design, 1);
            _host.Step();
            after?.Invoke(Ring);
            _host.Step();
            // Head framing uses the first bezel only, so on a piece with several the others may
            // fall outside the picture. A design without bezels falls back to the whole piece.
            var framed = head && Ring._bezels.Count > 0 ? Ring._bezels[0].gameObject : Ring.gameObject;
            var box = CaptureFraming.PieceBounds(framed);
            // Worked with the defaults, yaw -25 and pitch 38: x = sin(-25)·cos(38) = -0.333, y =
            // sin(38) = 0.616, z = -cos(-25)·cos(38) = -0.714. The vector has length 1, and yaw 0
            // with pitch 0 gives (0, 0, -1), straight from the front.
            float yaw = yawDeg * MathF.PI / 180f, pitch = pitchDeg * MathF.PI / 180f;
            // from the front (-z) of the piece, turned and raised
            var toEye = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
            // The camera looks against toEye, back towards the piece. Rotation is settled before
            // position because Fit needs it, with the field of view, to work out where the camera
            // must stand.
            var rotation = RingFraming.LookRotation(-toEye);
            Camera.transform.rotation = rotation;
            Camera.transform.position = CaptureFraming.Fit(box, rotation, Camera.fieldOfView, Tile, Tile, (0, 0, Tile));
            Camera.backgroundColor = ground;
            // A further step after moving the camera and before the pass is built from it.
            _host.Step();
            var picture = _executor.RenderAndRead(_target, [Camera.BuildPass(_target)], 0, 0, Tile, Tile);
            _executor.EndFrame();
            return new RgbaImage(picture.Width, picture.Height, picture.Pixels);
        }

        /// <summary>
        /// Tears down against the order of construction: the executor was built over the renderer
        /// and the draw list executor, so it goes first.
        /// </summary>
        public void Dispose()
        {
            _executor.Dispose();
            _ui.Dispose();
            _renderer.Dispose();
            _host.Engine.Quit();
        }
    }

    static string Stones(RaylibWindow window, CatalogueContent content, string outDir)
    {
        using var stage = new TileStage(window, content);
        var materials = StoneMaterials.ToList();
        // Only the length of this array reaches the sheet; the visible captions are those given to
        // Put below. A new column needs an entry here and a Put call with the next index.
        string[] columns = ["ct_ccl_base light", "ct_ccl_base dark", "ct_ccl_cc_1 light", "ct_ccl_cc_1 dark", "ct_sqr_prin_1 light"];
        var sheet = new Sheet(columns.Length, materials.Count, "stone materials: default cut, round cabochon, princess");
        for (int r = 0; r < materials.Count; r++)
        {
            var m = materials[r];
            sheet.Put(0, r, stage.Draw(Solitaire("bz_ptl_prong_cir_1", "ct_ccl_base", m), Light), m + " / ct_ccl_base");
            sheet.Put(1, r, stage.Draw(Solitaire("bz_ptl_prong_cir_1", "ct_ccl_base", m), Dark), "dark");
            sheet.Put(2, r, stage.Draw(Solitaire("bz_full_base", "ct_ccl_cc_1", m), Light), "ct_ccl_cc_1");
            sheet.Put(3, r, stage.Draw(Solitaire("bz_full_base", "ct_ccl_cc_1", m), Dark), "dark");
            sheet.Put(4, r, stage.Draw(Solitaire("bz_ptl_prong_quad_1", "ct_sqr_prin_1", m), Light), "ct_sqr_prin_1");
        }
        return sheet.Save(Path.Combine(outDir, "stones.png"));
    }

    static string Settings(RaylibWindow window, CatalogueContent content, string outDir)
    {
        using var stage = new TileStage(window, content);
        var bezels = PartRecipes.Bezels.Keys.ToList();
        // The default cut is left out here; Stones already shows it. The sheet costs one render
        // for each pair of bezel and cut, so it grows with the product of the two tables.
        var cuts = PartRecipes.Cuttings.Keys.Where(c => c != "ct_ccl_base").ToList();
        var sheet = new Sheet(cuts.Count, bezels.Count, "settings (rows) by cut (columns), diamond in yellow gold");
        // The sheet has no row headings, so the caption in column 0 carries the bezel's name along
        // with the cut's.
        for (int r = 0; r < bezels.Count; r++)
            for (int c = 0; c < cuts.Count; c++)
                sheet.Put(c, r, stage.Draw(Solitaire(bezels[r], cuts[c], "fct_diamond_1", "mt_gold_yellow_1"), Light), c == 0 ? bezels[r] + " " + cuts[c] : cuts[c]);
        return sheet.Save(Path.Combine(outDir, "settings.png"));
    }

    static string Metals(RaylibWindow window, CatalogueContent content, string outDir)
    {
        using var stage = new TileStage(window, content);
        var metals = MaterialRecipes.All.Keys.Where(n => n.StartsWith("mt_", StringComparison.Ordinal)).ToList();
        var sheet = new Sheet(3, metals.Count, "shank metals: whole ring light and dark, close to the band");
        for (int r = 0; r < metals.Count; r++)
        {
            // One design serves the three columns. The first two pass head: false to frame the
            // whole ring; the third keeps the default framing on the first bezel and moves the
            // camera round to 70 degrees and down to 10.
            var design = Solitaire("bz_ptl_prong_cir_1", "ct_ccl_rd_1", "fct_diamond_1", metals[r]);
            sheet.Put(0, r, stage.Draw(design, Light, head: false), metals[r]);
            sheet.Put(1, r, stage.Draw(design, Dark, head: false), "dark");
            sheet.Put(2, r, stage.Draw(design, Light, yawDeg: 70f, pitchDeg: 10f), "head, from the side");
        }
        return sheet.Save(Path.Combine(outDir, "metals.png"));
    }

    static string Thumbnails(CatalogueContent content, string outDir)
    {
        var names = content.Thumbnails.Keys.Where(n => !n.StartsWith("bg_", StringComparison.Ordinal)).ToList();
        const int Per = 8;
        // Rounds the row count up: 17 names give (17 + 7) / 8 = 3 rows, the last holding one
        // picture. With no names this is 0, which Sheet raises to 1.
        var sheet = new Sheet(Per, (names.Count + Per - 1) / Per, "part-list thumbnails", tile: 128);
        for (int i = 0; i < names.Count; i++)
        {
            // over the list's light ground, as a player sees them
            var img = content.Thumbnails[names[i]];
            // Blends on a copy, because the array belongs to the catalogue content and writing
            // into it would change the thumbnail itself.
            var px = (byte[])img.Pixels.Clone();
            for (int p = 0; p < px.Length; p += 4)
            {
                float a = px[p + 3] / 255f;
                // Ordinary alpha blending over the ground (236, 232, 228). A red of 100 at alpha
                // 128 gives a = 0.502 and 50.2 + 117.5 = 167.7, stored as 167. Alpha must still
                // hold its old value while a is read, so it is set to 255 only afterwards;
                // Sheet.Put copies bytes without blending.
                for (int c = 0; c < 3; c++) px[p + c] = (byte)(px[p + c] * a + (c == 0 ? 236 : c == 1 ? 232 : 228) * (1 - a));
                px[p + 3] = 255;
            }
            // Fills the grid row by row: index 10 lands in column 2 of row 1. Put does not scale,
            // so a thumbnail larger than 128 pixels is cropped.
            sheet.Put(i % Per, i / Per, new RgbaImage(img.Width, img.Height, px), names[i]);
        }
        return sheet.Save(Path.Combine(outDir, "thumbnails.png"));
    }

    // ---- the design screen's backdrop: background, glow, reflection and piece through the engine's frame ----

    /// <summary>The piece kinds a player designs, each on a light and on a dark background.</summary>
    static readonly (string name, UserRingData design, int kind)[] Kinds =
    [
        ("ring-one-stone", new UserRingData
        {
            isTouched = true, shankModel = "sk_sos_spt_b_2", shankMaterial = "mt_gold_white_1", bezelModels = ["bz_ptl_prong_cir_1"],
            centerStoneModels = [Keys("ct_ccl_rd_1")], centerStoneMaterials = [Keys("fct_diamond_1")],
            accentStoneModels = ["ct_ccl_rd_1", "ct_ccl_rd_1"], accentStoneMaterials = ["fct_diamond_1", "fct_diamond_1"],
        }, 0),
        ("ring-three-stones", new UserRingData
        {
            isTouched = true, shankModel = "sk_sos_str_b_3", shankMaterial = "mt_gold_yellow_1",
            bezelModels = ["bz_ptl_prong_cir_1", "bz_ptl_prong_cir_1", "bz_ptl_prong_cir_1"],
            centerStoneModels = [Keys("ct_ccl_rd_1"), Keys("ct_obln_ov_1"), Keys("ct_obln_ov_1")],
            centerStoneMaterials = [Keys("fct_diamond_1"), Keys("fct_sapphire_1"), Keys("fct_sapphire_1")],
        }, 0),
        ("earrings", new UserRingData
        {
            isTouched = true, shankModel = "sk_ear_dang_b_2", shankMaterial = "mt_gold_rose_1", bezelModels = ["bz_ptl_prong_cir_1"],
            centerStoneModels = [Keys("ct_obln_pear_1")], centerStoneMaterials = [Keys("fct_aquamarine_1")],
        }, 1),
        ("brooch", new UserRingData
        {
            isTouched = true, shankModel = "sk_brc_statement_b_1", shankMaterial = "mt_gold_yellow_1", bezelModels = ["bz_full_brbase"],
            centerStoneModels = [Keys("ct_sqr_cshn_1")], centerStoneMaterials = [Keys("fct_emerald_1")],
            accentStoneModels = ["ct_ccl_rd_1"], accentStoneMaterials = ["fct_diamond_1"],
        }, 2),
    ];

    /// <summary>
    /// The order sets the columns of both sheets, and the first entry also supplies the background
    /// of the "entering" column.
    /// </summary>
    static readonly string[] Grounds = ["bg_bs_grad_0", "bg_mb_white_1", "bg_mb_black_1", "bg_fb_velvet_1", "bg_color_navy"];

    /// <summary>
    /// An iterator, so its body runs only while the caller enumerates it. It calls ScreenFrames for
    /// every pair of kind and ground, 4 by 5 or 20 engine runs, even when only one of the two
    /// sheets is wanted.
    /// </summary>
    static IEnumerable<string> Pieces(RaylibWindow window, CatalogueContent content, string outDir, bool screens, bool captures)
    {
        // The trailing separator is needed because the file name is later joined on by plain
        // concatenation. The same string becomes the snapshot's path in ScreenFrames.
        var captureDir = Path.Combine(Path.GetFullPath(outDir), "captures") + Path.DirectorySeparatorChar;
        if (captures) Directory.CreateDirectory(captureDir);
        // columns: each background settled, and the first background a few frames into the appear motion
        const int Shrink = 3;
        // One column more than there are grounds, for the entering frame, which is why settled
        // pictures go to g + 1. Tiles are 540 / 3 = 180 by 960 / 3 = 320, exactly what Downscale
        // returns.
        var screenSheet = new Sheet(Grounds.Length + 1, Kinds.Length, "the design screen's piece on its backgrounds (first column: 6 frames in)",
            tile: ScreenW / Shrink, tileH: ScreenH / Shrink);
        var captureSheet = new Sheet(Grounds.Length, Kinds.Length, "design captures (the low square, 256 px)", tile: 256);
        for (int k = 0; k < Kinds.Length; k++)
        {
            var (name, design, kind) = Kinds[k];
            for (int g = 0; g < Grounds.Length; g++)
            {
                var key = name + "_" + Grounds[g];
                // A null directory tells ScreenFrames to skip the capture stage. The early frame
                // comes back on every call but is used only for the first ground.
                var (early, settled) = ScreenFrames(window, content, design, kind, Grounds[g], captures ? captureDir : null, key);
                if (g == 0) screenSheet.Put(0, k, Downscale(early, Shrink), name + " entering");
                screenSheet.Put(g + 1, k, Downscale(settled, Shrink), Grounds[g]);
                var file = captureDir + key + ".png";
                // A capture that left no file is passed over, and its cell keeps the sheet's plain
                // ground with no caption.
                if (captures && File.Exists(file)) captureSheet.Put(g, k, Png.Decode(File.ReadAllBytes(file)), key);
            }
        }
        if (screens) yield return screenSheet.Save(Path.Combine(outDir, "pieces.png"));
        if (captures) yield return captureSheet.Save(Path.Combine(outDir, "captures.png"));
    }

    /// <summary>
    /// Runs one design on one background in an engine of its own, so no animation state carries
    /// over between cells. The stage is built in the scene callback, then ticked by hand at a fixed
    /// 1/60 s, which keeps the motion independent of how fast the machine renders.
    /// </summary>
    static (RgbaImage early, RgbaImage settled) ScreenFrames(RaylibWindow window, CatalogueContent content, UserRingData design, int kind,
        string background, string? captureDir, string key)
    {
        using var device = new RaylibGraphicsDevice(window.Resources) { Background = new Raylib_cs.Color(20, 20, 60, 255) };
        var engine = new GameEngine(device, screenWidth: ScreenW, screenHeight: ScreenH);
        DesignStage stage = null!;
        // One list of cameras for each kind: 0 for the rings, 1 for the earrings, 2 for the
        // brooch. DesignStage.Build receives the lists, and presets[kind] must hold a camera by
        // the time its first one is enabled.
        List<DesignVcam>[] presets = [new(), new(), new()];
        engine.Scenes.Register("Sheet", scene =>
        {
            CatalogueFactory.Create(scene, content, new SpecData());
            var kit = UIRuntime.For(scene.engine).UseKit();
            var root = scene.CreateObject("Canvas").AddComponent<CanvasObject>().root;
            var (bg, bgForSnapshot, glow, reflection, piece) = PieceBackdropBuilder.Build(new UIFactory(kit), kit, root);
            stage = DesignStage.Build(scene, piece, presets[0], presets[1], presets[2]);
            stage._backdrop!._source = bgForSnapshot;
            stage.AddReflection(root.GetComponent<Canvas>()!, reflection);
            stage._reflectionCamera!.gameObject.SetActive(true);
            stage._lightingTurn!.Pause();
            presets[kind][0].enabled = true;
            // A name the part list does not know leaves the backdrop as the builder made it. A
            // known one sets the same sprite and colour on the visible background and on the one
            // for snapshots, so screen and capture agree.
            if (PartList.Instance?.GetInGameBg(background) is { } entry)
            {
                foreach (var image in new[] { bg, bgForSnapshot })
                {
                    image.sprite = entry._background;
                    image.color = entry._color;
                }
                glow.color = entry._halo;
            }
        });
        engine.Scenes.LoadScene("Sheet");
        RgbaImage? early = null, settled = null;
        const int Frames = 60, Early = 6;
        try
        {
            // The loop makes 61 passes. The design is loaded at the end of pass 0, the early
            // picture is read in pass 7 and the settled one in pass 60, one second of engine time
            // after loading.
            for (int i = 0; i <= Frames; i++)
            {
                BeginDrawing();
                engine.Tick(1 / 60f);
                // Both reads sit between Tick and EndDrawing, since EndDrawing swaps the buffers
                // and ends the frame just drawn.
                if (i == Early + 1) early = PixelCapture.Screen();
                if (i == Frames) settled = PixelCapture.Screen();
                EndDrawing();
                if (i == 0)
                {
                    // Loading waits until the scene has had its first tick. The ring gets a copy
                    // because the entry in Kinds is shared by the runs on the other backgrounds.
                    stage._ring!.LoadData(design.Copy(), 1);
                    if (kind == 1) stage._ring.ShowDuplicate(true, false);
                }
            }
            if (captureDir is not null && stage._snapShot is { } snap)
            {
                // as the bill takes it: the capture camera switched on, the piece in its result pose a second later
                snap._path = captureDir;
                stage._snapshotCamera!.gameObject.SetActive(true);
                // The automatic turn is ended before the result pose is asked for. The pose then
                // needs the 60 ticks below to play out, as engine time advances only through Tick.
                stage._ring!.EndAutoRotation();
                stage._ring.GameResultRotation();
                for (int i = 0; i < 60; i++)
                {
                    BeginDrawing();
                    engine.Tick(1 / 60f);
                    EndDrawing();
                }
                // The key becomes the file's name: Pieces afterwards looks for the directory, this
                // key and ".png". The path and the snapshot camera must be set before this call.
                new StageCapture(stage).CaptureSnapShot(key);
                stage._snapshotCamera.gameObject.SetActive(false);
            }
            // Neither can be null here, as passes 7 and 60 both lie within the loop.
            return (early!, settled!);
        }
        finally
        {
            // Quits the engine even when a tick or the capture throws; the graphics device is
            // disposed after this, when the method is left.
            engine.Quit();
        }
    }

    /// <summary>
    /// Shrinks by averaging blocks of f by f pixels, channel by channel, alpha included. Sizes
    /// round down, so columns or rows left over at the right and bottom edges are dropped.
    /// </summary>
    static RgbaImage Downscale(RgbaImage img, int f)
    {
        int w = img.Width / f, h = img.Height / f;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < f; dy++)
                        for (int dx = 0; dx < f; dx++) sum += img.Pixels[((y * f + dy) * img.Width + x * f + dx) * 4 + c];
                    // Integer division truncates: with f = 3, nine values adding up to 1000 give
                    // 111. The largest sum, 9 · 255 = 2295, gives 255, so the cast to byte cannot
                    // overflow.
                    px[(y * w + x) * 4 + c] = (byte)(sum / (f * f));
                }
        return new RgbaImage(w, h, px);
    }

    /// <summary>A grid of tiles with a caption under each, written as one PNG.</summary>
    sealed class Sheet
    {
        readonly int _cols, _rows, _tw, _th;
        readonly byte[] _pixels;
        readonly List<(int x, int y, string text)> _labels = new();
        readonly string _title;
        int W => _cols * _tw;
        /// <summary>
        /// The title strip, then for each row a picture and its caption strip: three rows of
        /// 200-pixel tiles make 16 + 3 · 216 = 664.
        /// </summary>
        int H => Label + _rows * (_th + Label);

        /// <summary>
        /// At least one row is kept, so an empty list still gives an image with some height.
        /// Without tileH the tiles are square.
        /// </summary>
        public Sheet(int cols, int rows, string title, int tile = Tile, int? tileH = null)
        {
            (_cols, _rows, _tw, _th, _title) = (cols, Math.Max(1, rows), tile, tileH ?? tile, title);
            // RGBA bytes, row by row from the top. The opaque dark grey fill is what shows around
            // pictures smaller than their tile and behind the captions.
            _pixels = new byte[W * H * 4];
            for (int i = 0; i < _pixels.Length; i += 4) (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) = ((byte)48, (byte)48, (byte)52, (byte)255);
        }

        /// <summary>
        /// Copies the picture unscaled to the tile's top left corner, cropping what exceeds the
        /// tile. With 200-pixel tiles, row 1 starts at y = 16 + 216 = 232 and its caption at 435.
        /// The column and row must lie within the counts given to the constructor.
        /// </summary>
        public void Put(int col, int row, RgbaImage img, string label)
        {
            int x0 = col * _tw, y0 = Label + row * (_th + Label);
            for (int y = 0; y < Math.Min(_th, img.Height); y++)
                Array.Copy(img.Pixels, y * img.Width * 4, _pixels, ((y0 + y) * W + x0) * 4, Math.Min(_tw, img.Width) * 4);
            // Captions are only noted here, because the text is drawn on the native image that
            // Save creates.
            _labels.Add((x0 + 3, y0 + _th + 3, label));
        }

        /// <summary>
        /// Copies the pixels into a raylib image, draws the text on it and exports it, returning
        /// the path so that Run can print it.
        /// </summary>
        public unsafe string Save(string path)
        {
            var image = GenImageColor(W, H, Raylib_cs.Color.Black);
            // GenImageColor makes an image of four bytes a pixel, so its buffer is exactly as long
            // as _pixels. The copy overwrites the whole image and therefore has to come before the
            // title and captions.
            fixed (byte* p = _pixels) Buffer.MemoryCopy(p, image.Data, _pixels.Length, _pixels.Length);
            ImageDrawText(ref image, _title, 4, 3, 10, Raylib_cs.Color.White);
            foreach (var (x, y, text) in _labels) ImageDrawText(ref image, text, x, y, 10, new Raylib_cs.Color(225, 225, 225, 255));
            ExportImage(image, path);
            // The image lives in native memory that the garbage collector does not manage, so it
            // is released by hand.
            UnloadImage(image);
            return path;
        }
    }
}
