/*
 * Tests the parser that takes colour, bold and size tags out of a text and yields a styled entry
 * for each character left. The Parse helper runs it with white as the base colour and flattens the
 * entries into four strings, which the cases compare. Accepted tags vanish from the text and nest,
 * so a closing tag brings back the outer style; tags that cannot be accepted stay in the text as
 * plain characters.
 */
using System.Text;
using Atelier.Engine.Text;

namespace Atelier.Engine.Tests.Text;

public class RichTextParserTests
{
    /// <summary>
    /// White with full alpha, the base colour Parse passes in, is expected wherever no colour tag
    /// applies.
    /// </summary>
    const string W = "FFFFFFFF";

    static (string Text, string Colors, string Bold, string Sizes) Parse(string input, bool rich = true)
    {
        var list = new List<StyledChar>();
        new RichTextParser().Parse(input, rich, TextColor.White, list);
        var text = new StringBuilder();
        var colors = new StringBuilder();
        var bold = new StringBuilder();
        var sizes = new StringBuilder();
        foreach (var c in list)
        {
            // ConvertFromUtf32 throws on surrogate values, so this also requires the parser to
            // have replaced lone halves already.
            text.Append(char.ConvertFromUtf32(c.Codepoint));
            // The text form of a colour starts with a character that the expected strings leave
            // out, hence the cut.
            colors.Append(colors.Length > 0 ? " " : "").Append(c.Color.ToString()[1..]);
            bold.Append(c.Bold ? 'b' : '.');
            sizes.Append(sizes.Length > 0 ? " " : "").Append(c.Size);
        }
        return (text.ToString(), colors.ToString(), bold.ToString(), sizes.ToString());
    }

    static string Repeat(string color, int n) => string.Join(" ", Enumerable.Repeat(color, n));

    /// <summary>
    /// Three hex digits are doubled one by one, so #abc becomes AABBCC, and without alpha digits FF
    /// is added. In the nested case "c" turns red again once blue is closed.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Live</color> ", "Live ", "FF0000FF FF0000FF FF0000FF FF0000FF " + W)]
    [InlineData(" <color=blue>Upcoming</color>", " Upcoming", W + " 0000FFFF 0000FFFF 0000FFFF 0000FFFF 0000FFFF 0000FFFF 0000FFFF 0000FFFF")]
    [InlineData("<color=#E700C7>7</color> / 9", "7 / 9", "E700C7FF " + W + " " + W + " " + W + " " + W)]
    [InlineData("<color=#11223344>a</color>", "a", "11223344")]
    [InlineData("<color=#abc>a", "a", "AABBCCFF")]
    [InlineData("<color=\"yellow\">a</color>", "a", "FFFF00FF")]
    [InlineData("<COLOR=Orange>a</COLOR>", "a", "FFA500FF")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "abcd", "FF0000FF 0000FFFF FF0000FF " + W)]
    [InlineData("<color=red>open to the end", "open to the end", null)]
    public void ColourTagsSetColoursAsAStack(string input, string text, string? colors)
    {
        var p = Parse(input);
        Assert.Equal(text, p.Text);
        // A null in the colours column means that red covers the whole text.
        Assert.Equal(colors ?? Repeat("FF0000FF", text.Length), p.Colors);
    }

    [Theory]
    [InlineData("<i>x</i>")]                      // not a tag we draw
    [InlineData("<color=nope>x")]                 // unknown colour name
    [InlineData("<color=#12345>x")]               // wrong hex length
    [InlineData("<color=#GGHHII>x")]
    [InlineData("<color=>x")]
    [InlineData("</color>x")]                     // closing with nothing open
    [InlineData("</b>x")]
    [InlineData("<size=0>x")]
    [InlineData("<size=abc>x")]
    [InlineData("a < b > c")]
    [InlineData("a <b c")]
    [InlineData("<color=red")]
    [InlineData("<<b>")]
    public void UnknownOrMalformedTagsStayAsText(string input)
    {
        var p = Parse(input);
        // Only "<<b>" contains a valid tag: the second '<' opens it.
        string expected = input == "<<b>" ? "<" : input;
        Assert.Equal(expected, p.Text);
        // A refused tag must not change the style either, so the text stays white throughout. The
        // inputs are ASCII, so Length equals the number of entries.
        if (input != "<<b>") Assert.Equal(Repeat(W, input.Length), p.Colors);
    }

    [Fact]
    public void BoldAndSizeTagsMarkTheirCharacters()
    {
        var p = Parse("a<b>bc</b>d<size=30>e<size=12>f</size>g</size>h");
        Assert.Equal("abcdefgh", p.Text);
        Assert.Equal(".bb.....", p.Bold);
        // 0 means that no size tag applies. The first closing tag ends 12 and returns "g" to 30;
        // the second returns "h" to 0.
        Assert.Equal("0 0 0 0 30 12 30 0", p.Sizes);
    }

    [Fact]
    public void RichTextOffKeepsTagsAsText()
    {
        Assert.Equal("<color=red>x</color>", Parse("<color=red>x</color>", rich: false).Text);
    }

    [Fact]
    public void SurrogatePairsBecomeOneCharacterAndLoneHalvesAReplacement()
    {
        Assert.Equal("a\U0001F600b", Parse("a\U0001F600b").Text);
        Assert.Equal("a\uFFFDb", Parse("a\uD800b").Text);
    }
}
