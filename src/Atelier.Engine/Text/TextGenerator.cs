/*
 * Turns a string into positioned glyph quads in three stages that share the reused character and
 * line buffers. Prepare fills the character list with fonts, glyphs and advances in font units,
 * BreakLines cuts that list into lines at one pixel size, and Emit aligns the lines and writes
 * quads into the result. Because advances stay in font units, best fit can break the same prepared
 * text at several sizes without shaping it again. Prepare must run before BreakLines, and
 * BreakLines before Emit; calls on one generator must not overlap, since each overwrites the
 * buffers of the last.
 */
using System.Text;

namespace Atelier.Engine.Text;

/// <summary>
/// Lays strings out into glyph quads: rich-text tags, font fallback, kerning, word wrap, alignment, overflow and
/// best fit. Output coordinates are local to the text rect with the origin at its top-left corner and y down;
/// the UI layer places them in its y-up screen space. One generator (and its atlas) serves many texts;
/// its buffers are reused, so a layout of a string that fits them does not allocate.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Slack in pixels for comparisons against the rect, so that float rounding does not wrap or
    /// cut text whose measured width equals the limit, such as a rect sized from GetPreferredWidth.
    /// </summary>
    const float Epsilon = 0.01f;
    const int Ellipsis = 0x2026;

    readonly RichTextParser _parser = new();
    readonly List<StyledChar> _styled = new();
    /// <summary>
    /// Indices into this list are the common currency: Line.Start and Line.End, the TextLine ranges
    /// and the quads' character index all refer to it.
    /// </summary>
    readonly List<Shaped> _chars = new();
    readonly List<Line> _lines = new();

    public TextGenerator(GlyphAtlas atlas) => Atlas = atlas;

    public GlyphAtlas Atlas { get; }

    /// <summary>Lays out <paramref name="text"/> into <paramref name="result"/> (cleared first).</summary>
    public void Generate(string? text, in TextSettings settings, TextLayoutResult result)
    {
        // Clearing comes before the face check, so a missing face leaves an empty result instead
        // of the previous layout.
        result.Clear();
        if (settings.Face is null) return;
        Prepare(text, settings);
        result.CharacterCount = _chars.Count;

        int size = ClampSize(settings.FontSize);
        if (settings.BestFit) size = FindBestFit(settings);
        // Set before the empty-text return, so an empty string still reports a size: the clamped
        // FontSize, or the upper bound under best fit.
        result.FontSize = size;
        if (_chars.Count == 0) return;

        float maxWidth = settings.WordWrap ? Math.Max(settings.Width, 0) : float.PositiveInfinity;
        // Needed even after best fit, because the search leaves behind the lines of the last size
        // it tried, which may not be the one it chose.
        BreakLines(settings, size, maxWidth);
        Emit(settings, size, result);
    }

    /// <summary>The width the text needs on one line per hard line break (no wrapping): a layout group's preferred width.</summary>
    public float GetPreferredWidth(string? text, in TextSettings settings)
    {
        if (settings.Face is null) return 0;
        Prepare(text, settings);
        // Measures at FontSize even when BestFit is on; the fitted size plays no part in preferred
        // sizes.
        int size = ClampSize(settings.FontSize);
        BreakLines(settings, size, float.PositiveInfinity);
        float w = 0;
        for (int i = 0; i < _lines.Count; i++) w = Math.Max(w, _lines[i].Width);
        return w;
    }

    /// <summary>The height the text needs when wrapped at the settings' width (wrap on), nothing truncated.</summary>
    public float GetPreferredHeight(string? text, in TextSettings settings)
    {
        if (settings.Face is null) return 0;
        Prepare(text, settings);
        int size = ClampSize(settings.FontSize);
        BreakLines(settings, size, settings.WordWrap ? Math.Max(settings.Width, 0) : float.PositiveInfinity);
        // The first line's top is at 0, so the last line's bottom is the full height.
        return _lines.Count == 0 ? 0 : _lines[^1].Bottom;
    }

    static int ClampSize(int size) => Math.Clamp(size, 1, 512);

    // ---- shaping: tags out, glyphs resolved, advances and kerning in font units ----

    void Prepare(string? text, in TextSettings s)
    {
        _chars.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Composing runs before parsing, so character indices and counts refer to the composed
        // text: a letter plus a combining accent that has a precomposed form counts as one.
        _parser.Parse(NeedsComposing(text) ? text.Normalize(NormalizationForm.FormC) : text, s.RichText, s.Color, _styled);
        var face = s.Face!;
        Font? prevFont = null;
        int prevGlyph = 0, prevSize = -1;
        for (int i = 0; i < _styled.Count; i++)
        {
            var st = _styled[i];
            var sh = new Shaped { Codepoint = st.Codepoint, Color = st.Color, Size = st.Size };
            int cp = st.Codepoint;
            if (LineBreakRules.IsInvisible(cp))
            {
                sh.Font = null;
                // Forgetting the font stops the next character from being kerned against a glyph
                // on the far side of an invisible one.
                prevFont = null;
            }
            else
            {
                // Tabs, odd spaces and the no-break space are drawn with the plain space's advance.
                int lookup = (LineBreakRules.IsSpace(cp) && cp != 0x3000) || cp == LineBreakRules.NoBreakSpace ? ' ' : cp;
                // U+3000 is left out of the substitution above and keeps its own glyph and
                // advance.
                var font = face.Get(st.Bold).Resolve(lookup, out int glyph);
                sh.Font = font;
                sh.Glyph = glyph;
                // A tab is a fixed four spaces wide, not a jump to a column: a space of 250 units
                // makes a tab of 1000.
                sh.AdvanceUnits = font.GetAdvanceUnits(glyph) * (cp == '\t' ? 4 : 1);
                // Sizes are compared as tagged, so at layout size 20 an untagged character (0) and
                // one tagged 20 do not kern together.
                if (ReferenceEquals(font, prevFont) && prevSize == st.Size)
                    sh.KernUnits = font.GetKerningUnits(prevGlyph, glyph);
                prevFont = font;
                prevGlyph = glyph;
                prevSize = st.Size;
            }
            _chars.Add(sh);
        }
    }

    /// <summary>
    /// Decomposed accents (Vietnamese typed on some systems) and conjoining Hangul jamo would draw as loose
    /// pieces without a shaper; composing them first gives the precomposed glyphs the faces do have.
    /// </summary>
    static bool NeedsComposing(string text)
    {
        foreach (char c in text)
            if ((c >= 0x0300 && c <= 0x036F) || (c >= 0x1100 && c <= 0x11FF)) return true;
        return false;
    }

    /// <summary>
    /// Pixel advance of one character. The first on a line drops its kerning, as its neighbour is
    /// on the line before: 500 units with kerning -50 at scale 0.02 gives 10 px first, 9 px
    /// elsewhere. A size tag overrides baseSize, so best fit does not alter tagged characters.
    /// </summary>
    float Advance(int i, int baseSize, bool first)
    {
        var c = _chars[i];
        if (c.Font is null) return 0;
        float scale = c.Font.ScaleFor(c.Size > 0 ? c.Size : baseSize);
        return (c.AdvanceUnits + (first ? 0 : c.KernUnits)) * scale;
    }

    // ---- line breaking ----

    void BreakLines(in TextSettings s, int size, float maxWidth)
    {
        // Greedy breaking: each pass takes as many characters as fit, then starts again at next.
        // With 10 px characters and a limit of 35, "ab cd" reaches 30 after the space, and c would
        // make 40; if a break is allowed before c, the line is "ab " and the next starts at c.
        _lines.Clear();
        int n = _chars.Count;
        if (n == 0) return;
        int start = 0;
        while (true)
        {
            int end = n, next = n;
            bool hard = false;
            int lastBreak = -1;
            float x = 0;
            for (int i = start; i < n; i++)
            {
                int cp = _chars[i].Codepoint;
                // The line break character belongs to neither line: end stops before it and next
                // skips it.
                if (cp == '\n') { end = i; next = i + 1; hard = true; break; }
                if (i > start && LineBreakRules.CanBreakBetween(i - 2 >= start ? _chars[i - 2].Codepoint : -1, _chars[i - 1].Codepoint, cp))
                    lastBreak = i;
                float adv = Advance(i, size, i == start);
                // Spaces may hang past the edge without wrapping. The i > start test keeps at
                // least one character on each line, however narrow the limit; without it the outer
                // loop would never advance.
                if (i > start && !LineBreakRules.IsSpace(cp) && x + adv > maxWidth + Epsilon)
                {
                    // With no allowed break on this line, the word is split right before the
                    // character that overflowed.
                    end = next = lastBreak > start ? lastBreak : i;
                    break;
                }
                x += adv;
            }
            AddLine(s, size, start, end);
            if (next >= n)
            {
                if (hard) AddLine(s, size, n, n);   // a closing line break still opens an empty line
                return;
            }
            start = next;
        }
    }

    void AddLine(in TextSettings s, int size, int start, int end)
    {
        float width = 0, x = 0;
        int maxSize = 0;
        for (int i = start; i < end; i++)
        {
            x += Advance(i, size, i == start);
            var c = _chars[i];
            // Width stops at the last character that is neither a space nor invisible, while x
            // runs on, so trailing spaces do not affect alignment or fitting.
            if (!LineBreakRules.IsSpace(c.Codepoint) && c.Font is not null) width = x;
            maxSize = Math.Max(maxSize, c.Size > 0 ? c.Size : size);
        }
        if (maxSize == 0) maxSize = size;

        // Line height comes from the regular face at the largest size on the line, so bold or
        // fallback glyphs do not change the spacing.
        var metrics = s.Face!.Regular.GetMetrics(maxSize);
        float spacing = float.IsFinite(s.LineSpacing) ? s.LineSpacing : 1f;
        float baseline;
        if (_lines.Count == 0)
        {
            baseline = metrics.Ascent;
        }
        else
        {
            var prev = _lines[^1];
            // Spacing scales the whole baseline distance. With ascent 16, descent -4 and gap 2,
            // the first baseline is 16 and the next 16 + (4 + 2 + 16) = 38; at spacing 1.5 it is
            // 49.
            baseline = prev.Baseline + (prev.Bottom - prev.Baseline + prev.Gap + metrics.Ascent) * spacing;
        }
        _lines.Add(new Line
        {
            Start = start, End = end,
            Width = width, Baseline = baseline, Top = baseline - metrics.Ascent, Bottom = baseline - metrics.Descent,
            Gap = metrics.LineGap,
        });
    }

    // ---- best fit ----

    int FindBestFit(in TextSettings s)
    {
        int lo = ClampSize(Math.Min(s.MinSize, s.MaxSize)), hi = ClampSize(Math.Max(s.MinSize, s.MaxSize));
        if (_chars.Count == 0) return hi;
        // Stays at the smallest size when nothing fits, so the caller must still handle overflow.
        int best = lo;
        while (lo <= hi)
        {
            // Binary search, relying on larger sizes fitting no better than smaller ones. For 10
            // to 40 it tries 25 first, then 33 if that fits or 17 if not.
            int mid = (lo + hi) / 2;
            if (Fits(s, mid)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Overwrites the line buffer on each probe. The width test matters with wrapping too, as a
    /// single character can be wider than the rect; a word split across lines still counts as
    /// fitting.
    /// </summary>
    bool Fits(in TextSettings s, int size)
    {
        BreakLines(s, size, s.WordWrap ? Math.Max(s.Width, 0) : float.PositiveInfinity);
        if (_lines.Count > 0 && _lines[^1].Bottom > s.Height + Epsilon) return false;
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Width > s.Width + Epsilon) return false;
        return true;
    }

    // ---- output ----

    void Emit(in TextSettings s, int size, TextLayoutResult result)
    {
        int visible = _lines.Count;
        bool cut = false;
        if (s.Overflow != TextOverflow.Overflow)
        {
            while (visible > 0 && _lines[visible - 1].Bottom > s.Height + Epsilon) visible--;
            cut = visible < _lines.Count;
        }
        result.Truncated = cut;
        // When not even the first line fits the height, the result has no quads or lines and zero
        // width and height, but is marked truncated.
        if (visible == 0) return;

        float contentTop = _lines[0].Top, contentBottom = _lines[visible - 1].Bottom;
        float contentHeight = contentBottom - contentTop;
        // Only the kept lines are aligned. In a rect 100 high, 40 of content centres at 30; in
        // Overflow mode 140 of content gives -20, spilling equally above and below.
        float offsetY = s.Vertical switch
        {
            VerticalAlignment.Middle => (s.Height - contentHeight) * 0.5f,
            VerticalAlignment.Bottom => s.Height - contentHeight,
            _ => 0f,
        } - contentTop;

        float maxLine = 0;
        for (int li = 0; li < visible; li++)
        {
            var line = _lines[li];
            int end = line.End;
            bool ellipsis = false;
            float width = line.Width;
            if (s.Overflow == TextOverflow.Ellipsis && ((cut && li == visible - 1) || width > s.Width + Epsilon))
            {
                ellipsis = true;
                end = FitBeforeEllipsis(s, size, line.Start, line.End, out width);
                result.Truncated = true;
            }
            else if (s.Overflow == TextOverflow.Truncate && !s.WordWrap && width > s.Width + Epsilon)
            {
                end = FitWidth(size, line.Start, line.End, s.Width, out width);
                result.Truncated = true;
            }

            float x = s.Horizontal switch
            {
                HorizontalAlignment.Center => (s.Width - width) * 0.5f,
                HorizontalAlignment.Right => s.Width - width,
                _ => 0f,
            };
            // Glyphs sit on a whole-pixel baseline, while the TextLine below reports the unrounded
            // positions.
            float baseline = MathF.Round(line.Baseline + offsetY);
            result.LineList.Add(new TextLine(line.Start, end, x, width, line.Top + offsetY, line.Baseline + offsetY, line.Bottom + offsetY));
            maxLine = Math.Max(maxLine, width);

            float pen = x;
            for (int i = line.Start; i < end; i++)
            {
                // Follows the same kerning rule as Advance, so the pen ends where the line was
                // measured to end.
                pen += i == line.Start ? 0 : KernOf(i, size);
                var c = _chars[i];
                if (c.Font is null) continue;
                int px = c.Size > 0 ? c.Size : size;
                if (!LineBreakRules.IsSpace(c.Codepoint))
                    AddQuad(result, c.Font, c.Glyph, ClampSize(px), pen, baseline, c.Color, i);
                pen += c.AdvanceUnits * c.Font.ScaleFor(px);
            }
            if (ellipsis) EmitEllipsis(s, size, end > line.Start ? end - 1 : line.Start, pen, baseline, result);
        }
        result.Width = maxLine;
        result.Height = contentHeight;
    }

    float KernOf(int i, int size)
    {
        var c = _chars[i];
        return c.Font is null ? 0 : c.KernUnits * c.Font.ScaleFor(c.Size > 0 ? c.Size : size);
    }

    void AddQuad(TextLayoutResult result, Font font, int glyph, int px, float pen, float baseline, TextColor color, int charIndex)
    {
        var g = Atlas.GetGlyph(font, glyph, px);
        if (g.IsEmpty) return;
        // Only the quad's position is rounded; the pen keeps its fraction, so rounding errors do
        // not add up along the line.
        float x0 = MathF.Round(pen) + g.OffsetX, y0 = baseline + g.OffsetY;
        result.QuadList.Add(new GlyphQuad(g.Page, x0, y0, x0 + g.Width, y0 + g.Height, g.U0, g.V0, g.U1, g.V1, color, charIndex));
    }

    /// <summary>How many characters of [start, end) fit in <paramref name="limit"/> pixels.</summary>
    int FitWidth(int size, int start, int end, float limit, out float width)
    {
        float x = 0;
        width = 0;
        int i = start;
        for (; i < end; i++)
        {
            float next = x + Advance(i, size, i == start);
            if (next > limit + Epsilon) break;
            x = next;
            if (!LineBreakRules.IsSpace(_chars[i].Codepoint)) width = x;
        }
        // Trailing spaces before the cut are not drawn or counted.
        while (i > start && LineBreakRules.IsSpace(_chars[i - 1].Codepoint)) i--;
        // This is the exclusive end index in the character list, not a count: three characters
        // kept from start 5 return 8.
        return i;
    }

    /// <summary>
    /// Reserves room for the ellipsis and fits text in the rest: 100 px with a 12 px ellipsis
    /// leaves 88. The returned width includes the ellipsis, which is still drawn when the rect is
    /// narrower than it.
    /// </summary>
    int FitBeforeEllipsis(in TextSettings s, int size, int start, int end, out float width)
    {
        var font = s.Face!.Regular;
        int px = end > start && _chars[end - 1].Size > 0 ? _chars[end - 1].Size : size;
        float ellipsisWidth = EllipsisWidth(font, px);
        int kept = FitWidth(size, start, end, Math.Max(0, s.Width - ellipsisWidth), out width);
        width += ellipsisWidth;
        return kept;
    }

    static float EllipsisWidth(Font font, int px)
    {
        var f = font.Resolve(Ellipsis, out int g);
        // Glyph 0 is taken to mean the character was not found, and three full stops stand in for
        // it; EmitEllipsis makes the same choice.
        if (g != 0) return f.GetAdvance(g, px);
        f = font.Resolve('.', out g);
        return 3 * f.GetAdvance(g, px);
    }

    /// <summary>
    /// Takes colour and size from the character at styleFrom, the last one kept or the line's first
    /// when none were. Its quads carry character index -1, so code that maps quads to characters
    /// must allow for that.
    /// </summary>
    void EmitEllipsis(in TextSettings s, int size, int styleFrom, float pen, float baseline, TextLayoutResult result)
    {
        var st = _chars.Count > 0 ? _chars[Math.Min(styleFrom, _chars.Count - 1)] : default;
        int px = ClampSize(st.Size > 0 ? st.Size : size);
        var color = _chars.Count > 0 ? st.Color : s.Color;
        var font = s.Face!.Regular.Resolve(Ellipsis, out int g);
        if (g != 0)
        {
            AddQuad(result, font, g, px, pen, baseline, color, -1);
            return;
        }
        font = s.Face.Regular.Resolve('.', out g);
        float adv = font.GetAdvance(g, px);
        for (int k = 0; k < 3; k++, pen += adv) AddQuad(result, font, g, px, pen, baseline, color, -1);
    }

    /// <summary>
    /// One character after shaping. Advance and kerning are in font units and must be scaled by the
    /// font at the pixel size in use; Size 0 means the layout's size.
    /// </summary>
    struct Shaped
    {
        public int Codepoint;
        public Font? Font;          // null for characters that draw nothing and take no room
        public int Glyph;
        public int AdvanceUnits;
        public int KernUnits;       // against the previous character, when both share font and size
        public TextColor Color;
        public int Size;
    }

    /// <summary>
    /// A range [Start, End) of the character list, with vertical positions in pixels, y down from
    /// the first line's top, before alignment is applied.
    /// </summary>
    struct Line
    {
        public int Start, End;
        public float Width, Baseline, Top, Bottom, Gap;
    }
}
