/*
 * Builds a fixed 3D ring and its UI once, in the constructor, and then just holds them to be
 * drawn. Meshes are uploaded first, and Items pairs them with materials and world matrices, many
 * items sharing one mesh. The sprite atlas comes next because the UI system takes its white sprite
 * from it, and the overlay goes last because it adds its canvas to that system. Dispose releases
 * the uploaded meshes.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Sprites;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using UIColor = Atelier.Engine.UI.Color;
using UIImage = Atelier.Engine.UI.Image;

namespace Atelier.Bench;

/// <summary>
/// A design-screen-like scene: a shank with three bezels and their centre stones, sixty accent stones on the
/// shoulders, a reflection camera into a render texture, and a UI overlay showing it.
/// </summary>
internal sealed class RenderBenchScene : IDisposable
{
    public readonly record struct Item(GpuMesh Mesh, SurfaceMaterial Material, Matrix4x4 World);

    /// <summary>
    /// Draw list in build order: shank, then a bezel and its stone for each holder, then the
    /// accents. Items borrow their meshes; Meshes owns them.
    /// </summary>
    public readonly List<Item> Items = new();
    public readonly List<GpuMesh> Meshes = new();
    public readonly UISystem Ui;
    public readonly UITexture Atlas;
    public readonly GlyphAtlas Glyphs = new(1024, 1024);
    /// <summary>
    /// Counted while the items are added, so they give the stones really placed rather than the
    /// numbers asked of the shank builder.
    /// </summary>
    public readonly int CentreStones, AccentStones;
    /// <summary>
    /// The mirror image refers to its texture by this id. Nothing here renders into it, so the code
    /// that draws the scene has to supply the picture.
    /// </summary>
    public const int ReflectionId = 1;
    public const int ReflectionSize = 256;

    public RenderBenchScene(GpuResources gpu, int width, int height)
    {
        var gold = SurfaceMaterial.Metal(SurfaceMaterial.Metals.YellowGold, 0.12f);
        var stones = new[]
        {
            SurfaceMaterial.Gem(new Vector3(0.98f), 2.42f, 0.16f, 1.2f),
            SurfaceMaterial.Gem(new Vector3(0.004f, 0.025f, 0.3f), 1.77f, 0.04f, 0.9f),
            SurfaceMaterial.Gem(new Vector3(0.5f, 0.01f, 0.03f), 1.77f, 0.04f, 0.9f),
        };
        var accent = SurfaceMaterial.Gem(new Vector3(0.98f), 2.42f, 0.16f, 1.2f);

        var shank = BandBuilder.Shank(BandSpec.Tapered(), headStones: 3, accentsPerSide: 30, accentSize: 1.1f);
        var shankMesh = Add(gpu, shank.Mesh);
        Items.Add(new(shankMesh, gold, Matrix4x4.Identity));
        const float centreSize = 3.6f;
        var bezel = SettingBuilder.FullBezel(SettingShape.Round, centreSize);
        var bezelMesh = Add(gpu, bezel.Mesh);
        var centreMesh = Add(gpu, GemBuilder.Build(GemCut.RoundBrilliant, centreSize));
        // One bezel mesh serves all holders, so one seat pose, local to the bezel, is enough. If
        // the builder reports no stone, the seat falls back to a point straight up the Y axis,
        // scaled with the stone size.
        var seat = bezel.StoneGroups.Count > 0 && bezel.StoneGroups[0].Count > 0
            ? bezel.StoneGroups[0][0]
            : new HolderPose(new Vector3(0, SettingBuilder.SeatHeight * centreSize, 0), Vector3.UnitY, 1f);
        for (int i = 0; i < shank.BezelHolders.Count; i++)
        {
            var h = shank.BezelHolders[i];
            var place = Matrix4x4.CreateFromQuaternion(h.Rotation) * Matrix4x4.CreateTranslation(h.Position);
            Items.Add(new(bezelMesh, gold, place));
            // Leaves out the pose's scale because the centre mesh is already built at centreSize.
            var seatNoScale = Matrix4x4.CreateFromQuaternion(seat.Rotation) * Matrix4x4.CreateTranslation(seat.Position);
            // Row-vector order: the stone is first seated in the bezel, then moved with it onto
            // the ring. Swapping the factors would misplace it. The modulo repeats the materials
            // if there are more holders than three.
            Items.Add(new(centreMesh, stones[i % stones.Length], seatNoScale * place));
            CentreStones++;
        }
        // Built at size 1, so each accent's final size has to come from its pose matrix.
        var accentMesh = Add(gpu, GemBuilder.Build(GemCut.RoundBrilliant, 1f));
        foreach (var group in shank.StoneGroups)
            foreach (var pose in group)
            {
                Items.Add(new(accentMesh, accent, pose.ToMatrix()));
                AccentStones++;
            }

        Atlas = BuildAtlas(out var white, out var panel, out var disc);
        var fonts = FontLibrary.LoadFromFolder(FontLibrary.DefaultFolder);
        Ui = new UISystem(new Vector2(width, height))
        {
            textLayouter = new EngineTextLayouter(new TextGenerator(Glyphs), f => fonts.ForLanguage(f)),
            whiteSprite = white,
        };
        BuildOverlay(white, panel, disc);
    }

    /// <summary>
    /// Every upload goes through here, since Dispose frees just what is listed in Meshes.
    /// </summary>
    GpuMesh Add(GpuResources gpu, Mesh mesh)
    {
        var g = GpuMesh.Upload(gpu, mesh);
        Meshes.Add(g);
        return g;
    }

    /// <summary>
    /// Draws the 64 by 64 atlas in code: panel at top left of the pixel grid, disc to its right,
    /// white block in the far corner.
    /// </summary>
    static UITexture BuildAtlas(out Sprite white, out Sprite panel, out Sprite disc)
    {
        var t = new UITexture("bench-ui", 64, 64);
        // Colour is always white and the shape lives in alpha, so each image's own colour can tint
        // it.
        void Put(int x, int y, byte a) { int i = (y * 64 + x) * 4; t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255; t.Pixels[i + 3] = a; }
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) Put(60 + x, 60 + y, 255);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Distance to the inner square 10.5 to 20.5 gives rounded corners with a one-texel
                // soft edge. Texel (4, 3) has dx 6.5 and dy 7.5, distance about 9.92, so alpha is
                // 0.575 * 255, cut to 146.
                float dx = MathF.Max(MathF.Max(10.5f - x, x - 20.5f), 0), dy = MathF.Max(MathF.Max(10.5f - y, y - 20.5f), 0);
                Put(x, y, (byte)(Math.Clamp(10.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1) * 255));
                float cx = x - 15.5f, cy = y - 15.5f;
                Put(32 + x, y, (byte)(Math.Clamp(15.5f - MathF.Sqrt(cx * cx + cy * cy), 0, 1) * 255));
            }
        // Takes the inner 2 by 2 of the 4 by 4 block, so filtered sampling at its edge still meets
        // white texels.
        white = new Sprite("white", t.Ref, new Rect(61, 61, 2, 2), SpriteBorder.None, 64, 64);
        // The corner curves reach 11 texels in, so a border of 12 keeps them out of the stretched
        // middle.
        panel = new Sprite("panel", t.Ref, new Rect(0, 0, 32, 32), new SpriteBorder(12, 12, 12, 12), 64, 64);
        disc = new Sprite("disc", t.Ref, new Rect(32, 0, 32, 32), SpriteBorder.None, 64, 64);
        return t;
    }

    void BuildOverlay(Sprite white, Sprite panel, Sprite disc)
    {
        var root = Ui.CreateCanvas("design");
        UIImage Img(RectTransform parent, Sprite s, UIColor c, Vector2 anchor, Vector2 size, Vector2 pos, ImageType type = ImageType.Simple)
        {
            var i = parent.AddChild("img").Place(anchor, size, pos).AddComponent<UIImage>();
            i.sprite = s;
            i.color = c;
            i.type = type;
            return i;
        }
        void Label(RectTransform parent, string text, int size, UIColor c, Vector2 anchor, Vector2 box, Vector2 pos)
        {
            var t = parent.AddChild("text").Place(anchor, box, pos).AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.color = c;
            t.alignment = TextAnchor.MiddleCenter;
        }
        var top = Img(root, panel, UIColor.FromHex(0xFFFFFF, 0.92f), new Vector2(0.5f, 1), new Vector2(700, 120), new Vector2(0, -10), ImageType.Sliced).rectTransform;
        Label(top, "Episode 12 · 반지 디자인", 34, UIColor.FromHex(0x3E2C26), new Vector2(0.5f, 0.5f), new Vector2(660, 60), Vector2.Zero);
        var tray = Img(root, panel, UIColor.FromHex(0xFFFFFF, 0.94f), new Vector2(0.5f, 0), new Vector2(700, 330), new Vector2(0, 10), ImageType.Sliced).rectTransform;
        // Columns step by 170, so the sixth sits at x = 30 + 5 * 170 + 75 = 955, beyond the 700
        // wide tray; the mask clips what sticks out.
        tray.AddComponent<RectMask>();
        for (int i = 0; i < 12; i++)
        {
            var cell = Img(tray, panel, UIColor.FromHex(i % 3 == 0 ? 0xC49C54u : 0xEFE6DCu), new Vector2(0, 1), new Vector2(150, 130), new Vector2(30 + (i % 6) * 170 + 75, -30 - (i / 6) * 150 - 65), ImageType.Sliced).rectTransform;
            Img(cell, disc, UIColor.FromHex(0x8A6A5C), new Vector2(0.5f, 0.6f), new Vector2(60, 60), Vector2.Zero);
            Label(cell, "Part " + (i + 1), 22, UIColor.FromHex(0x3E2C26), new Vector2(0.5f, 0), new Vector2(140, 36), new Vector2(0, 8));
        }
        // the reflection camera's picture, as on the design screen's mirror tile
        var mirror = root.AddChild("mirror").Place(new Vector2(1, 1), new Vector2(200, 200), new Vector2(-20, -150)).AddComponent<RawImage>();
        mirror.SetRenderTexture(ReflectionId, ReflectionSize, ReflectionSize);
        var fill = Img(root, disc, UIColor.FromHex(0xC49C54), new Vector2(0, 1), new Vector2(120, 120), new Vector2(30, -150), ImageType.Filled);
        fill.fillMethod = FillMethod.Radial360;
        fill.fillAmount = 0.65f;
        // Shares the dial's anchor, box and position to sit over it. The text is fixed, so change
        // it together with fillAmount.
        Label(root, "65%", 30, UIColor.FromHex(0x3E2C26), new Vector2(0, 1), new Vector2(120, 120), new Vector2(30, -150));
    }

    public void Dispose()
    {
        // Walks Meshes, not Items, because a mesh shared by many items must be released once.
        foreach (var m in Meshes) m.Dispose();
    }
}
