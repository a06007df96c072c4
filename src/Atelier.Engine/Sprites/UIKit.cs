using System.Numerics;

namespace Atelier.Engine.Sprites;

/// <summary>
/// The procedural UI sprites, drawn white (tinted by the image colour) from distance functions with
/// anti-aliased edges: panels, a shadowed panel, pill, circle, ring and the icons the screens use.
/// </summary>
public static class UIKit
{
    public const string White = "white";
    public const string Panel = "panel";
    public const string PanelShadow = "panel_shadow";
    /// <summary>How far the shadowed panel's face stands inside its rect on every side: the margin is its shadow.</summary>
    public const float PanelShadowInset = ShadowBlur + 2;
    const float ShadowBlur = 14;
    public const string Pill = "pill";
    public const string Circle = "circle";
    /// <summary>A soft round light: full in the middle, fading smoothly to nothing at the rim.</summary>
    public const string Glow = "glow";
    public const string Ring = "ring";
    public const string Check = "icon_check";
    public const string Arrow = "icon_arrow";
    public const string Close = "icon_close";
    public const string Star = "icon_star";
    public const string Lock = "icon_lock";
    public const string Plus = "icon_plus";
    public const string Gear = "icon_gear";
    /// <summary>An "i": news and notices, not a rating.</summary>
    public const string Notice = "icon_notice";
    /// <summary>A circling arrow: back to the first view, not forward.</summary>
    public const string Reset = "icon_reset";
    /// <summary>A pencil: change what stands beside it.</summary>
    public const string Edit = "icon_edit";

    /// <summary>Adds the kit's sprites to a builder.</summary>
    public static void AddTo(SpriteAtlasBuilder b)
    {
        b.Add(White, 8, 8, Fill(8, 8, (_, _) => 1f));
        b.Add(Panel, 64, 64, Shape(64, 64, p => RoundBox(p, new Vector2(32, 32), 20)), new SpriteBorder(24, 24, 24, 24));
        b.Add(PanelShadow, 96, 96, ShadowPanel(96, 20, ShadowBlur), new SpriteBorder(40, 40, 40, 40));
        b.Add(Pill, 64, 64, Shape(64, 64, p => RoundBox(p, new Vector2(32, 32), 32)), new SpriteBorder(31, 31, 31, 31));
        b.Add(Circle, 128, 128, Shape(128, 128, p => p.Length() - 63));
        b.Add(Glow, 128, 128, Fill(128, 128, (x, y) =>
        {
            float r = new Vector2(x + 0.5f - 64, y + 0.5f - 64).Length() / 64f;
            return r >= 1 ? 0 : MathF.Pow(1 - r * r, 1.6f);
        }));
        b.Add(Ring, 128, 128, Shape(128, 128, p => MathF.Abs(p.Length() - 56) - 7));
        b.Add(Check, 64, 64, Shape(64, 64, p => Stroke(p, 4.5f, new(-18, 2), new(-6, -10), new(-6, -10), new(20, 14))));
        b.Add(Arrow, 64, 64, Shape(64, 64, p => Stroke(p, 4.5f, new(-8, -18), new(10, 0), new(10, 0), new(-8, 18))));
        b.Add(Close, 64, 64, Shape(64, 64, p => Stroke(p, 4.5f, new(-16, -16), new(16, 16), new(-16, 16), new(16, -16))));
        b.Add(Plus, 64, 64, Shape(64, 64, p => Stroke(p, 4.5f, new(0, -18), new(0, 18), new(-18, 0), new(18, 0))));
        b.Add(Star, 64, 64, Shape(64, 64, p => StarDistance(p, 28, 12)));
        b.Add(Lock, 64, 64, Shape(64, 64, LockDistance));
        b.Add(Gear, 64, 64, Shape(64, 64, GearDistance));
        b.Add(Notice, 64, 64, Shape(64, 64, p => MathF.Min(Stroke(p, 4.5f, new(0, -17), new(0, 3)), (p - new Vector2(0, 15)).Length() - 5f)));
        b.Add(Reset, 64, 64, Shape(64, 64, ResetDistance));
        b.Add(Edit, 64, 64, Shape(64, 64, PencilDistance));
    }

    /// <summary>Three quarters of a circle, open at the top right, its end turned into an arrow head.</summary>
    static float ResetDistance(Vector2 p)
    {
        const float r = 19, from = MathF.PI * 0.3f, span = MathF.PI * 1.55f;
        float a = MathF.Atan2(p.Y, p.X) - from;
        while (a < 0) a += MathF.PI * 2;
        var start = new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        var end = new Vector2(MathF.Cos(from + span), MathF.Sin(from + span)) * r;
        float arc = a <= span ? MathF.Abs(p.Length() - r) : MathF.Min((p - start).Length(), (p - end).Length());
        // the head points along the way round, at the arc's end
        var along = new Vector2(-MathF.Sin(from + span), MathF.Cos(from + span));
        var side = new Vector2(along.Y, -along.X);
        var back = end - along * 10;
        float head = MathF.Min(Segment(p, end, back + side * 9), Segment(p, end, back - side * 9));
        return MathF.Min(arc, head) - 3.8f;
    }

    /// <summary>A pencil leaning up to the right, its point at the bottom left and a band below its end.</summary>
    static float PencilDistance(Vector2 p)
    {
        // into the pencil's own frame: u along it toward the end, v across
        const float c = 0.70710678f;
        var q = new Vector2((p.X + p.Y) * c, (p.Y - p.X) * c);
        Span<Vector2> outline = stackalloc Vector2[] { new(-29, 0), new(-13, -8.5f), new(28, -8.5f), new(28, 8.5f), new(-13, 8.5f) };
        float body = Polygon(q, outline) - 1f;
        // a gap across the body marks the end's band, another sets the point apart
        float band = MathF.Abs(q.X - 18) - 2f;
        float point = MathF.Abs(q.X + 13) - 1.8f;
        return MathF.Max(body, -MathF.Min(band, point));
    }

    /// <summary>The kit as an atlas of its own (one page).</summary>
    public static SpriteAtlas Build(int pageSize = 512)
    {
        // At 512 the padded sprites fill two shelves, 132 and 68 px high, so the page is 512 x
        // 200. A page under 132 px makes the builder skip the 128 px circle and ring.
        var b = new SpriteAtlasBuilder(pageSize, 2, "uikit");
        AddTo(b);
        return b.Build();
    }

    static byte[] Fill(int w, int h, Func<int, int, float> coverage)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Colour stays white even where alpha is 0, so filtering across an edge does not
                // blend in black.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(coverage(x, y) * 255f), 0, 255);
            }
        return px;
    }

    /// <summary>Coverage from a signed distance in pixels (negative inside), y-up around the centre.</summary>
    static byte[] Shape(int w, int h, Func<Vector2, float> distance) =>
        Fill(w, h, (x, y) => Math.Clamp(0.5f - distance(new Vector2(x + 0.5f - w * 0.5f, h * 0.5f - (y + 0.5f))), 0f, 1f));

    static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        // A radius above the smaller half size would break the corner formula, so it is capped.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        // q is measured from the corner circle's centre. For the panel (half 32, r 20), p = (32,
        // 0) gives q = (20, -12) and distance 20 + 0 - 20 = 0, on the edge; the centre gives 0 -
        // 12 - 20 = -32.
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // Clamping the projection to 0..1 measures from an end point beyond the segment, which
        // makes the round caps. The points a and b must differ, as their squared distance is the
        // divisor.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>Round-capped strokes through point pairs (a1, b1, a2, b2, ...).</summary>
    static float Stroke(Vector2 p, float halfWidth, params Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i += 2) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d - halfWidth;
    }

    static float StarDistance(Vector2 p, float outer, float inner)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Vertices start at the top and step 36 degrees, with even ones on the outer radius
            // and odd ones on the inner.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 2);
        }
        // Subtracting 1.5 grows the outline by that much and rounds its tips.
        return Polygon(p, v) - 1.5f;
    }

    static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            // Even-odd test: each edge crossed by a ray towards +x flips the state. The Y
            // comparison comes first, so a horizontal edge never reaches the division.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    static float LockDistance(Vector2 p)
    {
        float body = RoundBox(p - new Vector2(0, -9), new Vector2(20, 15), 5);
        var c = p - new Vector2(0, 6);
        float arc = MathF.Abs(c.Length() - 12) - 4;
        // Below the arc's centre the ring gives way to two straight legs that run down into the
        // body, whose top is at y = 6.
        if (c.Y < 0) arc = MathF.Min(Segment(p, new(-12, 6), new(-12, -2)), Segment(p, new(12, 6), new(12, -2))) - 4;
        float keyhole = (p - new Vector2(0, -7)).Length() - 3.5f;
        return MathF.Max(MathF.Min(body, arc), -keyhole);
    }

    /// <summary>A settings wheel: a round body with eight square teeth and a hole, few and broad enough to read at 20 px.</summary>
    static float GearDistance(Vector2 p)
    {
        const int teeth = 8;
        // fold the plane into one tooth's sector, so each tooth is the same box on the y axis
        float sector = MathF.Tau / teeth;
        float a = MathF.Atan2(p.X, p.Y);
        // A direction at 50 degrees rounds to sector 1 (45 degrees) and folds to 5 degrees.
        a -= sector * MathF.Round(a / sector);
        var q = new Vector2(MathF.Sin(a), MathF.Cos(a)) * p.Length();
        float body = p.Length() - 19;
        // The tooth spans y 16 to 28, starting 3 px inside the body's radius of 19 so that no gap
        // shows.
        float tooth = RoundBox(q - new Vector2(0, 22), new Vector2(4.5f, 6), 1.5f);
        float hole = p.Length() - 8;
        return MathF.Max(MathF.Min(body, tooth), -hole);
    }

    static byte[] ShadowPanel(int size, float radius, float blur)
    {
        var half = new Vector2(size * 0.5f - PanelShadowInset, size * 0.5f - PanelShadowInset);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size * 0.5f, size * 0.5f - (y + 0.5f));
                float panel = Math.Clamp(0.5f - RoundBox(p, half, radius), 0f, 1f);
                float sd = RoundBox(p + new Vector2(0, 4), half, radius);
                float shadow = 0.28f * Math.Clamp(1f - sd / blur, 0f, 1f);
                // Panel (white) over shadow (dark plum), straight alpha.
                float a = panel + shadow * (1 - panel);
                float c = a > 0 ? (panel * 1f + shadow * (1 - panel) * 0.2f) / a : 0;
                int i = (y * size + x) * 4;
                byte cb = (byte)Math.Clamp((int)(c * 255f), 0, 255);
                px[i] = cb; px[i + 1] = cb; px[i + 2] = cb;
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
            }
        return px;
    }
}
