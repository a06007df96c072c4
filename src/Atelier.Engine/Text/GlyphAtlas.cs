using Atelier.Engine.Logging;

namespace Atelier.Engine.Text;

/// <summary>Where a rasterised glyph sits in the atlas and how it hangs off the pen.</summary>
/// <param name="Page">Atlas page index, -1 for a glyph with no pixels (a space).</param>
/// <param name="OffsetX">Left edge relative to the pen position, in pixels.</param>
/// <param name="OffsetY">Top edge relative to the baseline, y down (negative above the baseline).</param>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY,
    float U0, float V0, float U1, float V1)
{
    public bool IsEmpty => Page < 0;
}

/// <summary>
/// Glyph bitmaps packed into pages on demand, cached per (font, glyph, pixel size). A glyph's place never moves
/// once given out, so cached layouts keep valid UVs; a full page is followed by a new one.
/// </summary>
public sealed class GlyphAtlas
{
    readonly Dictionary<Key, AtlasGlyph> _glyphs = new();
    readonly List<AtlasPage> _pages = new();

    public GlyphAtlas(int pageWidth = 1024, int pageHeight = 1024, int padding = 1)
    {
        if (pageWidth < 16 || pageHeight < 16) throw new ArgumentOutOfRangeException(nameof(pageWidth), "pages are at least 16x16");
        PageWidth = pageWidth;
        PageHeight = pageHeight;
        Padding = Math.Clamp(padding, 0, 8);
    }

    public int PageWidth { get; }
    public int PageHeight { get; }
    public int Padding { get; }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Number of cached glyphs, empty ones included.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph's atlas entry, rasterising it into a page the first time it is asked for.</summary>
    public unsafe AtlasGlyph GetGlyph(Font font, int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 1024);
        var key = new Key(font.Id, glyph, pixelSize);
        if (_glyphs.TryGetValue(key, out var cached)) return cached;

        float scale = font.ScaleFor(pixelSize);
        font.GetBitmapBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        AtlasGlyph entry;
        if (w <= 0 || h <= 0)
        {
            entry = new AtlasGlyph(-1, 0, 0, 0, 0, x0, y0, 0, 0, 0, 0);
        }
        else if (w + 2 * Padding > PageWidth || h + 2 * Padding > PageHeight)
        {
            Log.Warning($"text: glyph {glyph} of '{font.Name}' at {pixelSize}px is larger than an atlas page; not drawn");
            entry = new AtlasGlyph(-1, 0, 0, 0, 0, x0, y0, 0, 0, 0, 0);
        }
        else
        {
            var page = Allocate(w, h, out int px, out int py);
            fixed (byte* p = page.Pixels)
                font.Rasterize(glyph, scale, p + py * page.Width + px, w, h, page.Width);
            page.MarkWritten(px, py, w, h);
            entry = new AtlasGlyph(page.Index, px, py, w, h, x0, y0,
                (float)px / page.Width, (float)py / page.Height,
                (float)(px + w) / page.Width, (float)(py + h) / page.Height);
        }
        _glyphs.Add(key, entry);
        return entry;
    }

    AtlasPage Allocate(int w, int h, out int x, out int y)
    {
        // Older pages may still have holes that fit small glyphs; try them before opening a page.
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].TryAllocate(w, h, Padding, out x, out y)) return _pages[i];
        var page = new AtlasPage(_pages.Count, PageWidth, PageHeight, Padding);
        _pages.Add(page);
        if (!page.TryAllocate(w, h, Padding, out x, out y))
            throw new InvalidOperationException("a glyph that fits a page did not fit an empty one");
        return page;
    }

    readonly record struct Key(int FontId, int Glyph, int Size);
}
