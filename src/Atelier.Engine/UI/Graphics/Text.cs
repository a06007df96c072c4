using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>A label. Its layout is cached until the text, the style or the rect's size changes.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    string _text = "";
    TextStyle _style = new() { fontSize = 28, alignment = TextAnchor.UpperLeft, richText = true, lineSpacing = 1, color = Color.White, minSize = 10, maxSize = 40 };
    readonly List<TextGlyph> _glyphs = new();
    /// <summary>
    /// Valid only together with _cachedFor, the rect size the glyphs were placed for. Height
    /// matters as well as width, since vertical alignment depends on it.
    /// </summary>
    bool _cacheValid;
    Vector2 _cachedFor;
    int _maxVisible = -1;
    Vector2 _measured;
    /// <summary>
    /// Covers only the height in _measured.Y, for the width kept in _heightFor; _widthValid covers
    /// _measured.X.
    /// </summary>
    bool _measuredValid;

    public string text
    {
        get => _text;
        set
        {
            // Null becomes the empty string, so the rest of the class can read _text without a
            // null check.
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            Invalidate();
        }
    }

    public int fontSize { get => _style.fontSize; set { if (_style.fontSize != value) { _style.fontSize = value; Invalidate(); } } }
    public string? font { get => _style.font; set { if (_style.font != value) { _style.font = value; Invalidate(); } } }
    public TextAnchor alignment { get => _style.alignment; set { if (_style.alignment != value) { _style.alignment = value; Invalidate(); } } }
    public TextWrap wrap { get => _style.wrap; set { if (_style.wrap != value) { _style.wrap = value; Invalidate(); } } }
    public bool richText { get => _style.richText; set { if (_style.richText != value) { _style.richText = value; Invalidate(); } } }
    public bool bold { get => _style.bold; set { if (_style.bold != value) { _style.bold = value; Invalidate(); } } }
    public float lineSpacing { get => _style.lineSpacing; set { if (_style.lineSpacing != value) { _style.lineSpacing = value; Invalidate(); } } }
    /// <summary>Shrinks the size, down to <see cref="minSize"/>, until the text fits its box.</summary>
    public bool bestFit { get => _style.bestFit; set { if (_style.bestFit != value) { _style.bestFit = value; Invalidate(); } } }
    public int minSize { get => _style.minSize; set { if (_style.minSize != value) { _style.minSize = value; Invalidate(); } } }
    public int maxSize { get => _style.maxSize; set { if (_style.maxSize != value) { _style.maxSize = value; Invalidate(); } } }
    /// <summary>A text too long for its box ends in "…" at the box's edge (after shrinking, with <see cref="bestFit"/>).</summary>
    public bool ellipsis { get => _style.ellipsis; set { if (_style.ellipsis != value) { _style.ellipsis = value; Invalidate(); } } }

    /// <summary>Shows only the first n visible characters (typewriter); -1 shows all. No new layout needed.</summary>
    public int maxVisibleCharacters { get => _maxVisible; set => _maxVisible = value; }

    /// <summary>
    /// Written by EnsureLayout while drawing, so after a text change it keeps the old count until
    /// the next layout.
    /// </summary>
    public int visibleCharacterCount { get; private set; }

    /// <summary>The glyphs of the last layout (box space, y down); for tests and caret placement.</summary>
    public IReadOnlyList<TextGlyph> glyphs => _glyphs;

    public TextStyle style => _style;

    void Invalidate()
    {
        _cacheValid = false;
        _measuredValid = false;
        _widthValid = false;
        // Setters may run before the component has a node, hence the null test. A label that
        // nothing sizes skips the layout pass and only has its glyphs placed again.
        if (rectTransform != null && LayoutSensitive(rectTransform)) rectTransform.SetLayoutDirty();
    }

    /// <summary>Only a node whose size something derives (own fitter, parent's group) needs a new layout on change.</summary>
    internal static bool LayoutSensitive(RectTransform n)
    {
        foreach (var c in n.Components) if (c is ILayoutSelfController && c.enabled) return true;
        var p = n.parent;
        // ILayoutSelfController extends ILayoutController, so an enabled fitter on the parent
        // counts here as well as a group.
        if (p != null) foreach (var c in p.Components) if (c is ILayoutController && c.enabled) return true;
        return false;
    }

    ITextLayouter Layouter => rectTransform.System?.textLayouter ?? UISystem.FallbackLayouter;

    TextStyle EffectiveStyle
    {
        // Glyphs are laid out in white so that the label's colour can be applied in Populate
        // through FinalColor.
        get { var s = _style; s.color = Color.White; return s; }
    }

    void EnsureLayout()
    {
        var size = rectTransform.CachedRect.Size;
        if (_cacheValid && size == _cachedFor) return;
        Layouter.Layout(_text, EffectiveStyle, size.X, size.Y, _glyphs, out _, out int visible);
        visibleCharacterCount = visible;
        _cachedFor = size;
        _cacheValid = true;
    }

    /// <summary>
    /// Both properties measure anew on each read and bypass the cache that the layout pass uses.
    /// Width 0 asks for the unwrapped size.
    /// </summary>
    public float preferredWidth => Layouter.Measure(_text, EffectiveStyle, 0).X;
    public float preferredHeight => Layouter.Measure(_text, EffectiveStyle, rectTransform.rect.Width).Y;

    /// <summary>
    /// NaN equals no width, itself included, so it can never match a real one by chance.
    /// </summary>
    float _heightFor = float.NaN;
    bool _widthValid;

    // Measuring runs the text system, so it is cached until the text or style changes (height also per width).
    public void CalculateLayoutInput(int axis)
    {
        if (axis == 0)
        {
            if (_widthValid) return;
            _measured.X = Layouter.Measure(_text, EffectiveStyle, 0).X;
            _widthValid = true;
        }
        else
        {
            // The engine arranges axis 0 before it measures axis 1, so this width is final and the
            // wrapped height fits it.
            float w = rectTransform.rect.Width;
            if (_measuredValid && w == _heightFor) return;
            _measured.Y = Layouter.Measure(_text, EffectiveStyle, w).Y;
            _heightFor = w;
            _measuredValid = true;
        }
    }

    public float GetMinSize(int axis) => 0;
    public float GetPreferredSize(int axis) => axis == 0 ? _measured.X : (_measuredValid ? _measured.Y : 0);
    /// <summary>
    /// Negative means no opinion, so LayoutUtility passes over it, whereas the minimum of 0 above
    /// is a real value.
    /// </summary>
    public float GetFlexibleSize(int axis) => -1;
    public int layoutPriority => 0;

    protected internal override void Populate(DrawList list)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        var r = rectTransform.CachedRect;
        // Any negative limit shows everything. The limit is compared with CharIndex, not with the
        // glyph's place in the list, because spaces take an index but may have no glyph.
        int max = _maxVisible < 0 ? int.MaxValue : _maxVisible;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.CharIndex >= max) continue;
            // Flips y-down glyph boxes into the y-up rect, so top and bottom swap: with YMax 100,
            // a glyph from Y0 10 to Y1 30 spans 70 to 90.
            var local = Rect.MinMax(r.XMin + g.X0, r.YMax - g.Y1, r.XMin + g.X1, r.YMax - g.Y0);
            AddRect(list, new TextureRef(TextureKind.GlyphPage, g.Page), local, new Vector2(g.U0, g.V0), new Vector2(g.U1, g.V1), FinalColor(g.Color));
        }
    }
}
