/*
 * Draws UI draw lists with the real executor and checks the pixels that come out. The first test
 * lays out a whole widget screen, turns it into draw lists and compares the picture with a stored
 * one; the others use lists of one full-size quad to isolate blending, pixel release and banded
 * upload. Executors, render textures and drawing stay inside gl.Run, which hands back images for
 * the assertions made outside it. Page rows count from the top down, while UI positions count from
 * the bottom up.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Sprites;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using Atelier.Render.Tests.Harness;
using UIColor = Atelier.Engine.UI.Color;
using UIImage = Atelier.Engine.UI.Image;

namespace Atelier.Render.Tests;

/// <summary>
/// xunit does not run tests of one collection in parallel with each other, so classes that join
/// this one take turns on the GL thread they are given.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class UiRenderTests(GlThread gl)
{
    /// <summary>
    /// Half of the 720 x 1280 reference canvas, so a length in reference units is twice its length
    /// in pixels.
    /// </summary>
    const int W = 360, H = 640;

    /// <summary>A 64x64 page: a white block, a rounded panel for nine-slicing, and a disc.</summary>
    static UITexture Atlas(out Sprite white, out Sprite panel, out Sprite disc)
    {
        var t = new UITexture("ui", 64, 64);
        // RGB is white throughout and only alpha carries the shape, so an image's tint gives its
        // colour.
        void Put(int x, int y, byte a) { int i = (y * 64 + x) * 4; t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255; t.Pixels[i + 3] = a; }
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) Put(60 + x, 60 + y, 255);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // rounded square, radius 10, soft edge
                float dx = MathF.Max(MathF.Max(10.5f - x, x - 20.5f), 0), dy = MathF.Max(MathF.Max(10.5f - y, y - 20.5f), 0);
                // Distance from the core square 11..20, zero inside it. At x = 1, y = 16 it is
                // 9.5, giving full alpha; at the corner (0, 0) it is about 14.8, giving none.
                float d = MathF.Sqrt(dx * dx + dy * dy);
                Put(x, y, (byte)(Math.Clamp(10.5f - d, 0, 1) * 255));
                float cx = x - 15.5f, cy = y - 15.5f;
                // The disc shares the loop with the panel and is shifted 32 texels right, beside
                // it.
                Put(32 + x, y, (byte)(Math.Clamp(15.5f - MathF.Sqrt(cx * cx + cy * cy), 0, 1) * 255));
            }
        // Takes the inner 2x2 of the 4x4 block, so filtering at the sprite's edge still reads
        // white texels.
        white = new Sprite("white", t.Ref, new Rect(61, 61, 2, 2), SpriteBorder.None, 64, 64);
        // The 12-texel borders hold the whole rounded corner, whose curve ends at texel 10; the
        // stretched middle, 12..19, is uniform.
        panel = new Sprite("panel", t.Ref, new Rect(0, 0, 32, 32), new SpriteBorder(12, 12, 12, 12), 64, 64);
        disc = new Sprite("disc", t.Ref, new Rect(32, 0, 32, 32), SpriteBorder.None, 64, 64);
        return t;
    }

    /// <summary>Boxes are placed by their bottom-left corner from the parent's bottom-left, in reference units.</summary>
    static UIImage Img(RectTransform parent, string name, Sprite sprite, UIColor color, float x, float y, float w, float h, ImageType type = ImageType.Simple)
    {
        var n = parent.AddChild(name).Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        var i = n.AddComponent<UIImage>();
        i.sprite = sprite;
        i.color = color;
        i.type = type;
        return i;
    }

    static Text Label(RectTransform parent, string text, int size, UIColor color, float x, float y, float w, float h, string? font = null)
    {
        var n = parent.AddChild("label").Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.font = font;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    [DisplayFact]
    public void Widget_screen_with_hangul_nested_clip_nine_slice_and_radial_fill()
    {
        var atlas = Atlas(out var white, out var panel, out var disc);
        var glyphs = new GlyphAtlas(512, 512);
        var fonts = FontLibrary.LoadFromFolder(FontLibrary.DefaultFolder);
        // The layouter writes into the same glyph atlas that the executor is given below; with two
        // different ones the text quads would point at the wrong page.
        var ui = new UISystem(new Vector2(W, H)) { textLayouter = new EngineTextLayouter(new TextGenerator(glyphs), f => fonts.ForLanguage(f)), whiteSprite = white };
        var root = ui.CreateCanvas("screen");
        var ink = UIColor.FromHex(0x3E2C26);

        var bg = root.AddChild("bg").Stretch().AddComponent<UIImage>();
        bg.sprite = white;
        bg.color = UIColor.FromHex(0xF4EEE8);
        // the canvas is 720 x 1280 reference units; the card leaves a 50-unit margin
        var card = Img(root, "card", panel, UIColor.White, 50, 100, 620, 1080, ImageType.Sliced).rectTransform;
        Label(card, "Atelier", 72, ink, 30, 920, 560, 110);
        Label(card, "반지를 디자인하세요 · Design a ring", 30, UIColor.FromHex(0x7A6054), 20, 860, 580, 60);

        // a radial fill over its track, with its value
        Img(card, "track", disc, UIColor.FromHex(0xE8DDD2), 200, 560, 220, 220);
        var fill = Img(card, "fill", disc, UIColor.FromHex(0xC49C54), 200, 560, 220, 220, ImageType.Filled);
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = (int)FillOrigin.RadialTop;
        fill.fillAmount = 0.7f;
        // Drawn after the track and the fill and centred with them on (310, 670), it turns both
        // discs into a ring 30 units wide.
        Img(card, "hole", disc, UIColor.White, 230, 590, 160, 160);
        Label(card, "70%", 44, ink, 230, 630, 160, 80);

        // nested clips: the inner mask sticks out of the outer one; bars must stop at both
        var outer = Img(card, "outer", white, UIColor.FromHex(0xEFE6DC), 60, 300, 500, 160).rectTransform;
        outer.AddComponent<RectMask>();
        // In the outer box's units this spans x 280..580 and y -50..210, so it passes the 500 x
        // 160 box on the right, above and below.
        var inner = outer.AddChild("inner").Place(Vector2.Zero, new Vector2(300, 260), new Vector2(280, -50));
        inner.AddComponent<RectMask>();
        // The bars overrun the inner mask on both sides. Bars 0 and 4 lie wholly above and below
        // the outer box, so they show if the outer clip is lost when the inner one is applied.
        for (int i = 0; i < 5; i++)
            Img(inner, "bar" + i, white, i % 2 == 0 ? UIColor.FromHex(0x6C8EBF) : UIColor.FromHex(0xB85C5C), -400, 213 - i * 50, 900, 34);

        // a button and a toggle
        var button = Img(card, "button", panel, UIColor.FromHex(0xC49C54), 100, 95, 420, 110, ImageType.Sliced).rectTransform;
        Label(button, "시작 Start", 40, UIColor.White, 10, 5, 400, 100);
        var box = Img(card, "toggle", panel, ink, 132, 232, 56, 56, ImageType.Sliced).rectTransform;
        Img(box, "check", disc, UIColor.FromHex(0xF4EEE8), 14, 14, 28, 28);
        Label(card, "Sound", 34, ink, 190, 232, 200, 56);

        ui.ValidateLayout();
        var lists = ui.BuildDrawLists();
        int batches = 0, quads = 0;
        // Starts at -1 so that the zero check fails if the measurement never ran.
        long steadyBytes = -1;
        var img = gl.Run(() =>
        {
            // Needs the GL thread, and is disposed there too when the callback ends.
            using var exec = new DrawListExecutor(gl.Resources) { Glyphs = glyphs };
            exec.Register(atlas);
            var result = gl.RenderToImage(W, H, new Raylib_cs.Color(0, 0, 0, 255), () =>
            {
                exec.Execute(lists, W, H, intoRenderTexture: true);
                // Read before the repeats, so the counts describe the first pass.
                batches = exec.Batches;
                quads = exec.Quads;
                // once uploaded, drawing the same screen again allocates nothing
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The counter covers the calling thread alone, so it has to be read here, around
                // the calls, and not outside gl.Run.
                for (int i = 0; i < 5; i++) exec.Execute(lists, W, H, intoRenderTexture: true);
                steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            return result;
        });
        Assert.Equal(0, steadyBytes);
        Golden.AssertMatches(img, "ui-widget-screen");

        Assert.True(quads > 40, $"only {quads} quads drawn");
        Assert.True(batches <= 16, $"{batches} batches for one screen");
        // scale 0.5: the outer mask covers x 55..305, y (from the top) 360..440; the inner one x 195..345,
        // y 335..465; bars may only show where both overlap
        bool IsBar((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 0x6C) < 12 && Math.Abs(p.G - 0x8E) < 12 && Math.Abs(p.B - 0xBF) < 12;
        // Counts the blue bars 0, 2 and 4, of which bar 2 alone crosses the overlap.
        int barsInside = 0, barsOutside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (!IsBar(img[x, y])) continue;
                bool inside = x >= 195 && x < 305 && y >= 360 && y < 440;
                if (inside) barsInside++; else barsOutside++;
            }
        // Bar 2 shows 220 x 34 units there, about 110 x 17 = 1870 pixels, so 500 leaves ample room
        // for edges.
        Assert.True(barsInside > 500, $"bars did not draw inside the clips ({barsInside})");
        Assert.Equal(0, barsOutside);
    }

    static DrawList FullQuad(TextureRef texture, int size, UIColor color)
    {
        var list = new DrawList();
        float s = size;
        // Corners run from the bottom left, and v is 1 at the bottom, which puts page row 0 at the
        // top of the picture.
        list.AddQuad(texture, new(0, 0), new(s, 0), new(s, s), new(0, s), new(0, 1), new(1, 1), new(1, 0), new(0, 0), color);
        return list;
    }

    [DisplayFact]
    public void Translucent_ui_in_a_render_texture_composites_without_darkening()
    {
        const int S = 32;
        var img = gl.Run(() =>
        {
            using var exec = new DrawListExecutor(gl.Resources);
            var rt = Raylib_cs.Raylib.LoadRenderTexture(S, S);
            try
            {
                Raylib_cs.Raylib.BeginTextureMode(rt);
                // Starts from full transparency, so the stored alpha comes from the quad alone.
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                // Plain alpha blending would store colour 0.5 with alpha 0.25, and drawing that
                // over the grey gives 255 x 0.5 x 0.25 + 100 x 0.75, the 107 named below.
                exec.Execute([FullQuad(TextureRef.White, S, new UIColor(1, 1, 1, 0.5f))], S, S, intoRenderTexture: true);
                // The texture must stop being the render target before the next draw samples it.
                Raylib_cs.Raylib.EndTextureMode();
                // The number 5 is the link: the TextureRef in the next draw finds this texture by
                // it.
                exec.Register(5, rt);
                return gl.RenderToImage(S, S, new Raylib_cs.Color(100, 100, 100, 255),
                    () => exec.Execute([FullQuad(new TextureRef(TextureKind.RenderTexture, 5), S, UIColor.White)], S, S, intoRenderTexture: true));
            }
            finally
            {
                Raylib_cs.Raylib.UnloadRenderTexture(rt);
            }
        });
        // half white over grey 100 is 177; straight alpha squared in the texture would give about 107
        var (r, g, b, a) = img[S / 2, S / 2];
        Assert.InRange((int)r, 174, 181);
        Assert.InRange((int)g, 174, 181);
        // The grey behind was opaque, so the result must stay opaque: 0.5 + 1 x 0.5 = 1.
        Assert.Equal(255, (int)a);
        _ = b;
    }

    [DisplayFact]
    public void An_upload_once_page_draws_from_the_gpu_after_its_cpu_copy_goes()
    {
        const int S = 16;
        byte[] Solid(byte r, byte g, byte b) => Enumerable.Range(0, S * S).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray();
        var page = new UITexture("page", S, S, Solid(200, 30, 30)) { UploadOnce = true };
        // The control: drawn by the same executor but without UploadOnce, it must keep its pixels.
        var plain = new UITexture("plain", S, S, Solid(30, 30, 200));
        var (first, second, again) = gl.Run(() =>
        {
            using var exec = new DrawListExecutor(gl.Resources) { ReleaseUploadedPixels = true };
            var a = gl.RenderToImage(S, S, new Raylib_cs.Color(0, 0, 0, 255), () => exec.Execute([FullQuad(page.Ref, S, UIColor.White)], S, S));
            // Repeats the draw with the same executor, so the texture uploaded by the first has to
            // serve again.
            var b = gl.RenderToImage(S, S, new Raylib_cs.Color(0, 0, 0, 255), () => exec.Execute([FullQuad(page.Ref, S, UIColor.White)], S, S));
            var c = gl.RenderToImage(S, S, new Raylib_cs.Color(0, 0, 0, 255), () => exec.Execute([FullQuad(plain.Ref, S, UIColor.White)], S, S));
            return (a, b, c);
        });
        Assert.True(page.PixelsReleased);
        Assert.False(plain.PixelsReleased);
        Assert.Equal(30, plain.Pixels[0]);
        foreach (var img in new[] { first, second })
        {
            var (r, g, _, _) = img[S / 2, S / 2];
            Assert.InRange((int)r, 190, 210);
            Assert.InRange((int)g, 20, 40);
        }
        // Despite its name, this image shows the plain page, whose blue is 200.
        Assert.InRange((int)again[S / 2, S / 2].B, 190, 210);
    }

    [DisplayFact]
    public void A_page_made_in_bands_shows_every_band_in_its_place_and_keeps_no_copy()
    {
        // wide enough that the upload goes in several bands
        const int W = 1024, H = 100;
        // Fills rows first to first + count - 1 of the page, with rgba indexed from the band's own
        // start. Red holds the page row and green 255 minus it, so row 40 is (40, 215, 7)
        // whichever band it falls in; 100 rows fit a byte without wrapping.
        var page = new UITexture("banded", W, H, (first, count, rgba) =>
        {
            for (int row = 0; row < count; row++)
                for (int x = 0; x < W; x++)
                {
                    int i = (row * W + x) * 4;
                    rgba[i] = (byte)(first + row); rgba[i + 1] = (byte)(255 - first - row); rgba[i + 2] = 7; rgba[i + 3] = 255;
                }
        }) { UploadOnce = true };
        var img = gl.Run(() =>
        {
            using var exec = new DrawListExecutor(gl.Resources) { ReleaseUploadedPixels = true };
            var list = new DrawList();
            list.AddQuad(page.Ref, new(0, 0), new(W, 0), new(W, H), new(0, H), new(0, 1), new(1, 1), new(1, 0), new(0, 0), UIColor.White);
            return gl.RenderToImage(W, H, new Raylib_cs.Color(0, 0, 0, 255), () => exec.Execute([list], W, H));
        });
        // Samples rows from top to bottom. A band put three or more rows off, or filled from row 0
        // again, breaks the red and green ranges.
        foreach (int row in new[] { 2, 40, 70, 97 })
        {
            var (r, g, b, _) = img[W / 3, row];
            Assert.InRange((int)r, row - 2, row + 2);
            Assert.InRange((int)g, 255 - row - 2, 255 - row + 2);
            Assert.InRange((int)b, 5, 9);
        }
        // nothing of it stays on the CPU: it is made again, in bands, should its upload go
        Assert.True(page.MakesRows);
    }
}
