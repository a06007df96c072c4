/*
 * Draws known pixels into render textures and checks what PixelCapture reads back: row order,
 * size, a PNG round trip, and rectangles that reach past the edges. The rectangle test uses the
 * whole read-back as its reference, so the two ways of reading must agree pixel by pixel. A last
 * test checks that raylib's own trace output arrives at RaylibLog.Line.
 */
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Logging;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

[Collection(GlCollection.Name)]
public sealed class CaptureTests(GlThread gl)
{
    [DisplayTheory]
    [InlineData(96, 64)]
    [InlineData(33, 77)]
    public void Render_texture_reads_back_top_row_first_at_its_size(int w, int h)
    {
        var image = gl.RenderToImage(w, h, new Color(0, 0, 255, 255), () =>
        {
            // 2D drawing is y-down from the top-left: a red strip along the top, a green dot top-left
            DrawRectangle(0, 0, w, 4, new Color(255, 0, 0, 255));
            // Drawn after the strip, so it replaces the red in the corner; pixel (0, 0) must be
            // green with no red left.
            DrawRectangle(0, 0, 2, 2, new Color(0, 255, 0, 255));
        });
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal((byte)0, image[0, 0].R);
        Assert.Equal((byte)255, image[0, 0].G);
        Assert.Equal((byte)255, image[w - 1, 1].R);
        Assert.Equal((byte)255, image[w / 2, h - 1].B);

        var back = Png.Decode(Png.Encode(image));
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(image[w - 1, 1], back[w - 1, 1]);
        Assert.Equal(image[0, 0], back[0, 0]);
    }

    // (x, rows up from the bottom, width, height): inside, the whole texture, and reaching past each edge
    [DisplayTheory]
    [InlineData(5, 7, 12, 9)]
    [InlineData(0, 0, 40, 30)]
    [InlineData(-3, -2, 10, 8)]
    [InlineData(34, 25, 10, 10)]
    public void A_rectangle_reads_as_the_same_pixels_of_the_whole_read_back_opaque_and_clear_outside(int x, int y, int w, int h)
    {
        // At this size px * 6 peaks at 234 and py * 8 at 232, so both fit a byte without wrapping.
        const int W = 40, H = 30;
        var (whole, rect) = gl.Run(() =>
        {
            RenderTexture2D target = LoadRenderTexture(W, H);
            try
            {
                BeginTextureMode(target);
                ClearBackground(new Color(0, 0, 0, 0));
                // no two pixels alike, and see-through, so a flip, a shift or the alpha would show
                for (int py = 0; py < H; py++)
                    for (int px = 0; px < W; px++) DrawPixel(px, py, new Color(px * 6, py * 8, 90, 128));
                EndTextureMode();
                // The picture's own size sets how much is read; ReadRect is given only the corner.
                var picture = new Atelier.Engine.Rendering.Images.Image(w, h);
                PixelCapture.ReadRect(target, x, y, picture);
                return (PixelCapture.Texture(target), picture);
            }
            finally { UnloadRenderTexture(target); }
        });
        // For y 7 and h 9, row 0 maps to sy = 29 - 15 = 14 and row 8 to sy = 29 - 7 = 22. For y -2
        // and h 8, row 7 gives 31, which is below the texture.
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                // the whole read-back is top row first; the rectangle's lower edge counts from the bottom
                int sx = x + col, sy = H - 1 - (y + h - 1 - row);
                var got = rect[col, row];
                if (sx < 0 || sx >= W || sy < 0 || sy >= H)
                {
                    Assert.Equal(default(Atelier.Engine.Rendering.Images.Rgba32), got);
                    continue;
                }
                // The reference is the read-back and not the drawing formula, because alpha 128
                // blends each colour with the cleared texture. Its alpha is ignored, since the
                // rectangle must come out opaque.
                var (r, g, b, _) = whole[sx, sy];
                Assert.Equal((r, g, b, (byte)255), (got.R, got.G, got.B, got.A));
            }
    }

    [DisplayFact]
    public void Raylib_trace_lines_reach_the_log_listener()
    {
        // Locked on both sides, as the listener may be called on another thread than the one that
        // reads the list.
        var lines = new List<string>();
        void OnLine(TraceLogLevel level, string text) { lock (lines) lines.Add(text); }
        RaylibLog.Line += OnLine;
        try
        {
            gl.Run(() => UnloadRenderTexture(LoadRenderTexture(8, 8)));
        }
        finally
        {
            // The event is static and would otherwise go on calling this listener after the test.
            RaylibLog.Line -= OnLine;
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("FBO", StringComparison.Ordinal));
    }
}
