using System.Runtime.InteropServices;

namespace Atelier.Engine.Text;

/// <summary>The output of a layout, reused from one run to the next so steady frames do not allocate.</summary>
public sealed class TextLayoutResult
{
    internal readonly List<GlyphQuad> QuadList = new();
    internal readonly List<TextLine> LineList = new();

    public ReadOnlySpan<GlyphQuad> Quads => CollectionsMarshal.AsSpan(QuadList);
    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(LineList);

    /// <summary>Widest visible line, by advances (trailing spaces excluded).</summary>
    public float Width { get; internal set; }

    /// <summary>From the top of the first visible line to the bottom of the last.</summary>
    public float Height { get; internal set; }

    /// <summary>The size used, which best fit may have changed.</summary>
    public int FontSize { get; internal set; }

    /// <summary>Characters after tags were taken out: what a typewriter counts.</summary>
    public int CharacterCount { get; internal set; }

    /// <summary>True when lines or characters were dropped to fit the rect.</summary>
    public bool Truncated { get; internal set; }

    internal void Clear()
    {
        QuadList.Clear();
        LineList.Clear();
        Width = Height = 0;
        FontSize = 0;
        CharacterCount = 0;
        Truncated = false;
    }
}
