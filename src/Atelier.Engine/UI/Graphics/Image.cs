/*
 * Turns a sprite, or the white fallback when none is set, into quads for the draw list and reports
 * its size to the layout system. Populate settles texture, UVs, colour and rect, then picks one
 * path: nine slices, a radial fan, a cropped rect or the whole rect. Local y runs up while v runs
 * down the texture, so each path flips v as it maps positions to UVs. Sprite sizes and borders are
 * in pixels and are divided by pixelsPerUnit to get local units.
 */
using System.Numerics;
using Atelier.Engine.Sprites;

namespace Atelier.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Horizontal origins: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 0, Top = 1, RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3 }

/// <summary>A sprite (or a plain colour) drawn simple, nine-sliced or partially filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    Sprite? _sprite;
    float _fill = 1f;

    /// <summary>
    /// Asks for a new layout only when the sprite really changes and the node's layout depends on
    /// it; rectTransform may still be null here.
    /// </summary>
    public Sprite? sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; if (rectTransform != null && Text.LayoutSensitive(rectTransform)) rectTransform.SetLayoutDirty(); } } }
    public ImageType type { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>
    /// Read according to fillMethod: 1 means right for horizontal, top for vertical and right for
    /// radial.
    /// </summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public float fillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get; set; }

    /// <summary>Sprite used when none is set, so plain panels share the UI atlas page (fewer batches).</summary>
    internal Sprite? Fallback => rectTransform.System?.whiteSprite;

    public void SetNativeSize()
    {
        if (_sprite == null) return;
        rectTransform.sizeDelta = new Vector2(_sprite.width, _sprite.height) / _sprite.pixelsPerUnit;
    }

    public void CalculateLayoutInput(int axis) { }
    /// <summary>
    /// A sliced image asks for at least its two borders, the size below which AddSliced has to
    /// shrink them.
    /// </summary>
    public float GetMinSize(int axis) =>
        type == ImageType.Sliced && _sprite != null ? (axis == 0 ? _sprite.border.Left + _sprite.border.Right : _sprite.border.Bottom + _sprite.border.Top) / _sprite.pixelsPerUnit : 0;
    public float GetPreferredSize(int axis) =>
        _sprite == null ? 0 : (axis == 0 ? _sprite.width : _sprite.height) / _sprite.pixelsPerUnit;
    public float GetFlexibleSize(int axis) => -1;
    public int layoutPriority => 0;

    protected internal override void Populate(DrawList list)
    {
        var sp = _sprite ?? Fallback;
        var tex = sp?.texture ?? TextureRef.White;
        Vector2 uvMin = sp?.UvMin ?? Vector2.Zero, uvMax = sp?.UvMax ?? Vector2.One;
        if (sp != null && _sprite == null)
        {
            // The white fallback: sample the middle of its region so filtering never reaches its edge.
            var mid = (uvMin + uvMax) * 0.5f; uvMin = mid; uvMax = mid;
        }
        var col = FinalColor(Color.White);
        var r = rectTransform.CachedRect;
        if (preserveAspect && _sprite != null && type != ImageType.Sliced) r = FitAspect(r, _sprite.width / Math.Max(1f, _sprite.height));

        // A sliced image without a sprite or with zero borders falls through to the single rect at
        // the end.
        if (type == ImageType.Sliced && _sprite != null && !_sprite.border.IsZero) { AddSliced(list, tex, r, _sprite, col); return; }
        if (type == ImageType.Filled)
        {
            // An empty fill draws nothing, while a full one skips the partial branches and ends as
            // a plain rect.
            if (_fill <= 0f) return;
            if (fillMethod == FillMethod.Radial360 && _fill < 1f) { AddRadial(list, tex, r, uvMin, uvMax, col); return; }
            if (fillMethod == FillMethod.Horizontal && _fill < 1f)
            {
                // Rect and UVs are cut by the same fraction, so the picture is uncovered rather
                // than squeezed: 200 wide at 0.25 shows a strip of 50.
                float w = r.Width * _fill, uw = (uvMax.X - uvMin.X) * _fill;
                if (fillOrigin == 1) AddRect(list, tex, new Rect(r.XMax - w, r.Y, w, r.Height), new Vector2(uvMax.X - uw, uvMin.Y), uvMax, col);
                else AddRect(list, tex, new Rect(r.X, r.Y, w, r.Height), uvMin, new Vector2(uvMin.X + uw, uvMax.Y), col);
                return;
            }
            if (fillMethod == FillMethod.Vertical && _fill < 1f)
            {
                float h = r.Height * _fill, uh = (uvMax.Y - uvMin.Y) * _fill;
                // UVs run down the image while y runs up the screen.
                if (fillOrigin == 1) AddRect(list, tex, new Rect(r.X, r.YMax - h, r.Width, h), uvMin, new Vector2(uvMax.X, uvMin.Y + uh), col);
                else AddRect(list, tex, new Rect(r.X, r.Y, r.Width, h), new Vector2(uvMin.X, uvMax.Y - uh), uvMax, col);
                return;
            }
        }
        AddRect(list, tex, r, uvMin, uvMax, col);
    }

    /// <summary>
    /// Largest centred rect of the given aspect: 300 by 100 with aspect 1 gives 100 by 100, moved
    /// 100 to the right.
    /// </summary>
    static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        float ra = r.Width / r.Height;
        if (ra > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    void AddSliced(DrawList list, TextureRef tex, Rect r, Sprite sp, Color col)
    {
        var b = sp.border;
        float ppu = sp.pixelsPerUnit;
        float l = b.Left / ppu, rt = b.Right / ppu, bo = b.Bottom / ppu, t = b.Top / ppu;
        // Borders shrink together, on both axes alike, when the rect is smaller than they are: rounded
        // corners stay round (a short pill keeps round ends).
        float k = 1f;
        // With borders of 20 and 20 in a width of 30, k is 0.75 and each becomes 15; the middle
        // column then has no width and AddRect drops it.
        if (l + rt > r.Width && l + rt > 0) k = MathF.Min(k, r.Width / (l + rt));
        if (bo + t > r.Height && bo + t > 0) k = MathF.Min(k, r.Height / (bo + t));
        l *= k; rt *= k; bo *= k; t *= k;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        // UV per sprite pixel. The UV borders use the unshrunk pixel sizes, so shrunken corners
        // still show their whole artwork.
        float tw = sp.rect.Width > 0 ? (sp.UvMax.X - sp.UvMin.X) / sp.rect.Width : 0;
        float th = sp.rect.Height > 0 ? (sp.UvMax.Y - sp.UvMin.Y) / sp.rect.Height : 0;
        Span<float> us = stackalloc float[] { sp.UvMin.X, sp.UvMin.X + b.Left * tw, sp.UvMax.X - b.Right * tw, sp.UvMax.X };
        // Rows bottom to top map to v from the bottom of the region upwards.
        Span<float> vs = stackalloc float[] { sp.UvMax.Y, sp.UvMax.Y - b.Bottom * th, sp.UvMin.Y + b.Top * th, sp.UvMin.Y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                // vs falls as y rises, so the cell's top edge, and thus uvMin, takes vs[y + 1].
                AddRect(list, tex, cell, new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]), col);
            }
    }

    void AddRadial(DrawList list, TextureRef tex, Rect r, Vector2 uvMin, Vector2 uvMax, Color col)
    {
        var center = r.Center;
        // Angles are in degrees, counter-clockwise from the right; a clockwise fill therefore gets
        // a negative sweep.
        float startDeg = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * _fill * (fillClockwise ? -1f : 1f);
        // Fan from the start direction through every rect corner crossed, to the end direction.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = startDeg;
        // Taken from the rect's own proportions so that Edge lands exactly on the corners, which
        // are at 45 degrees only in a square.
        float cornerBase = MathF.Atan2(r.Height, r.Width) * (180f / MathF.PI);
        Span<float> corners = stackalloc float[] { cornerBase, 180f - cornerBase, 180f + cornerBase, 360f - cornerBase };
        float end = startDeg + sweep;
        float lo = MathF.Min(startDeg, end), hi = MathF.Max(startDeg, end);
        // The sweep can run below 0 or beyond 360 (from 270 up to 630), so each corner is tried in
        // neighbouring turns too.
        for (int m = -1; m <= 2; m++)
            for (int i = 0; i < 4; i++)
            {
                float ca = corners[i] + 360f * m;
                // Strict bounds leave out a corner that coincides with the start or end, which
                // would add an empty triangle. The limit on n keeps a slot for the end angle.
                if (ca > lo && ca < hi && n < 7) angles[n++] = ca;
            }
        // Corners must follow the sweep direction or the triangles would overlap. In a square
        // filled clockwise by half from the bottom, the angles run 270, 225, 135, 90, covering the
        // left half.
        if (sweep < 0) SortDescending(angles.Slice(1, n - 1)); else SortAscending(angles.Slice(1, n - 1));
        angles[n++] = end;
        var uvc = Uv(center, r, uvMin, uvMax);
        var prev = Edge(center, r, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var p = Edge(center, r, angles[i]);
            AddTriangle(list, tex, center, prev, p, uvc, Uv(prev, r, uvMin, uvMax), Uv(p, r, uvMin, uvMax), col);
            prev = p;
        }
    }

    static void SortAscending(Span<float> s) { for (int i = 1; i < s.Length; i++) for (int j = i; j > 0 && s[j] < s[j - 1]; j--) (s[j], s[j - 1]) = (s[j - 1], s[j]); }
    static void SortDescending(Span<float> s) { for (int i = 1; i < s.Length; i++) for (int j = i; j > 0 && s[j] > s[j - 1]; j--) (s[j], s[j - 1]) = (s[j - 1], s[j]); }

    /// <summary>
    /// Point where a ray from the centre leaves the rect: the nearer of the vertical and horizontal
    /// sides wins. A ray almost parallel to a side gets a huge distance for it instead of a
    /// division by zero.
    /// </summary>
    static Vector2 Edge(Vector2 c, Rect r, float deg)
    {
        float rad = deg * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>
    /// Maps a local point to UVs by its fraction of the rect, with v flipped: the bottom edge gives
    /// uvMax.Y. A side of zero length counts as fraction 0.
    /// </summary>
    static Vector2 Uv(Vector2 p, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        float fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0, fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fx, uvMax.Y - (uvMax.Y - uvMin.Y) * fy);
    }
}
