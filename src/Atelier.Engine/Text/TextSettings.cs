namespace Atelier.Engine.Text;

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>What happens to text that does not fit the rect's height (and, without word wrap, its width).</summary>
public enum TextOverflow
{
    /// <summary>Everything is laid out; lines may spill past the rect.</summary>
    Overflow,
    /// <summary>Lines that do not fit the height are dropped.</summary>
    Truncate,
    /// <summary>As truncate, and the last line kept (or a line too wide without wrap) ends in an ellipsis.</summary>
    Ellipsis,
}

/// <summary>
/// Everything a layout depends on besides the string; value equality lets a text widget skip re-layout.
/// Width and Height are the rect's size in pixels.
/// </summary>
public record struct TextSettings
{
    /// <summary>The defaults below (size 20, wrap on, white, ...) with no face yet.</summary>
    public TextSettings() { }

    public TextSettings(FontFace face, int fontSize, float width, float height)
    {
        Face = face;
        FontSize = fontSize;
        Width = width;
        Height = height;
    }

    public FontFace? Face { get; set; }
    public int FontSize { get; set; } = 20;
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>Multiplier on the font's baseline-to-baseline distance.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalAlignment Horizontal { get; set; }
    public VerticalAlignment Vertical { get; set; }
    public bool WordWrap { get; set; } = true;
    public TextOverflow Overflow { get; set; }
    public bool RichText { get; set; } = true;
    public TextColor Color { get; set; } = TextColor.White;

    /// <summary>Shrinks (or grows) the size within [MinSize, MaxSize] to the largest one that fits the rect.</summary>
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
}
