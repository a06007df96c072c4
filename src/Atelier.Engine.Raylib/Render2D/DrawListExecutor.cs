using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using UIColor = Atelier.Engine.UI.Color;

namespace Atelier.Engine.Raylib.Render2D;

/// <summary>
/// Executes the UI draw lists through raylib's batch: quads in list order, textures resolved by kind,
/// glyph pages and CPU textures uploaded when their version changes, clips applied as GL scissor rects
/// (the lists already intersect them; raylib's own scissor would replace, not intersect).
/// </summary>
public sealed unsafe class DrawListExecutor : IDisposable
{
    const int RlQuads = 0x0007;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly GpuResources _gpu;
    readonly Dictionary<int, UITexture> _cpuTextures = new();
    readonly Dictionary<int, Uploaded> _uploaded = new();
    readonly List<Uploaded> _pages = new();
    readonly Dictionary<int, RenderTexture2D> _renderTextures = new();
    readonly HashSet<long> _warned = new();
    const int ScratchBytes = 128 * 1024;
    byte[] _scratch = [];
    uint _boundTexture;
    bool _premultipliedBound;
    bool _intoTarget;

    // uploads no list has drawn for a while go when their texture can give its pixels again
    readonly Rendering.UploadResidency<int> _drawn = new();
    readonly Action<int> _dropIdle;

    public DrawListExecutor(GpuResources gpu)
    {
        _gpu = gpu;
        _dropIdle = DropIdle;
    }

    /// <summary>Whether the UI texture of this id is uploaded now.</summary>
    public bool HoldsUpload(int textureId) => _uploaded.ContainsKey(textureId);

    /// <summary>
    /// The upload of a UI texture for another pass to sample (a 3D quad showing a UI picture), uploaded now if need
    /// be and counted as drawn; null when no texture of that id is alive.
    /// </summary>
    public Texture2D? TextureOf(int textureId)
    {
        if (Known(textureId) is not { } tex) return null;
        Cpu(tex);
        return _uploaded[textureId].Texture;
    }

    // a texture handed to this executor, or one alive anywhere in the game
    UITexture? Known(int id) => _cpuTextures.TryGetValue(id, out var t) ? t : UITexture.Find(id);

    /// <summary>
    /// Once a frame: frees the uploads no list has drawn for a while whose texture can give its pixels again (still on
    /// the CPU, or made again from their sources); the next draw uploads them again.
    /// </summary>
    public void EndFrame() => _drawn.EndFrame(_dropIdle);

    void DropIdle(int id)
    {
        var tex = Known(id);
        // an upload-once picture whose pixels went lives on the GPU alone: it stays while its texture does
        if (tex is { CanUploadAgain: false }) return;
        if (_uploaded.Remove(id, out var up)) up.Handle.Dispose();
    }

    /// <summary>The text system's atlas whose pages glyph quads refer to.</summary>
    public GlyphAtlas? Glyphs { get; set; }

    /// <summary>Where to find the atlas when it is made after the executor (the engine's UI runtime).</summary>
    public Func<GlyphAtlas?>? GlyphSource { get; set; }

    /// <summary>Texture switches and blend changes since <see cref="ResetCounters"/>: the batches drawn.</summary>
    public int Batches { get; private set; }
    public int Quads { get; private set; }

    /// <summary>Starts the batch and quad counts again (the device does so each frame).</summary>
    public void ResetCounters()
    {
        Batches = 0;
        Quads = 0;
    }

    /// <summary>
    /// Drops the CPU copy of an upload-once texture (sprite atlas pages) after uploading it. Only for the one
    /// executor of a window: another executor drawing the same texture later would find it blank.
    /// </summary>
    public bool ReleaseUploadedPixels { get; set; }

    public void Register(UITexture texture) => _cpuTextures[texture.Id] = texture;

    /// <summary>A render texture UI raw images may show, by the id their texture refs carry.</summary>
    public void Register(int id, RenderTexture2D target) => _renderTextures[id] = target;

    public void Unregister(int renderTextureId)
    {
        _renderTextures.Remove(renderTextureId);
        _content.Remove(renderTextureId);
    }

    readonly Dictionary<int, Render3D.DrawnArea> _content = new();

    /// <summary>
    /// Where a render texture holds anything (a share of it, y up); outside it is see-through, so quads that show it
    /// are drawn only over that part. Unknown is the whole texture.
    /// </summary>
    public void SetContent(int renderTextureId, Render3D.DrawnArea area) => _content[renderTextureId] = area;

    public Render3D.DrawnArea ContentOf(int renderTextureId) =>
        _content.TryGetValue(renderTextureId, out var a) ? a : Render3D.DrawnArea.Whole;

    readonly DrawList[] _one = new DrawList[1];

    /// <summary>One list (as the graphics device receives them, one canvas slot at a time).</summary>
    public void Execute(DrawList list, int targetWidth, int targetHeight, bool intoRenderTexture = false)
    {
        _one[0] = list;
        try { Execute(_one, targetWidth, targetHeight, intoRenderTexture); }
        finally { _one[0] = null!; }
    }

    /// <summary>
    /// Draws the lists in order into the current target of the given pixel size. Inside a render texture
    /// colour is blended straight but alpha accumulates as coverage, so the target ends up premultiplied
    /// and composites correctly later.
    /// </summary>
    public void Execute(IReadOnlyList<DrawList> lists, int targetWidth, int targetHeight, bool intoRenderTexture = false)
    {
        _intoTarget = intoRenderTexture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _boundTexture = uint.MaxValue;
        _premultipliedBound = false;
        ApplyBlend(false);
        bool clipOn = false;
        for (int l = 0; l < lists.Count; l++)
        {
            var commands = lists[l].Commands;
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                switch (c.Type)
                {
                    case DrawCommandType.Quad:
                        DrawQuad(in c, targetHeight);
                        break;
                    case DrawCommandType.PushClip:
                    case DrawCommandType.PopClip:
                        Rlgl.DrawRenderBatchActive();
                        _boundTexture = uint.MaxValue;
                        if (c.HasClip)
                        {
                            // GL's scissor origin is bottom-left, like the draw list's
                            var r = c.Clip;
                            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
                            int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
                            Rlgl.EnableScissorTest();
                            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                            clipOn = true;
                        }
                        else if (clipOn)
                        {
                            Rlgl.DisableScissorTest();
                            clipOn = false;
                        }
                        break;
                }
            }
            if (clipOn)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                clipOn = false;
                _boundTexture = uint.MaxValue;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawQuad(in DrawCommand c, int height)
    {
        if (c.Texture.Kind == TextureKind.RenderTexture && _content.TryGetValue(c.Texture.Id, out var area) && area != Render3D.DrawnArea.Whole)
        {
            if (!TrimToContent(c, area, out var trimmed)) return;
            DrawQuadAsIs(in trimmed, height);
            return;
        }
        DrawQuadAsIs(in c, height);
    }

    /// <summary>
    /// The part of an upright quad that shows <paramref name="area"/> of its render texture; false when none of it
    /// does. A turned or sheared quad stays whole.
    /// </summary>
    internal static bool TrimToContent(in DrawCommand c, Render3D.DrawnArea area, out DrawCommand trimmed)
    {
        trimmed = c;
        // corners: P3 top left, P0 bottom left, P1 bottom right, P2 top right; u follows x and v follows y alone
        bool upright = c.P0.X == c.P3.X && c.P1.X == c.P2.X && c.P0.Y == c.P1.Y && c.P2.Y == c.P3.Y
            && c.Uv0.X == c.Uv3.X && c.Uv1.X == c.Uv2.X && c.Uv0.Y == c.Uv1.Y && c.Uv2.Y == c.Uv3.Y;
        if (!upright || c.P1.X == c.P3.X || c.P1.Y == c.P3.Y) return true;
        if (area.IsEmpty) return false;
        // the quad's v counts from the picture's top row; the area's y from its bottom
        float u0 = area.X0, u1 = area.X1, v0 = 1 - area.Y1, v1 = 1 - area.Y0;
        // the quad's own u and v at its left and right, top and bottom edges
        float uL = c.Uv3.X, uR = c.Uv1.X, vT = c.Uv3.Y, vB = c.Uv1.Y;
        if (!Clip(uL, uR, u0, u1, out float tx0, out float tx1) || !Clip(vT, vB, v0, v1, out float ty0, out float ty1)) return false;
        float xL = c.P3.X + (c.P1.X - c.P3.X) * tx0, xR = c.P3.X + (c.P1.X - c.P3.X) * tx1;
        float yT = c.P3.Y + (c.P1.Y - c.P3.Y) * ty0, yB = c.P3.Y + (c.P1.Y - c.P3.Y) * ty1;
        float nuL = uL + (uR - uL) * tx0, nuR = uL + (uR - uL) * tx1;
        float nvT = vT + (vB - vT) * ty0, nvB = vT + (vB - vT) * ty1;
        trimmed.P3 = new Vector2(xL, yT);
        trimmed.P0 = new Vector2(xL, yB);
        trimmed.P1 = new Vector2(xR, yB);
        trimmed.P2 = new Vector2(xR, yT);
        trimmed.Uv3 = new Vector2(nuL, nvT);
        trimmed.Uv0 = new Vector2(nuL, nvB);
        trimmed.Uv1 = new Vector2(nuR, nvB);
        trimmed.Uv2 = new Vector2(nuR, nvT);
        return true;

        // the stretch of the edge's 0..1 whose texture coordinate (a at 0, b at 1) lies in lo..hi
        static bool Clip(float a, float b, float lo, float hi, out float t0, out float t1)
        {
            t0 = 0;
            t1 = 1;
            if (a == b) return a >= lo && a <= hi;
            float ta = (lo - a) / (b - a), tb = (hi - a) / (b - a);
            t0 = MathF.Max(0, MathF.Min(ta, tb));
            t1 = MathF.Min(1, MathF.Max(ta, tb));
            return t1 > t0;
        }
    }

    void DrawQuadAsIs(in DrawCommand c, int height)
    {
        uint id = Resolve(c.Texture, out bool flipV, out bool premultiplied);
        if (id != _boundTexture || premultiplied != _premultipliedBound)
        {
            if (premultiplied != _premultipliedBound)
            {
                Rlgl.DrawRenderBatchActive();
                ApplyBlend(premultiplied);
                _premultipliedBound = premultiplied;
            }
            Batches++;
            _boundTexture = id;
        }
        Quads++;
        var col = c.Color;
        if (premultiplied) col = new UIColor(col.R * col.A, col.G * col.A, col.B * col.A, col.A);
        byte r = B(col.R), g = B(col.G), b = B(col.B), a = B(col.A);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(r, g, b, a);
        // raylib's own quads go top-left, bottom-left, bottom-right, top-right in y-down pixels
        Vertex(c.P3, c.Uv3, height, flipV);
        Vertex(c.P0, c.Uv0, height, flipV);
        Vertex(c.P1, c.Uv1, height, flipV);
        Vertex(c.P2, c.Uv2, height, flipV);
        Rlgl.End();
    }

    static void Vertex(Vector2 p, Vector2 uv, int height, bool flipV)
    {
        Rlgl.TexCoord2f(uv.X, flipV ? 1f - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    void ApplyBlend(bool premultiplied)
    {
        if (premultiplied)
        {
            BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else if (_intoTarget)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(BlendMode.CustomSeparate);
        }
        else
        {
            BeginBlendMode(BlendMode.Alpha);
        }
    }

    uint Resolve(TextureRef t, out bool flipV, out bool premultiplied)
    {
        flipV = false;
        premultiplied = false;
        switch (t.Kind)
        {
            case TextureKind.White:
                return Rlgl.GetTextureIdDefault();
            case TextureKind.GlyphPage:
                Glyphs ??= GlyphSource?.Invoke();
                if (Glyphs is { } atlas && (uint)t.Id < (uint)atlas.Pages.Count) return Page(atlas.Pages[t.Id]);
                break;
            case TextureKind.Texture:
                if (Known(t.Id) is { } tex) return Cpu(tex);
                break;
            case TextureKind.RenderTexture:
                if (_renderTextures.TryGetValue(t.Id, out var rt))
                {
                    // stored bottom-up, and holds premultiplied colour
                    flipV = true;
                    premultiplied = true;
                    return rt.Texture.Id;
                }
                break;
        }
        long key = ((long)t.Kind << 32) | (uint)t.Id;
        if (_warned.Add(key)) Log.Warning($"UI: no texture for {t.Kind} {t.Id}; drawing it white");
        return Rlgl.GetTextureIdDefault();
    }

    uint Page(AtlasPage page)
    {
        while (_pages.Count <= page.Index) _pages.Add(null!);
        var up = _pages[page.Index];
        if (up is null)
        {
            up = Create("glyph page " + page.Index, page.Width, page.Height, PixelFormat.UncompressedGrayAlpha, null);
            _pages[page.Index] = up;
            up.Version = -1;
        }
        if (up.Version != page.Version)
        {
            if (page.TakeDirtyRect(out int x, out int y, out int w, out int h) || up.Version < 0)
            {
                if (up.Version < 0) { x = 0; y = 0; w = page.Width; h = page.Height; }
                Rlgl.DrawRenderBatchActive();
                // in bands of rows, so the two-byte copy stays small beside the page itself
                int rows = BandRows(w, h, 2);
                for (int band = y; band < y + h; band += rows)
                {
                    int bh = Math.Min(rows, y + h - band);
                    page.CopyAsGrayAlpha(x, band, w, bh, _scratch);
                    fixed (byte* p = _scratch) UpdateTextureRec(up.Texture, new Rectangle(x, band, w, bh), p);
                }
            }
            up.Version = page.Version;
        }
        return up.Texture.Id;
    }

    // rows of a w-wide upload that fit the scratch buffer, which grows to hold that band
    int BandRows(int w, int h, int bytesPerPixel)
    {
        int rows = Math.Max(1, ScratchBytes / Math.Max(1, w * bytesPerPixel));
        int need = Math.Min(h, rows) * w * bytesPerPixel;
        if (_scratch.Length < need) _scratch = new byte[need];
        return rows;
    }

    readonly List<int> _collected = new();

    /// <summary>
    /// Frees the uploads of textures that were collected: nothing can draw them any more (a sprite holds only the id,
    /// and its owner keeps the texture alive), and a software GL keeps every upload in the process heap.
    /// </summary>
    public void ReleaseCollected()
    {
        foreach (var (id, _) in _uploaded)
            if (!_cpuTextures.ContainsKey(id) && UITexture.Find(id) is null) _collected.Add(id);
        foreach (var id in _collected)
            if (_uploaded.Remove(id, out var up)) up.Handle.Dispose();
        _collected.Clear();
    }

    uint Cpu(UITexture tex)
    {
        _drawn.Use(tex.Id);
        if (!_uploaded.TryGetValue(tex.Id, out var up) && tex.MakesRows)
        {
            // made and sent a band of rows at a time: a page-sized copy is never held beside its upload
            up = Create("ui texture " + tex.Name, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, null);
            int rows = BandRows(tex.Width, tex.Height, 4);
            for (int band = 0; band < tex.Height; band += rows)
            {
                int bh = Math.Min(rows, tex.Height - band);
                tex.MakeRows(band, bh, _scratch);
                fixed (byte* p = _scratch) UpdateTextureRec(up.Texture, new Rectangle(0, band, tex.Width, bh), p);
            }
            up.Version = tex.Version;
            _uploaded[tex.Id] = up;
        }
        else if (up is null)
        {
            fixed (byte* p = tex.Pixels) up = Create("ui texture " + tex.Name, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
            up.Version = tex.Version;
            _uploaded[tex.Id] = up;
            if (ReleaseUploadedPixels) tex.ReleaseUploadedPixels();
        }
        else if (up.Version != tex.Version)
        {
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = tex.Pixels) UpdateTexture(up.Texture, p);
            up.Version = tex.Version;
            if (ReleaseUploadedPixels) tex.ReleaseUploadedPixels();
        }
        return up.Texture.Id;
    }

    Uploaded Create(string name, int w, int h, PixelFormat format, void* data)
    {
        uint id = Rlgl.LoadTexture(data, w, h, format, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        var t = tex;
        return new Uploaded(tex, _gpu.Register(name, () => UnloadTexture(t)));
    }

    public void Dispose()
    {
        foreach (var u in _uploaded.Values) u.Handle.Dispose();
        foreach (var u in _pages) u?.Handle.Dispose();
        _uploaded.Clear();
        _pages.Clear();
    }

    sealed class Uploaded(Texture2D texture, GpuHandle handle)
    {
        public readonly Texture2D Texture = texture;
        public readonly GpuHandle Handle = handle;
        public int Version;
    }
}
