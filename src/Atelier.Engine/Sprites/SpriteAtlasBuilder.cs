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
    readonly record struct Entry(string Name, int Width, int Height, byte[] Pixels, SpriteBorder Border, int Order, int Group);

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
        if (width + 2 * Padding > PageSize || height + 2 * Padding > PageSize)
        {
            Logging.Log.Warning($"Sprites: '{name}' ({width} x {height}) does not fit a {PageSize} page; skipped");
            return false;
        }
        if (!_names.Add(name)) { Logging.Log.Warning($"Sprites: '{name}' added twice; the first one is kept"); return false; }
        _entries.Add(new Entry(name, width, height, rgba, border, _entries.Count, _group));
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
        List<UITexture> pages;
        if (pagesFromSources)
        {
            pages = heights.Select((h, i) =>
            {
                var onPage = placed.Where(p => p.Page == i).ToArray();
                return new UITexture($"{Name}-{i}", PageSize, h, () =>
                {
                    var pixels = new byte[PageSize * h * 4];
                    foreach (var p in onPage) Blit(pixels, PageSize, p.E, p.X, p.Y);
                    return pixels;
                }, canRemake: true);
            }).ToList();
        }
        else
        {
            pages = heights.Select((h, i) => new UITexture($"{Name}-{i}", PageSize, h)).ToList();
            foreach (var p in placed) Blit(pages[p.Page].Pixels, PageSize, p.E, p.X, p.Y);
        }
        // Sprites keep the order they were added in, so "first of a name" means first added.
        var sprites = new List<Sprite>();
        foreach (var p in placed.OrderBy(p => p.E.Order))
            sprites.Add(new Sprite(p.E.Name, pages[p.Page].Ref, new Rect(p.X, p.Y, p.E.Width, p.E.Height), p.E.Border, PageSize, pages[p.Page].Height));
        return new SpriteAtlas(pages, sprites);
    }

    void Blit(byte[] dst, int pageWidth, Entry e, int px, int py)
    {
        int stride = pageWidth * 4;
        for (int row = -Padding; row < e.Height + Padding; row++)
        {
            int sy = Math.Clamp(row, 0, e.Height - 1);
            int dy = py + row;
            for (int col = -Padding; col < e.Width + Padding; col++)
            {
                int sx = Math.Clamp(col, 0, e.Width - 1);
                int s = (sy * e.Width + sx) * 4, d = dy * stride + (px + col) * 4;
                dst[d] = e.Pixels[s]; dst[d + 1] = e.Pixels[s + 1]; dst[d + 2] = e.Pixels[s + 2]; dst[d + 3] = e.Pixels[s + 3];
            }
        }
    }
}
