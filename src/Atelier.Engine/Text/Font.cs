using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using Atelier.Engine.Logging;
using StbTrueTypeSharp;

namespace Atelier.Engine.Text;

/// <summary>Vertical metrics scaled to a pixel size. Ascent is above the baseline (positive),
/// descent below it (negative), as TrueType stores them.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}

/// <summary>
/// A TrueType face read in managed code. Sizes are em sizes in pixels (a 20 px font has a 20 px em square).
/// Glyphs this face lacks are looked up in <see cref="Fallback"/>, so a Latin face can show Hangul and back.
/// </summary>
public sealed unsafe class Font
{
    static int s_nextId;

    // what the reader's raw pointer points into: a pinned array, or a read-only mapping of the file
    readonly object? _data;
    readonly StbTrueType.stbtt_fontinfo? _info;
    readonly int _unitsPerEm, _ascent, _descent, _lineGap;
    // The GPOS walk costs a few hundred ns per pair; layouts ask for the same pairs again and again.
    readonly Dictionary<long, int> _kerning = new();

    public string Name { get; }

    /// <summary>Process-unique id, used as the glyph cache key.</summary>
    public int Id { get; }

    /// <summary>Where glyphs missing here are looked for next (may chain; cycles are tolerated).</summary>
    public Font? Fallback { get; set; }

    /// <summary>True for the stand-in used when no file could be read: it has no glyphs at all.</summary>
    public bool IsEmpty => _info is null;

    Font(string name, object? data, StbTrueType.stbtt_fontinfo? info, int unitsPerEm, int ascent, int descent, int lineGap)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        _data = data;
        _info = info;
        _unitsPerEm = unitsPerEm;
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
    }

    /// <summary>A face with no glyphs and plausible metrics, so layout still works when every file is missing.</summary>
    public static Font CreateEmpty(string name) => new(name, null, null, 1000, 800, -200, 0);

    /// <summary>Reads a face from the bytes of a .ttf/.otf file; logs and returns null when the data is unusable.</summary>
    public static Font? TryLoad(string name, ReadOnlySpan<byte> data)
    {
        if (!FontFileCheck.IsUsable(data, out string reason))
        {
            Log.Warning($"font '{name}': cannot read ({reason})");
            return null;
        }
        var copy = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(copy);
        fixed (byte* p = copy) return Open(name, p, copy.Length, copy);
    }

    /// <summary>The reader over checked bytes that stay where they are for the font's life (<paramref name="owner"/> keeps them).</summary>
    static Font? Open(string name, byte* data, int length, object owner)
    {
        var info = new StbTrueType.stbtt_fontinfo();
        int ok;
        try
        {
            ok = StbTrueType.stbtt_InitFont(info, data, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            ok = 0;
        }
        if (ok == 0 || info.numGlyphs <= 0)
        {
            Log.Warning($"font '{name}': cannot read (the reader refused its tables)");
            return null;
        }
        int upem = BinaryPrimitives.ReadUInt16BigEndian(new ReadOnlySpan<byte>(data, length)[(info.head + 18)..]);
        if (upem is < 16 or > 16384)
        {
            Log.Warning($"font '{name}': cannot read (units per em {upem})");
            return null;
        }
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        if (a <= d)
        {
            // Broken vertical metrics: fall back to em-based ones rather than stacking lines on each other.
            Log.Warning($"font '{name}': vertical metrics {a}/{d} unusable, using em-based ones");
            a = upem * 8 / 10; d = -upem / 5; g = 0;
        }
        return new Font(name, owner, info, upem, a, d, g);
    }

    // files above this are read whole rather than mapped (no shipped face comes near it)
    const long MaxMappedBytes = 64L << 20;

    /// <summary>
    /// Reads a face from a file; logs and returns null when it is missing or unusable. The file is mapped rather
    /// than read: only the tables and glyphs actually used come into memory, so a fallback face that a language
    /// never reaches costs next to nothing.
    /// </summary>
    public static Font? TryLoadFile(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        try
        {
            long length = new FileInfo(path).Length;
            if (length >= 12 && length <= MaxMappedBytes && TryMap(name, path, (int)length, out var mapped)) return mapped;
            return TryLoad(name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"font '{name}': cannot open {path} ({e.GetType().Name})");
            return null;
        }
    }

    static bool TryMap(string name, string path, int length, out Font? font)
    {
        font = null;
        MemoryMappedFile? file = null;
        MemoryMappedViewAccessor? view = null;
        bool acquired = false;
        try
        {
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            acquired = true;
            p += view.PointerOffset;
            var bytes = new ReadOnlySpan<byte>(p, length);
            if (!FontFileCheck.IsUsable(bytes, out string reason))
            {
                Log.Warning($"font '{name}': cannot read ({reason})");
                return true;
            }
            font = Open(name, p, length, new Mapping(file, view));
            if (font is not null) file = null; // the font holds the mapping from here on
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // some file systems cannot map: read the file instead
            Log.Debug($"font '{name}': not mapped ({e.Message}); reading it");
            return false;
        }
        finally
        {
            if (file is not null)
            {
                if (acquired) view!.SafeMemoryMappedViewHandle.ReleasePointer();
                view?.Dispose();
                file.Dispose();
            }
        }
    }

    /// <summary>A mapped file held open, with its pointer acquired, for as long as the font lives.</summary>
    sealed class Mapping(MemoryMappedFile file, MemoryMappedViewAccessor view)
    {
        public readonly MemoryMappedFile File = file;
        public readonly MemoryMappedViewAccessor View = view;

        // a font dropped (tests make many) gives its mapping back; the handles' own finalizers then unmap
        ~Mapping() => View.SafeMemoryMappedViewHandle.ReleasePointer();
    }

    /// <summary>Pixels per font unit at an em size in pixels.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / _unitsPerEm;

    public FontMetrics GetMetrics(float pixelSize)
    {
        float s = ScaleFor(pixelSize);
        return new FontMetrics(_ascent * s, _descent * s, _lineGap * s);
    }

    /// <summary>This face's glyph index for a code point, 0 (.notdef) when it has none.</summary>
    public int FindGlyph(int codepoint)
    {
        if (_info is null || codepoint < 0 || codepoint > 0x10FFFF) return 0;
        return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
    }

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>
    /// The face and glyph that draw a code point: this face, else the fallback chain, else this face's .notdef.
    /// </summary>
    public Font Resolve(int codepoint, out int glyph)
    {
        Font? f = this;
        for (int depth = 0; f is not null && depth < 8; depth++)
        {
            glyph = f.FindGlyph(codepoint);
            if (glyph != 0) return f;
            f = f.Fallback;
            if (ReferenceEquals(f, this)) break;
        }
        glyph = 0;
        return this;
    }

    /// <summary>Horizontal advance in font units.</summary>
    public int GetAdvanceUnits(int glyph)
    {
        if (_info is null) return _unitsPerEm / 2;
        if ((uint)glyph >= (uint)_info.numGlyphs) glyph = 0;
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv;
    }

    public float GetAdvance(int glyph, float pixelSize) => GetAdvanceUnits(glyph) * ScaleFor(pixelSize);

    /// <summary>Pair adjustment in font units (kern table or GPOS pair positioning), 0 when the face has none.</summary>
    public int GetKerningUnits(int left, int right)
    {
        if (_info is null || (_info.kern == 0 && _info.gpos == 0)) return 0;
        if ((uint)left >= (uint)_info.numGlyphs || (uint)right >= (uint)_info.numGlyphs) return 0;
        long key = ((long)left << 32) | (uint)right;
        // a face may be shared by a loader thread and the main thread (thumbnails, tests)
        lock (_kerning)
        {
            if (!_kerning.TryGetValue(key, out int units))
            {
                units = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
                _kerning.Add(key, units);
            }
            return units;
        }
    }

    public float GetKerning(int left, int right, float pixelSize) => GetKerningUnits(left, right) * ScaleFor(pixelSize);

    /// <summary>Bitmap box of a glyph at a scale, relative to the pen on the baseline, y down.</summary>
    internal void GetBitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a = 0, b = 0, c = 0, d = 0;
        if (_info is not null && (uint)glyph < (uint)_info.numGlyphs && StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) == 0)
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterises coverage into a caller's buffer (row stride in bytes).</summary>
    internal void Rasterize(int glyph, float scale, byte* dst, int width, int height, int stride)
    {
        if (_info is null || width <= 0 || height <= 0) return;
        StbTrueType.stbtt_MakeGlyphBitmap(_info, dst, width, height, stride, scale, scale, glyph);
    }

    public override string ToString() => Name;
}
