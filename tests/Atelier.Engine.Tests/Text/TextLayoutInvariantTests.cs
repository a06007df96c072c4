/*
 * Lays out random strings under random settings and checks rules that hold whatever the input,
 * instead of exact positions. Each seed runs 60 rounds through one generator and one result, so
 * state left by an earlier round would show up in a later one. The failing text is passed as the
 * assertion message.
 */
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

public class TextLayoutInvariantTests
{
    /// <summary>
    /// Mixes break points, wide scripts, combining marks and missing glyphs with tags that may end
    /// up unclosed, unmatched or malformed.
    /// </summary>
    static readonly string[] Pieces =
    [
        "a", "W", "word ", " ", "  ", "\n", "\r\n", "\t", "-", "well-", "한", "글자 ", "大", "。", "「", "\U0001F600",
        "\uE000", "e\u0302", "<color=red>", "</color>", "<b>", "</b>", "<size=33>", "</size>", "<i>", "<color=#zz>",
        "<", ">", "\u200B", "\u00A0", "ệ", "AV", "...",
    ];

    public static TheoryData<int> Seeds() => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomTextAlwaysLaysOutConsistently(int seed)
    {
        var rng = new Random(seed);
        var gen = new TextGenerator(new GlyphAtlas(256, 256));
        var result = new TextLayoutResult();
        for (int round = 0; round < 60; round++)
        {
            var sb = new System.Text.StringBuilder();
            int count = rng.Next(0, 40);
            for (int i = 0; i < count; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            string text = sb.ToString();
            var s = TestFonts.Settings(rng.Next(2) == 0 ? TestFonts.Latin : TestFonts.Korean, rng.Next(1, 60),
                rng.Next(0, 300), rng.Next(0, 300)) with
            {
                WordWrap = rng.Next(3) != 0,
                Overflow = (TextOverflow)rng.Next(3),
                Horizontal = (HorizontalAlignment)rng.Next(3),
                Vertical = (VerticalAlignment)rng.Next(3),
                BestFit = rng.Next(4) == 0,
                LineSpacing = rng.Next(4) == 0 ? 0.5f : 1f,
            };

            gen.Generate(text, s, result);

            int prevEnd = 0;
            foreach (var line in result.Lines)
            {
                // Lines may leave gaps between them, since a line break belongs to no line, but
                // they must not overlap or run backwards.
                Assert.True(line.Start >= prevEnd && line.End >= line.Start && line.End <= result.CharacterCount, text);
                Assert.True(line.Top <= line.Baseline && line.Baseline <= line.Bottom, text);
                prevEnd = line.End;
            }
            foreach (var q in result.Quads)
            {
                Assert.True(float.IsFinite(q.X0) && float.IsFinite(q.Y0) && q.X1 > q.X0 && q.Y1 > q.Y0, text);
                Assert.InRange(q.Page, 0, gen.Atlas.Pages.Count - 1);
                // An index of -1 marks an ellipsis quad, which stands for no character of the
                // text.
                Assert.InRange(q.CharIndex, -1, result.CharacterCount - 1);
            }
            if (s.Overflow == TextOverflow.Overflow && !s.BestFit)
            {
                // Nothing dropped: every character but the hard line breaks is on exactly one line.
                int covered = 0;
                foreach (var line in result.Lines) covered += line.End - line.Start;
                // A "\r\n" pair counts once here: its '\r' stays on the line as a character.
                int newlines = text.Count(c => c == '\n');
                Assert.True(result.CharacterCount - covered == newlines, text);
            }
        }
    }
}
