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

    [DisplayFact]
    public void Raylib_trace_lines_reach_the_log_listener()
    {
        var lines = new List<string>();
        void OnLine(TraceLogLevel level, string text) { lock (lines) lines.Add(text); }
        RaylibLog.Line += OnLine;
        try
        {
            gl.Run(() => UnloadRenderTexture(LoadRenderTexture(8, 8)));
        }
        finally
        {
            RaylibLog.Line -= OnLine;
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("FBO", StringComparison.Ordinal));
    }
}
