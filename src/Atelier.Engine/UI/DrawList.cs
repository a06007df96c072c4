using System.Numerics;

namespace Atelier.Engine.UI;

public enum DrawCommandType : byte { Quad, PushClip, PopClip }

/// <summary>
/// One draw-list entry, plain data. Positions are screen pixels, y-up, origin bottom-left; a quad's corners go
/// P0 bottom-left, P1 bottom-right, P2 top-right, P3 top-left (counter-clockwise; a triangle repeats P2 as P3).
/// UVs are image space (origin at the texture's top-left, v down). Colour is straight alpha, multiplied into
/// the texel. For PushClip, <see cref="Clip"/> is the already intersected scissor rect; for PopClip it is the
/// scissor that applies again, or none when <see cref="HasClip"/> is false.
/// </summary>
public struct DrawCommand
{
    public DrawCommandType Type;
    public TextureRef Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Rect Clip;
    public bool HasClip;
}

/// <summary>The commands of one canvas slot, in drawing order; reused frame after frame.</summary>
public sealed class DrawList : Devices.IDrawSubmission
{
    DrawCommand[] _items = new DrawCommand[256];
    int _count;
    TextureRef _lastTexture;
    bool _batchOpen;
    Rect[] _clipStack = new Rect[16];
    int _clipDepth;

    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, _count);
    public int Count => _count;

    /// <summary>The canvas that produced it.</summary>
    public Canvas? Canvas { get; internal set; }
    public int SortingOrder { get; internal set; }
    public RenderMode RenderMode { get; internal set; }
    public int CameraId { get; internal set; } = -1;

    /// <summary>Runs of quads sharing one texture with no clip change between them.</summary>
    public int BatchCount { get; private set; }
    public int QuadCount { get; private set; }

    public Rect CurrentClip => _clipDepth > 0 ? _clipStack[_clipDepth - 1] : default;
    public bool HasClip => _clipDepth > 0;

    /// <summary>A copy for recording devices (the live list is reused next frame).</summary>
    public Devices.IDrawSubmission Snapshot()
    {
        var copy = new DrawList
        {
            _items = Commands.ToArray(), _count = _count, Canvas = Canvas, SortingOrder = SortingOrder,
            RenderMode = RenderMode, CameraId = CameraId, BatchCount = BatchCount, QuadCount = QuadCount,
        };
        if (copy._items.Length == 0) copy._items = new DrawCommand[1];
        return copy;
    }

    public void Clear()
    {
        _count = 0;
        BatchCount = 0;
        QuadCount = 0;
        _batchOpen = false;
        _clipDepth = 0;
    }

    ref DrawCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }

    public void AddQuad(TextureRef texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next();
        c.Type = DrawCommandType.Quad;
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Uv0 = uv0; c.Uv1 = uv1; c.Uv2 = uv2; c.Uv3 = uv3;
        c.Color = color;
        c.HasClip = _clipDepth > 0;
        c.Clip = c.HasClip ? _clipStack[_clipDepth - 1] : default;
        QuadCount++;
        if (!_batchOpen || texture != _lastTexture) { BatchCount++; _lastTexture = texture; _batchOpen = true; }
    }

    /// <summary>Pushes <paramref name="clip"/> intersected with the clip in force.</summary>
    public void PushClip(Rect clip)
    {
        if (_clipDepth > 0) clip = Rect.Intersect(_clipStack[_clipDepth - 1], clip);
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = clip;
        ref var c = ref Next();
        c = default;
        c.Type = DrawCommandType.PushClip;
        c.Clip = clip;
        c.HasClip = true;
        _batchOpen = false;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) { Logging.Log.Warning("UI: clip pop without a push"); return; }
        _clipDepth--;
        ref var c = ref Next();
        c = default;
        c.Type = DrawCommandType.PopClip;
        c.HasClip = _clipDepth > 0;
        c.Clip = c.HasClip ? _clipStack[_clipDepth - 1] : default;
        _batchOpen = false;
    }

    // Scratch for batching: reused, so a steady frame allocates nothing.
    long[] _keys = new long[256];
    int[] _depth = new int[256];
    Rect[] _bounds = new Rect[256];
    DrawCommand[] _scratch = new DrawCommand[256];
    int[] _cellStart = new int[GridCells + 1];
    int[] _cellItems = new int[1024];
    int[] _cellCount = new int[GridCells];
    const int GridX = 8, GridY = 16, GridCells = GridX * GridY;

    /// <summary>
    /// Regroups quads by texture where drawing order does not matter: between clip commands, a quad moves ahead
    /// of earlier quads it does not overlap. A quad's layer is one more than that of any earlier overlapping
    /// quad of another texture (the same as one of the same texture), and quads draw by layer, then texture,
    /// then original order, so every overlapping pair keeps its order.
    /// </summary>
    public void SortForBatching(float screenWidth, float screenHeight)
    {
        int start = 0;
        for (int i = 0; i <= _count; i++)
        {
            if (i < _count && _items[i].Type == DrawCommandType.Quad) continue;
            if (i - start > 1) SortRun(start, i, screenWidth, screenHeight);
            start = i + 1;
        }
        Recount();
    }

    void SortRun(int start, int end, float sw, float sh)
    {
        int n = end - start;
        if (_keys.Length < n) { _keys = new long[n * 2]; _depth = new int[n * 2]; _bounds = new Rect[n * 2]; _scratch = new DrawCommand[n * 2]; }
        float cw = MathF.Max(1, sw) / GridX, ch = MathF.Max(1, sh) / GridY;
        Array.Clear(_cellCount);
        // Pass 1: bounds and how many quads each cell holds.
        for (int k = 0; k < n; k++)
        {
            ref var c = ref _items[start + k];
            var b = Rect.MinMax(MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X)), MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y)),
                MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X)), MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y)));
            _bounds[k] = b;
            Cells(b, cw, ch, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) _cellCount[y * GridX + x]++;
        }
        int total = 0;
        for (int cell = 0; cell < GridCells; cell++) { _cellStart[cell] = total; total += _cellCount[cell]; }
        _cellStart[GridCells] = total;
        if (_cellItems.Length < total) _cellItems = new int[total * 2];
        Array.Clear(_cellCount);
        // Pass 2: layers from earlier overlapping quads found through the cells; register each quad after.
        for (int k = 0; k < n; k++)
        {
            var b = _bounds[k];
            var tex = _items[start + k].Texture;
            int depth = 0;
            Cells(b, cw, ch, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = y * GridX + x, from = _cellStart[cell], count = _cellCount[cell];
                    for (int q = 0; q < count; q++)
                    {
                        int j = _cellItems[from + q];
                        if (!Touch(_bounds[j], b)) continue;
                        int d = _depth[j] + (_items[start + j].Texture == tex ? 0 : 1);
                        if (d > depth) depth = d;
                    }
                }
            _depth[k] = depth;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) { int cell = y * GridX + x; _cellItems[_cellStart[cell] + _cellCount[cell]++] = k; }
            long texKey = ((long)tex.Kind << 17 | (uint)(tex.Id & 0x1FFFF)) & 0xFFFFF;
            _keys[k] = ((long)depth << 40) | (texKey << 20) | (uint)k;
        }
        Array.Sort(_keys, 0, n);
        for (int k = 0; k < n; k++) _scratch[k] = _items[start + (int)(_keys[k] & 0xFFFFF)];
        Array.Copy(_scratch, 0, _items, start, n);
    }

    static bool Touch(in Rect a, in Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    static void Cells(in Rect b, float cw, float ch, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)(b.X / cw), 0, GridX - 1); x1 = Math.Clamp((int)(b.XMax / cw), 0, GridX - 1);
        y0 = Math.Clamp((int)(b.Y / ch), 0, GridY - 1); y1 = Math.Clamp((int)(b.YMax / ch), 0, GridY - 1);
    }

    void Recount()
    {
        int batches = 0;
        bool open = false;
        TextureRef last = default;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _items[i];
            if (c.Type != DrawCommandType.Quad) { open = false; continue; }
            if (!open || c.Texture != last) { batches++; last = c.Texture; open = true; }
        }
        BatchCount = batches;
    }

    /// <summary>True when a point is inside the clip in force (or no clip is set).</summary>
    public bool InClip(in Rect bounds) => _clipDepth == 0 || _clipStack[_clipDepth - 1].Overlaps(bounds);
}
