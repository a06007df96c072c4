namespace Atelier.Engine.UI;

/// <summary>What a quad samples. The id is interpreted by kind; the backend resolves it.</summary>
public enum TextureKind : byte
{
    /// <summary>No texture: the backend uses an opaque white texel.</summary>
    White,
    /// <summary>A sprite atlas page or any CPU-side <see cref="UITexture"/>, by <see cref="UITexture.Id"/>.</summary>
    Texture,
    /// <summary>A glyph atlas page of the text system, by page index.</summary>
    GlyphPage,
    /// <summary>A render texture of the 3D renderer, by its id; stored bottom-up on the GPU.</summary>
    RenderTexture,
}

public readonly record struct TextureRef(TextureKind Kind, int Id)
{
    public static readonly TextureRef White = new(TextureKind.White, 0);
}

/// <summary>
/// CPU-side RGBA8 pixels (row 0 at the top) that the backend uploads once and again when
/// <see cref="Version"/> grows. Sprite atlas pages are of this kind.
/// </summary>
public sealed class UITexture
{
    static int s_nextId;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, WeakReference<UITexture>> s_live = new();

    /// <summary>The texture behind a <see cref="TextureKind.Texture"/> id, while it is alive (the backend's lookup).</summary>
    public static UITexture? Find(int id) => s_live.TryGetValue(id, out var w) && w.TryGetTarget(out var t) ? t : null;

    public UITexture(string name, int width, int height, byte[]? pixels = null)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        s_live[Id] = new WeakReference<UITexture>(this);
    }

    /// <summary>
    /// A texture whose pixels are made the first time they are read (when it is first drawn, say). With
    /// <paramref name="canRemake"/> they are made again whenever they are read after their CPU copy went, so a
    /// backend may let the upload of one nothing draws go and upload it again later.
    /// </summary>
    public UITexture(string name, int width, int height, Func<byte[]> makePixels, bool canRemake = false)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Name = name;
        Width = width;
        Height = height;
        _makePixels = makePixels;
        CanRemake = canRemake;
        s_live[Id] = new WeakReference<UITexture>(this);
    }

    /// <summary>Writes rows <c>first</c> to <c>first + count - 1</c> of the picture into <c>rgba</c> (that many rows, top first).</summary>
    public delegate void RowMaker(int first, int count, Span<byte> rgba);

    /// <summary>
    /// A texture whose pixels are made from their sources a band of rows at a time, so a backend that uploads in
    /// bands never holds the whole picture on the CPU; its upload may go while nothing draws it, and is made again.
    /// Reading <see cref="Pixels"/> still makes (and keeps) the whole picture.
    /// </summary>
    public UITexture(string name, int width, int height, RowMaker makeRows)
        : this(name, width, height, () => WholeOf(width, height, makeRows), canRemake: true)
    {
        _makeRows = makeRows;
    }

    static byte[] WholeOf(int width, int height, RowMaker makeRows)
    {
        var pixels = new byte[width * height * 4];
        makeRows(0, height, pixels);
        return pixels;
    }

    readonly RowMaker? _makeRows;

    /// <summary>True while the pixels are not held but can be made in bands (<see cref="MakeRows"/>).</summary>
    public bool MakesRows => _makeRows is not null && _pixels is null;

    /// <summary>Makes a band of rows into <paramref name="rgba"/> without keeping them; a failure leaves the band blank.</summary>
    public void MakeRows(int first, int count, Span<byte> rgba)
    {
        rgba = rgba[..(count * Width * 4)];
        if (_makeRows is null) { Pixels.AsSpan(first * Width * 4, rgba.Length).CopyTo(rgba); return; }
        // one making at a time: a maker may keep what a band needs for the next (a sprite crossing both)
        lock (_gate)
        {
            try { _makeRows(first, count, rgba); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                Logging.Log.Error($"UI texture {Name}: rows {first}-{first + count - 1} not made ({e.Message}); drawing them blank");
                rgba.Clear();
            }
        }
    }

    /// <summary>Its pixels can be made again from their sources: its upload may go while nothing draws it.</summary>
    public bool CanRemake { get; }

    /// <summary>The backend may free this texture's upload and upload it again when it is next drawn.</summary>
    public bool CanUploadAgain => CanRemake || !PixelsReleased;

    byte[]? _pixels;
    Func<byte[]>? _makePixels;
    readonly object _gate = new();

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels => _pixels ?? MakePixels();

    /// <summary>
    /// For pictures that never change once made (sprite atlas pages): a backend that keeps its own copy may drop
    /// this one once uploaded (<see cref="ReleaseUploadedPixels"/>), so the picture is held once, not twice.
    /// </summary>
    public bool UploadOnce { get; set; }

    /// <summary>The CPU copy went after its upload; reading <see cref="Pixels"/> now gives a blank picture.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>The backend's call once the pixels are on the GPU: drops the CPU copy of an upload-once texture.</summary>
    public void ReleaseUploadedPixels()
    {
        if (!UploadOnce) return;
        lock (_gate)
        {
            _pixels = null;
            if (CanRemake) return;
            _makePixels = null;
            PixelsReleased = true;
        }
    }

    byte[] MakePixels()
    {
        lock (_gate)
        {
            if (_pixels is not null) return _pixels;
            if (PixelsReleased)
                Logging.Log.Error($"UI texture {Name}: pixels read after they went to the GPU; drawing it blank");
            byte[]? made = null;
            try { made = _makePixels?.Invoke(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
            {
                Logging.Log.Error($"UI texture {Name}: pixels not made ({e.Message}); drawing it blank");
            }
            if (made is not null && made.Length != Width * Height * 4)
            {
                Logging.Log.Error($"UI texture {Name}: made {made.Length} bytes for {Width}x{Height}; drawing it blank");
                made = null;
            }
            if (!CanRemake) _makePixels = null;
            return _pixels = made ?? new byte[Width * Height * 4];
        }
    }

    public int Version { get; private set; } = 1;

    public TextureRef Ref => new(TextureKind.Texture, Id);

    public void MarkChanged() => Version++;

    ~UITexture() { s_live.TryRemove(Id, out _); }
}
