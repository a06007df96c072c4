using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Host;
using Atelier.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Startup;

/// <summary>The title card shown until the game's own scenes are wired in: a soft gradient and the name.</summary>
public sealed class StartScene : IDisposable
{
    const float ReferenceHeight = 960f;

    static readonly Color Top = new(251, 246, 239, 255);
    static readonly Color Bottom = new(233, 216, 203, 255);
    static readonly Color Ink = new(62, 44, 38, 255);
    static readonly Color Gold = new(196, 156, 84, 255);
    static readonly Color GoldSoft = new(196, 156, 84, 90);

    readonly RaylibFont _title;
    readonly RaylibFont _small;

    public StartScene(GpuResources resources, string baseDirectory)
    {
        _title = RaylibFont.Load(resources, FontCandidates(baseDirectory, serif: true), 160);
        _small = RaylibFont.Load(resources, FontCandidates(baseDirectory, serif: false), 48);
    }

    /// <summary>Faces shipped under content/fonts first, then common system faces.</summary>
    static IEnumerable<string> FontCandidates(string baseDirectory, bool serif)
    {
        var content = Path.Combine(baseDirectory, "content", "fonts");
        if (Directory.Exists(content))
        {
            var files = Directory.GetFiles(content, "*.ttf", SearchOption.AllDirectories)
                .OrderBy(f => Path.GetFileName(f).Contains("Serif", StringComparison.OrdinalIgnoreCase) == serif ? 0 : 1)
                .ThenBy(f => Path.GetFileName(f).Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                .ThenBy(f => f, StringComparer.Ordinal);
            foreach (var f in files) yield return f;
        }
        if (serif)
        {
            yield return "/usr/share/fonts/truetype/noto/NotoSerif-Regular.ttf";
            yield return "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf";
        }
        yield return "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return @"C:\Windows\Fonts\georgia.ttf";
        yield return "/System/Library/Fonts/Supplemental/Georgia.ttf";
    }

    public void Draw(WindowFrame frame)
    {
        int w = frame.Width, h = frame.Height;
        float s = h / ReferenceHeight;
        ClearBackground(Top);
        DrawRectangleGradientV(0, 0, w, h, Top, Bottom);
        // a faint halo behind the name
        var centre = new Vector2(w * 0.5f, h * 0.42f);
        DrawCircleGradient((int)centre.X, (int)centre.Y, 260 * s, new Color(255, 255, 255, 110), new Color(255, 255, 255, 0));

        // a thin gold band as the mark
        float t = (float)frame.Time;
        float ringR = 54 * s;
        var ringC = new Vector2(centre.X, centre.Y - 120 * s);
        DrawRing(ringC, ringR - 3.2f * s, ringR, 0, 360, 96, Gold);
        DrawRing(ringC, ringR - 9 * s, ringR - 7.5f * s, 0, 360, 96, GoldSoft);
        // the stone on top of the band, glinting slowly
        var stone = new Vector2(ringC.X, ringC.Y - ringR);
        float glint = 0.5f + 0.5f * MathF.Sin(t * 2.2f);
        DrawPoly(stone, 4, 10 * s, 0, Gold);
        DrawPoly(stone, 4, 6.5f * s, 0, new Color(255, 252, 244, 255));
        DrawCircleGradient((int)stone.X, (int)stone.Y, 22 * s, new Color(255, 255, 255, (int)(90 * glint)), new Color(255, 255, 255, 0));

        const string name = "Atelier";
        float size = 112 * s, spacing = 6 * s;
        var m = _title.Measure(name, size, spacing);
        _title.Draw(name, new Vector2(centre.X - m.X * 0.5f, centre.Y - m.Y * 0.5f), size, spacing, Ink);

        float lineY = centre.Y + m.Y * 0.5f + 18 * s;
        DrawLineEx(new Vector2(centre.X - 80 * s, lineY), new Vector2(centre.X + 80 * s, lineY), 1.5f * s, Gold);
        DrawCircleV(new Vector2(centre.X, lineY), 3 * s, Gold);

        const string tag = "RING  DESIGN  STUDIO";
        float tagSize = 20 * s, tagSpacing = 3 * s;
        var tm = _small.Measure(tag, tagSize, tagSpacing);
        _small.Draw(tag, new Vector2(centre.X - tm.X * 0.5f, lineY + 20 * s), tagSize, tagSpacing, new Color(120, 96, 84, 255));
    }

    public void Dispose()
    {
        _title.Dispose();
        _small.Dispose();
    }
}
