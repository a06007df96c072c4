using ImageDecoder = Atelier.Engine.Rendering.Images.ImageDecoder;
using Atelier.Engine.UI;

namespace Atelier.Engine.Sprites;

/// <summary>
/// Packs RGBA images into pages at start-up (tallest first, on shelves) with a padding ring that repeats each
/// sprite's edge, so filtering never samples a neighbour. Pages are the page size wide and as tall as their shelves;
/// <see cref="StartNewPage"/> keeps groups of sprites on pages apart.
/// </summary>
public sealed class SpriteAtlasBuilder
{
    // a drawn entry (Draw set) has no pixels until its page is made
    readonly record struct Entry(string Name, int Width, int Height, byte[]? Pixels, SpriteBorder Border, int Order, int Group, Func<byte[]>? Draw = null);

    readonly List<Entry> _entries = new();
    readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public SpriteAtlasBuilder(int pageSize = 1024, int padding = 2, string name = "ui")
    {
        PageSize = Math.Max(64, pageSize);
        Padding = Math.Max(0, padding);
        Name = name;
    }

    public int PageSize { get; }
    public int Padding { get; }
    public string Name { get; }

    /// <summary>Adds a sprite from RGBA8 pixels (row 0 at the top). A later sprite of the same name is ignored.</summary>
    public bool Add(string name, int width, int height, byte[] rgba, SpriteBorder border = default)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            Logging.Log.Warning($"Sprites: '{name}' has no usable pixels ({width} x {height}, {rgba.Length} bytes); skipped");
            return false;
        }
        return Place(new Entry(name, width, height, rgba, border, _entries.Count, _group));
    }

    /// <summary>
    /// Adds a sprite of a known size whose RGBA8 pixels <paramref name="draw"/> makes when its page is first made,
    /// and again should the page's upload go. A page holding only such sprites keeps no pixels before its first draw.
    /// </summary>
    public bool Add(string name, int width, int height, Func<byte[]> draw, SpriteBorder border = default)
    {
        if (width <= 0 || height <= 0)
        {
            Logging.Log.Warning($"Sprites: '{name}' has no usable size ({width} x {height}); skipped");
            return false;
        }
        return Place(new Entry(name, width, height, null, border, _entries.Count, _group, draw));
    }

    bool Place(Entry e)
    {
        if (e.Width + 2 * Padding > PageSize || e.Height + 2 * Padding > PageSize)
        {
            Logging.Log.Warning($"Sprites: '{e.Name}' ({e.Width} x {e.Height}) does not fit a {PageSize} page; skipped");
            return false;
        }
        if (!_names.Add(e.Name)) { Logging.Log.Warning($"Sprites: '{e.Name}' added twice; the first one is kept"); return false; }
        _entries.Add(e);
        return true;
    }

    int _group;

    /// <summary>
    /// Sprites added from now on go on pages of their own. A window uploads a page when it first draws a sprite on it,
    /// so pictures shown on different screens, kept apart, are not held on the GPU before their screen needs them.
    /// </summary>
    public void StartNewPage()
    {
        if (_entries.Count > 0 && _entries[^1].Group == _group) _group++;
    }

    public bool Add(string name, Rendering.Images.Image image, SpriteBorder border = default) => Add(name, image.Width, image.Height, image.Pixels, border);

    /// <summary>Adds a PNG or JPEG file; a missing or broken file is logged and skipped.</summary>
    public bool AddFile(string name, string path, SpriteBorder border = default)
    {
        if (!ImageDecoder.TryLoad(path, out var img, out var reason) || img == null)
        {
            Logging.Log.Warning($"Sprites: '{name}' not loaded from {path}: {reason}");
            return false;
        }
        return Add(name, img, border);
    }

    /// <summary>Adds every PNG in a folder, named after the file without its extension.</summary>
    public int AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var f in Directory.GetFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal))
            if (AddFile(Path.GetFileNameWithoutExtension(f), f)) n++;
        return n;
    }

    /// <summary>
    /// Packs the pages. With <paramref name="pagesFromSources"/> a page's pixels are drawn from the added pictures
    /// whenever they are needed (its first draw, and again after its upload went), so only the caller's pictures are
    /// held on the CPU, and the page's GPU copy may go while no screen draws it; the pictures must not change.
    /// </summary>
    public SpriteAtlas Build(bool pagesFromSources = false)
    {
        var order = _entries.OrderBy(e => e.Group).ThenByDescending(e => e.Height).ThenByDescending(e => e.Width).ThenBy(e => e.Order).ToList();
        // places first, so each page is made only as tall as its shelves reach: a last page holding a few
        // small pictures then costs a strip, not a whole square, on the CPU and again on the GPU
        var heights = new List<int>();
        var placed = new List<(Entry E, int Page, int X, int Y)>();
        int x = 0, y = 0, shelf = 0, group = -1;
        foreach (var e in order)
        {
            int w = e.Width + 2 * Padding, h = e.Height + 2 * Padding;
            if (heights.Count > 0 && x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (heights.Count == 0 || y + h > PageSize || e.Group != group)
            {
                heights.Add(0);
                x = 0; y = 0; shelf = 0;
            }
            group = e.Group;
            placed.Add((e, heights.Count - 1, x + Padding, y + Padding));
            heights[^1] = Math.Max(heights[^1], y + h);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var pages = heights.Select((h, i) =>
        {
            var onPage = placed.Where(p => p.Page == i).ToArray();
            // a page of drawn sprites is made when first needed, like one made from the caller's pictures
            if (!pagesFromSources && !onPage.All(p => p.E.Draw is not null))
            {
                var page = new UITexture($"{Name}-{i}", PageSize, h);
                foreach (var p in onPage) Blit(page.Pixels, PageSize, p.E, p.X, p.Y);
                return page;
            }
            return new UITexture($"{Name}-{i}", PageSize, h, Rows(onPage));
        }).ToList();
        // Sprites keep the order they were added in, so "first of a name" means first added.
        var sprites = new List<Sprite>();
        foreach (var p in placed.OrderBy(p => p.E.Order))
            sprites.Add(new Sprite(p.E.Name, pages[p.Page].Ref, new Rect(p.X, p.Y, p.E.Width, p.E.Height), p.E.Border, PageSize, pages[p.Page].Height));
        return new SpriteAtlas(pages, sprites);
    }

    // A page made a band of rows at a time: each sprite on it gives the rows the band crosses. A drawn sprite is drawn
    // once per making of the page, kept only while the bands still cross it.
    UITexture.RowMaker Rows((Entry E, int Page, int X, int Y)[] onPage)
    {
        var drawn = new Dictionary<int, byte[]>();
        return (first, count, rgba) =>
        {
            rgba[..(count * PageSize * 4)].Clear();
            int end = first + count;
            foreach (var p in onPage)
            {
                int top = p.Y - Padding, bottom = p.Y + p.E.Height + Padding;
                if (bottom <= first || top >= end) continue;
                byte[] src;
                if (p.E.Pixels is { } held) src = held;
                else if (!drawn.TryGetValue(p.E.Order, out src!)) drawn[p.E.Order] = src = Drawn(p.E);
                Blit(rgba, PageSize, p.E, src, p.X, p.Y, first, count);
                if (bottom <= end) drawn.Remove(p.E.Order);
            }
        };
    }

    void Blit(byte[] dst, int pageWidth, Entry e, int px, int py) => Blit(dst, pageWidth, e, e.Pixels ?? Drawn(e), px, py, 0, dst.Length / (pageWidth * 4));

    // the rows of a sprite and its padding ring that fall in rows first to first + count - 1 of the page
    void Blit(Span<byte> dst, int pageWidth, Entry e, byte[] src, int px, int py, int first, int count)
    {
        int stride = pageWidth * 4;
        for (int row = -Padding; row < e.Height + Padding; row++)
        {
            int sy = Math.Clamp(row, 0, e.Height - 1);
            int dy = py + row - first;
            if (dy < 0 || dy >= count) continue;
            for (int col = -Padding; col < e.Width + Padding; col++)
            {
                int sx = Math.Clamp(col, 0, e.Width - 1);
                int s = (sy * e.Width + sx) * 4, d = dy * stride + (px + col) * 4;
                dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2]; dst[d + 3] = src[s + 3];
            }
        }
    }

    // a drawing that fails or comes out the wrong size leaves its place blank, not the page
    static byte[] Drawn(Entry e)
    {
        byte[]? pixels = null;
        try { pixels = e.Draw!(); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
        {
            Logging.Log.Error($"Sprites: '{e.Name}' not drawn ({ex.Message}); left blank");
        }
        if (pixels is not null && pixels.Length == e.Width * e.Height * 4) return pixels;
        if (pixels is not null) Logging.Log.Error($"Sprites: '{e.Name}' drawn as {pixels.Length} bytes for {e.Width} x {e.Height}; left blank");
        return new byte[e.Width * e.Height * 4];
    }
}
