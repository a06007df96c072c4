namespace Atelier.Engine.Text;

/// <summary>
/// One glyph to draw: a rect in the text rect's local space (origin at its top-left corner, x right, y down,
/// in pixels) and the matching UV rect of an atlas page (origin top-left).
/// </summary>
/// <param name="CharIndex">Index of the visible character (tags excluded) it draws, for typewriter reveals.</param>
public readonly record struct GlyphQuad(int Page, float X0, float Y0, float X1, float Y1,
    float U0, float V0, float U1, float V1, TextColor Color, int CharIndex);

/// <summary>One laid-out line: its characters [Start, End) and where it sits, y down from the rect's top.</summary>
public readonly record struct TextLine(int Start, int End, float X, float Width, float Top, float Baseline, float Bottom);
