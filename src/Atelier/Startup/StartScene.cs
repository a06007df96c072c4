/*
 * Draws a title screen in two layers: a turning 3D ring over a gradient, then the name as UI on
 * top. The constructor builds the ring's parts once into _ring and lays out the text; Draw then
 * turns, queues and renders them each frame. The title depends on a fonts folder under the base
 * directory, and without it the ring still shows. The helpers made from the given GpuResources
 * live as long as the scene and go in Dispose.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Host;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Material = Atelier.Engine.Rendering.Materials.Material;
using Mesh = Atelier.Engine.Rendering.Meshes.Mesh;
using UIColor = Atelier.Engine.UI.Color;

namespace Atelier.Startup;

/// <summary>
/// The title card shown until the game's own scenes are wired in: a soft gradient, a solitaire turning
/// slowly, and the name set by the engine's text system.
/// </summary>
public sealed class StartScene : IDisposable
{
    static readonly Color Top = new(251, 246, 239, 255);
    static readonly Color Bottom = new(233, 216, 203, 255);

    readonly Renderer3D _renderer;
    readonly MaterialBridge _materials;
    readonly GpuMeshCache _meshes;
    readonly DrawListExecutor _ui;
    readonly UISystem _canvas;
    /// <summary>
    /// Local places a part in the ring's own space; Draw multiplies it by the shared spin, so the
    /// parts turn as one body.
    /// </summary>
    readonly List<(Mesh Mesh, Material Material, Matrix4x4 Local)> _ring = new();
    /// <summary>
    /// Degrees, wrapped below 360 so the angle keeps its precision in a long run.
    /// </summary>
    float _spinDeg;

    public StartScene(GpuResources resources, string baseDirectory, int width, int height)
    {
        _renderer = new Renderer3D(resources);
        _materials = new MaterialBridge(resources);
        _meshes = new GpuMeshCache(resources);
        BuildRing();

        // The text generator and the draw executor must share this one atlas, or the glyph
        // positions in the text would not match the texture being drawn.
        var glyphs = new GlyphAtlas(1024, 1024);
        _ui = new DrawListExecutor(resources) { Glyphs = glyphs };
        _canvas = new UISystem(new Vector2(width, height));
        var fontFolder = Path.Combine(baseDirectory, "content", "fonts");
        if (Directory.Exists(fontFolder))
        {
            var fonts = FontLibrary.LoadFromFolder(fontFolder);
            _canvas.textLayouter = new EngineTextLayouter(new TextGenerator(glyphs), f => fonts.ForLanguage(f));
            BuildTitle();
        }
        else
        {
            Atelier.Engine.Logging.Log.Warning($"title: no fonts in {fontFolder}; the name is left out");
        }
    }

    void BuildRing()
    {
        const float stone = 6.5f;
        var gold = MaterialPresets.Gold();
        var band = BandBuilder.Shank(BandSpec.Tapered(3f, 1.8f, 2f, 1.5f), headStones: 1);
        _ring.Add((band.Mesh, gold, Matrix4x4.Identity));
        // A band that reports no holder still gets a head, 10 units above the centre and facing
        // up.
        var head = band.BezelHolders.Count > 0 ? band.BezelHolders[0] : new HolderPose(new Vector3(0, 10, 0), Vector3.UnitY, 1);
        // With System.Numerics the left factor applies first: the head is turned, then moved.
        // Swapped, the rotation would swing the offset around the origin too.
        var place = Matrix4x4.CreateFromQuaternion(head.Rotation) * Matrix4x4.CreateTranslation(head.Position);
        var prongs = SettingBuilder.Prongs(SettingShape.Round, stone, 6);
        _ring.Add((prongs.Mesh, gold, place));
        // The seat is given in the prongs' space, not the ring's, so the gem below goes through
        // seatPlace first and place second.
        var seat = prongs.StoneGroups.Count > 0 && prongs.StoneGroups[0].Count > 0
            ? prongs.StoneGroups[0][0]
            : new HolderPose(new Vector3(0, SettingBuilder.SeatHeight * stone, 0), Vector3.UnitY, 1);
        var seatPlace = Matrix4x4.CreateFromQuaternion(seat.Rotation) * Matrix4x4.CreateTranslation(seat.Position);
        _ring.Add((GemBuilder.Build(GemCut.RoundBrilliant, stone), MaterialPresets.Diamond(), seatPlace * place));
    }

    void BuildTitle()
    {
        var root = _canvas.CreateCanvas("title");
        // The anchors are fractions of the canvas, and a zero sizeDelta makes the box exactly the
        // anchored area. In a 960-pixel-high window, 0.22 to 0.34 is about 211 to 326 pixels from
        // the bottom.
        Text Line(string text, int size, uint rgb, float yMin, float yMax)
        {
            var n = root.AddChild("line");
            n.anchorMin = new Vector2(0, yMin);
            n.anchorMax = new Vector2(1, yMax);
            n.sizeDelta = Vector2.Zero;
            var t = n.AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.color = UIColor.FromHex(rgb);
            t.alignment = TextAnchor.MiddleCenter;
            return t;
        }
        Line("Atelier", 132, 0x3E2C26, 0.22f, 0.34f);
        Line("RING  DESIGN  STUDIO", 30, 0x7A6054, 0.17f, 0.22f);
    }

    public void Draw(WindowFrame frame)
    {
        int w = frame.Width, h = frame.Height;
        ClearBackground(Top);
        DrawRectangleGradientV(0, 0, w, h, Top, Bottom);
        DrawCircleGradient(w / 2, (int)(h * 0.42f), w * 0.55f, new Color(255, 255, 255, 120), new Color(255, 255, 255, 0));

        // a slow turn, the same 0.3 degrees a frame the design screens use
        _spinDeg = (_spinDeg + 0.3f) % 360f;
        // At 0.3 degrees a frame a full turn takes 1200 frames, so the speed follows the frame
        // rate.
        var spin = Matrix4x4.CreateRotationY(_spinDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0, -4f, 0);
        _renderer.ClearQueue();
        foreach (var (mesh, material, local) in _ring)
            _renderer.Submit(_meshes.Get(mesh), _materials.Get(material), local * spin);
        // The 30 degrees are the minimum; windows taller than 1.6 to 1 widen the view below.
        // 540x960 gives 1.78 / 1.6 = 1.11, so about 33 degrees.
        var cam = CameraView.LookAt(new Vector3(0, 36, -112), new Vector3(0, -10f, 0), 30f);
        // Clearing colour as well would wipe the gradient drawn above.
        cam.Clear = CameraClear.DepthOnly;
        // keep the ring in the upper part of a portrait window, whatever its shape
        cam.FieldOfView = 30f * MathF.Max(1f, (float)h / w / 1.6f);
        _renderer.Render(cam);

        // The size is set before layout so that the anchored lines follow a resized window.
        _canvas.screenSize = new Vector2(w, h);
        _canvas.ValidateLayout();
        _ui.Execute(_canvas.BuildDrawLists(), w, h);
    }

    public void Dispose()
    {
        // Released in reverse order of creation. The GpuResources passed to the constructor are
        // not disposed here and stay with the caller.
        _ui.Dispose();
        _meshes.Dispose();
        _materials.Dispose();
        _renderer.Dispose();
    }
}
