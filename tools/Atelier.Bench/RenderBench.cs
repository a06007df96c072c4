/*
 * Opens a hidden window, builds one scene and times it drawn by the engine's renderer and by
 * `BareLoop`, then prints the figures as one JSON object. `Run` drives everything on the calling
 * thread: warm-up, optional screenshot, measured rounds, statistics. `BareLoop.Prepare` flattens
 * the scene and its UI draw lists into arrays, and `BareLoop.Frame` replays them. Both sides share
 * the renderer's shader programs, the two cameras and the reflection texture. The order matters:
 * engine frames come first, then `Prepare`, then the first bare frame, and GPU resources are
 * released while the window is open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Atelier.Engine.Raylib.Host;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Atelier.Engine.Raylib.Capture;

namespace Atelier.Bench;

/// <summary>
/// Frame time of the design-screen-like scene through the backend, against a bare Raylib-cs loop drawing
/// the same meshes with the same shaders, measured in alternating rounds of one run. A third side draws the bare
/// loop's meshes with raylib's flat default shader, so the cost of the game's shaders per pixel shows apart from the
/// draw overhead the ratio measures.
/// Options: --frames N (per round and side, default 200), --rounds R (default 4), --screenshot FILE.png.
/// </summary>
public sealed unsafe class RenderBench : IBenchCommand
{
    /// <summary>
    /// The window, the scene and the y flips in `BareLoop` all use this size, so both sides cover
    /// the same pixels.
    /// </summary>
    const int Width = 720, Height = 1280;

    public string Name => "render";

    public int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 200), rounds = IntOption(args, "--rounds", 4);
        string? shot = StringOption(args, "--screenshot");
        var window = RaylibWindow.TryOpen(new WindowSettings { Width = Width, Height = Height, Hidden = true, Resizable = false, TargetFps = 0 }, out var error);
        if (window is null)
        {
            // A window that cannot open still yields one JSON object, and exit code 3 sets it
            // apart from the 2 that `Program` returns for an unknown command.
            Console.WriteLine(JsonSerializer.Serialize(new { bench = "render", error }));
            return 3;
        }
        using (window)
        {
            // These three hold GPU resources, so they live inside the window's using block and are
            // disposed, last one first, before the window closes.
            using var renderer = new Renderer3D(window.Resources);
            using var scene = new RenderBenchScene(window.Resources, Width, Height);
            using var ui = new DrawListExecutor(window.Resources) { Glyphs = scene.Glyphs };
            ui.Register(scene.Atlas);
            // Both sides render the mirror view into this one texture. The UI executor finds it by
            // its registered id, the bare loop through the reference passed to its constructor.
            var reflection = LoadRenderTexture(RenderBenchScene.ReflectionSize, RenderBenchScene.ReflectionSize);
            ui.Register(RenderBenchScene.ReflectionId, reflection);
            var main = CameraView.LookAt(new Vector3(0, 42, -58), new Vector3(0, 2, 0), 30f);
            main.Background = new Color(236, 232, 228, 255);
            var mirror = CameraView.LookAt(new Vector3(0, -34, -18), new Vector3(0, 4, 0), 32f);
            mirror.Background = new Color(60, 56, 54, 255);
            mirror.Target = reflection;

            // sized up front: a list growing inside the measured rounds would count as the frame's allocation
            var ours = new List<double>(frames * rounds);
            var bare = new List<double>(frames * rounds);
            var flat = new List<double>(frames * rounds);
            var baseline = new BareLoop(renderer, reflection, main, mirror);
            // Each engine frame overwrites these counts, so the report shows the last frame and
            // not a sum over the run.
            int drawCalls = 0, batches = 0, quads = 0;
            long allocated = 0, allocFrames = 0;

            // A one-shot request: the next `OurFrame` saves the screen to this path and clears it,
            // which keeps the capture out of the measured frames.
            string? capture = null;
            void OurFrame()
            {
                BeginDrawing();
                renderer.ResetCounters();
                renderer.ClearQueue();
                foreach (var it in scene.Items) renderer.Submit(it.Mesh, it.Material, it.World);
                // One submitted queue serves both views. The mirror goes before the UI so that
                // quads sampling its texture show this frame's image.
                renderer.Render(mirror);
                renderer.Render(main);
                // Layout and draw-list building fall inside the timed frame, while the bare loop
                // replays quads built once, so the ratio also contains this UI work.
                scene.Ui.ValidateLayout();
                ui.ResetCounters();
                ui.Execute(scene.Ui.BuildDrawLists(), Width, Height);
                drawCalls = renderer.DrawCalls;
                batches = ui.Batches;
                quads = ui.Quads;
                if (capture is not null)
                {
                    // The pixels are read before `EndDrawing` swaps the buffers, while the
                    // finished frame is still the one being drawn to.
                    Png.Save(PixelCapture.Screen(), capture);
                    capture = null;
                }
                EndDrawing();
            }

            // warm up both paths (JIT, glyphs rasterised, textures uploaded) before any figure is kept
            for (int i = 0; i < 20; i++) OurFrame();
            // Must follow the engine's warm-up frames: `Prepare` copies the glyph pages as they
            // are now, and glyphs rasterised later would be missing from its textures.
            baseline.Prepare(scene.Ui.BuildDrawLists(), scene);
            for (int i = 0; i < 20; i++) baseline.Frame();
            if (shot is not null)
            {
                capture = shot;
                OurFrame();
            }

            // Interleaving the sides spreads slow drift, such as changing clock speeds, over all
            // three. With the defaults each side collects 4 x 200 = 800 samples.
            for (int r = 0; r < rounds; r++)
            {
                // Counts this thread's managed allocations around the engine frames alone; the
                // bare and flat loops lie outside the measured span.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    OurFrame();
                    ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                allocFrames += frames;
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    baseline.Frame();
                    bare.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                baseline.Flat = true;
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    baseline.Frame();
                    flat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                // Switched back so that the next round's bare frames use the game's shaders again.
                baseline.Flat = false;
            }
            UnloadRenderTexture(reflection);
            baseline.Dispose();

            double oursMedian = Percentile(ours, 0.5), bareMedian = Percentile(bare, 0.5);
            // A ratio above 1 means the first side is slower: 2.4 ms against 2.0 ms gives 1.2.
            // Bytes per frame is an integer division, so fractions are dropped.
            var result = new
            {
                bench = "render",
                width = Width,
                height = Height,
                frames_per_side = ours.Count,
                mesh_draws = drawCalls,
                centre_stones = scene.CentreStones,
                accent_stones = scene.AccentStones,
                ui_batches = batches,
                ui_quads = quads,
                ours = new { median_ms = Round(oursMedian), p99_ms = Round(Percentile(ours, 0.99)) },
                bare_raylib = new { median_ms = Round(bareMedian), p99_ms = Round(Percentile(bare, 0.99)) },
                flat_shader = new { median_ms = Round(Percentile(flat, 0.5)), p99_ms = Round(Percentile(flat, 0.99)) },
                ratio_median = Round(oursMedian / bareMedian),
                shader_cost_ratio = Round(bareMedian / Percentile(flat, 0.5)),
                ratio_p99 = Round(Percentile(ours, 0.99) / Percentile(bare, 0.99)),
                allocated_bytes_per_frame = allocFrames == 0 ? 0 : allocated / allocFrames,
                renderer = Rlgl.GetVersion().ToString(),
            };
            Console.WriteLine(JsonSerializer.Serialize(result));
        }
        return 0;
    }

    static double Round(double v) => Math.Round(v, 3);

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, with no interpolation. For 800 values, 0.5 picks
    /// index 399, the lower of the two middle ones, and 0.99 picks index 791. An empty list gives
    /// 0.
    /// </summary>
    static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>
    /// Falls back when the option is absent, comes last without a value, or is not a positive
    /// integer, so `--frames 0` still runs 200 frames.
    /// </summary>
    static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The same frame written straight against Raylib-cs: fixed matrices, one DrawMesh per item, DrawTexturePro per quad.</summary>
    sealed class BareLoop(Renderer3D renderer, RenderTexture2D reflection, CameraView main, CameraView mirror) : IDisposable
    {
        /// <summary>
        /// Everything one mesh needs per frame, computed ahead so that the timed loop does no
        /// matrix work. The sphere's W, doubled, becomes the gem size.
        /// </summary>
        readonly record struct Draw(Mesh Mesh, ShaderProgram Program, SurfaceMaterial M, Matrix4x4 Transform, Matrix4x4 Inverse, bool Mirrored, Vector4[] Planes, FacetOrder Facets, Vector4 Sphere);
        /// <summary>
        /// `Clip` is an index into `_clips`, where 0 means unclipped. `Premultiplied` selects the
        /// blend mode.
        /// </summary>
        readonly record struct UiQuad(Texture2D Texture, Rectangle Source, Rectangle Dest, Color Color, int Clip, bool Premultiplied);

        Draw[] _draws = [];
        UiQuad[] _quads = [];
        Rectangle[] _clips = [];
        /// <summary>
        /// Textures uploaded by `Prepare` and unloaded by `Dispose`. The default white texture and
        /// the reflection stay out, since raylib and `Run` own them.
        /// </summary>
        readonly List<Texture2D> _own = new();
        Material _flat;

        /// <summary>Draws every mesh with raylib's default shader instead of the game's.</summary>
        public bool Flat { get; set; }

        public void Prepare(IReadOnlyList<DrawList> lists, RenderBenchScene s)
        {
            _draws = s.Items.Select(it =>
            {
                var gl = Handedness.Matrix(it.World);
                Matrix4x4.Invert(gl, out var inv);
                // `System.Numerics` keeps translation in the last row and raylib in the last
                // column, hence the transposes. A negative determinant, as from a scale of (-1, 1,
                // 1), marks a mesh whose triangle winding is reversed.
                return new Draw(it.Mesh.Mesh, renderer.Program(it.Material.Kind), it.Material, Matrix4x4.Transpose(gl), Matrix4x4.Transpose(inv),
                    gl.GetDeterminant() < 0, it.Mesh.FacetPlanes.ToArray(), it.Mesh.Facets, it.Mesh.BoundingSphere);
            }).OrderBy(d => (int)d.M.Kind).ToArray(); // grouped by shader, as any hand-written loop would

            Texture2D atlas;
            fixed (byte* p = s.Atlas.Pixels)
                atlas = new Texture2D { Id = Rlgl.LoadTexture(p, s.Atlas.Width, s.Atlas.Height, PixelFormat.UncompressedR8G8B8A8, 1), Width = s.Atlas.Width, Height = s.Atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _own.Add(atlas);
            _flat = LoadMaterialDefault();
            var pages = new List<Texture2D>();
            foreach (var page in s.Glyphs.Pages)
            {
                // Two bytes per pixel, gray then alpha, to match the `UncompressedGrayAlpha`
                // upload below.
                var ga = new byte[page.Width * page.Height * 2];
                page.CopyAsGrayAlpha(0, 0, page.Width, page.Height, ga);
                fixed (byte* p = ga)
                    pages.Add(new Texture2D { Id = Rlgl.LoadTexture(p, page.Width, page.Height, PixelFormat.UncompressedGrayAlpha, 1), Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            }
            _own.AddRange(pages);
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var quads = new List<UiQuad>();
            // Slot 0 is a placeholder, which lets index 0 stand for no clipping.
            var clips = new List<Rectangle> { default };
            foreach (var list in lists)
                foreach (var c in list.Commands)
                {
                    if (c.Type != DrawCommandType.Quad)
                    {
                        // Clips are y-up and scissor rectangles start at the top: a clip from y
                        // 1000 to 1200 starts at 1280 - 1200 = 80. Later clipped quads refer to
                        // the newest entry.
                        if (c.HasClip) clips.Add(new Rectangle(c.Clip.X, Height - c.Clip.YMax, c.Clip.Width, c.Clip.Height));
                        continue;
                    }
                    var tex = c.Texture.Kind switch
                    {
                        TextureKind.Texture => atlas,
                        TextureKind.GlyphPage when c.Texture.Id < pages.Count => pages[c.Texture.Id],
                        TextureKind.RenderTexture => reflection.Texture,
                        _ => white,
                    };
                    bool rt = c.Texture.Kind == TextureKind.RenderTexture;
                    // `P3` is the top left corner and `P1` the bottom right, each with its
                    // matching texture coordinate. Two corners suffice only for an axis-aligned
                    // quad.
                    var src = new Rectangle(c.Uv3.X * tex.Width, c.Uv3.Y * tex.Height, (c.Uv1.X - c.Uv3.X) * tex.Width, (c.Uv1.Y - c.Uv3.Y) * tex.Height);
                    // Render textures store their rows bottom up, so the source is mirrored and
                    // given a negative height, which raylib draws flipped.
                    if (rt) src = new Rectangle(src.X, tex.Height - src.Y, src.Width, -src.Height);
                    var dest = new Rectangle(c.P3.X, Height - c.P3.Y, c.P1.X - c.P3.X, c.P3.Y - c.P1.Y);
                    // The cast truncates: 0.5 becomes 127.
                    var col = new Color((byte)(c.Color.R * 255), (byte)(c.Color.G * 255), (byte)(c.Color.B * 255), (byte)(c.Color.A * 255));
                    quads.Add(new UiQuad(tex, src, dest, col, c.HasClip ? clips.Count - 1 : 0, rt));
                }
            _quads = quads.ToArray();
            _clips = clips.ToArray();
        }

        void Camera(in CameraView cam)
        {
            var (fwd, up) = Handedness.Basis(cam.Rotation);
            var eye = Handedness.Point(cam.Position);
            int w = cam.Target?.Texture.Width ?? Width, h = cam.Target?.Texture.Height ?? Height;
            if (cam.Target is { } t) BeginTextureMode(t);
            ClearBackground(cam.Background);
            BeginMode3D(new Camera3D(eye, eye + fwd, up, cam.FieldOfView, CameraProjection.Perspective));
            // `BeginMode3D` sets up depth testing and matrices of its own. Both matrices are then
            // replaced so that the view's near and far planes and its target's aspect apply, 720 /
            // 1280 = 0.5625 on screen.
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, (double)w / h, cam.Near, cam.Far));
            Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + fwd, up));
            // Set once per view, because the eye differs between mirror and main.
            renderer.SetFrameUniformsFor(eye);
            foreach (ref readonly var d in _draws.AsSpan())
            {
                if (Flat)
                {
                    DrawMesh(d.Mesh, _flat, d.Transform);
                    continue;
                }
                var p = d.Program;
                // Uniforms keep their values between draws and materials of one kind share a
                // program, so each mesh sets its own before drawing.
                p.Set(p.BaseColor, d.M.BaseColor);
                p.Set(p.Opacity, d.M.Opacity);
                p.Set(p.Roughness, d.M.Roughness);
                p.Set(p.Translucency, d.M.Translucency);
                if (d.M.Kind == SurfaceKind.FacetedGem)
                {
                    p.Set(p.Ior, d.M.Ior);
                    p.Set(p.Dispersion, d.M.Dispersion);
                    p.Set(p.Sparkle, d.M.Sparkle);
                    p.Set(p.GemSize, d.Sphere.W * 2f);
                    p.SetFacets(d.Planes, d.Facets);
                    p.Set(p.GemSphere, d.Sphere);
                    p.SetMatrix(p.ModelInv, d.Inverse);
                }
                // Reversed winding makes back-face culling drop the visible side, so front faces
                // (0) are culled for this mesh and back faces (1) restored after it.
                if (d.Mirrored) Rlgl.SetCullFace(0);
                DrawMesh(d.Mesh, p.Material, d.Transform);
                if (d.Mirrored) Rlgl.SetCullFace(1);
            }
            EndMode3D();
            if (cam.Target is not null) EndTextureMode();
        }

        /// <summary>
        /// Quads keep their draw-list order because later ones paint over earlier ones. Scissor and
        /// blend state change only where neighbouring quads differ, as each change breaks raylib's
        /// batch.
        /// </summary>
        public void Frame()
        {
            BeginDrawing();
            Camera(mirror);
            Camera(main);
            int clip = 0;
            bool premult = false;
            foreach (ref readonly var q in _quads.AsSpan())
            {
                if (q.Clip != clip)
                {
                    if (q.Clip == 0) EndScissorMode();
                    else { var r = _clips[q.Clip]; BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height); }
                    clip = q.Clip;
                }
                if (q.Premultiplied != premult)
                {
                    if (q.Premultiplied) BeginBlendMode(BlendMode.AlphaPremultiply); else EndBlendMode();
                    premult = q.Premultiplied;
                }
                DrawTexturePro(q.Texture, q.Source, q.Dest, Vector2.Zero, 0, q.Color);
            }
            // A scissor left on would also limit the next frame's `ClearBackground`.
            if (clip != 0) EndScissorMode();
            if (premult) EndBlendMode();
            EndDrawing();
        }

        /// <summary>
        /// Needs a live graphics context, so `Run` calls it before the window closes.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in _own) UnloadTexture(t);
        }
    }
}
