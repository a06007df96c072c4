namespace Atelier.Engine.Text;

/// <summary>
/// One single-channel (R8, coverage) atlas texture. Row 0 is the top row; UVs use the same top-left origin.
/// <see cref="Version"/> rises on every write, so a backend re-uploads a page only when it changed.
/// </summary>
public sealed class AtlasPage
{
    // Open shelves: a row of glyphs with a fixed height, filled left to right.
    readonly List<Shelf> _shelves = new();
    int _nextShelfY;
    int _dirtyX0 = int.MaxValue, _dirtyY0 = int.MaxValue, _dirtyX1, _dirtyY1;

    internal AtlasPage(int index, int width, int height, int padding)
    {
        Index = index;
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
        _nextShelfY = padding;
    }

    public int Index { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Coverage bytes, <see cref="Width"/> per row, top row first.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Pixels covered by glyphs so far (a packing figure).</summary>
    public long UsedArea { get; private set; }

    /// <summary>The region written since the last call, for a partial upload; false when nothing changed.</summary>
    public bool TakeDirtyRect(out int x, out int y, out int width, out int height)
    {
        if (_dirtyX1 <= _dirtyX0 || _dirtyY1 <= _dirtyY0)
        {
            x = y = width = height = 0;
            return false;
        }
        x = _dirtyX0; y = _dirtyY0; width = _dirtyX1 - _dirtyX0; height = _dirtyY1 - _dirtyY0;
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = 0;
        return true;
    }

    /// <summary>
    /// Copies a region as two bytes a pixel (white, coverage) for backends that upload grey-alpha textures;
    /// <paramref name="destination"/> holds width * height * 2 bytes, top row first.
    /// </summary>
    public void CopyAsGrayAlpha(int x, int y, int width, int height, Span<byte> destination)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), "region outside the page");
        if (destination.Length < width * height * 2)
            throw new ArgumentException("destination too small", nameof(destination));
        int o = 0;
        for (int row = y; row < y + height; row++)
        {
            var src = Pixels.AsSpan(row * Width + x, width);
            for (int i = 0; i < src.Length; i++)
            {
                destination[o++] = 255;
                destination[o++] = src[i];
            }
        }
    }

    internal void MarkWritten(int x, int y, int width, int height)
    {
        _dirtyX0 = Math.Min(_dirtyX0, x);
        _dirtyY0 = Math.Min(_dirtyY0, y);
        _dirtyX1 = Math.Max(_dirtyX1, x + width);
        _dirtyY1 = Math.Max(_dirtyY1, y + height);
        UsedArea += (long)width * height;
        Version++;
    }

    /// <summary>Finds room for a width x height box with <paramref name="padding"/> empty pixels around it.</summary>
    internal bool TryAllocate(int width, int height, int padding, out int x, out int y)
    {
        int slotW = width + padding, slotH = height + padding;
        int best = -1, bestWaste = int.MaxValue;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < slotH || s.X + slotW > Width) continue;
            int waste = s.Height - slotH;
            // A tall shelf wastes its height on a small glyph; leave it for tall ones.
            if (waste > slotH) continue;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        if (best < 0)
        {
            if (padding + slotW > Width || _nextShelfY + slotH > Height)
            {
                x = y = 0;
                return false;
            }
            _shelves.Add(new Shelf(_nextShelfY, slotH, padding));
            _nextShelfY += slotH;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += slotW;
        _shelves[best] = shelf;
        return true;
    }

    struct Shelf(int y, int height, int x)
    {
        public int Y = y;
        public int Height = height;
        public int X = x;
    }
}
