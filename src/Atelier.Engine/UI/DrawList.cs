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

    /// <summary>True when a point is inside the clip in force (or no clip is set).</summary>
    public bool InClip(in Rect bounds) => _clipDepth == 0 || _clipStack[_clipDepth - 1].Overlaps(bounds);
}
