using System.Globalization;
using System.Text;

namespace Atelier.Engine.Net;

/// <summary>
/// The few XML documents an object store answers with (an error, a listing) read as their root's name and their
/// text elements. A strict reader of that plain subset: elements, attributes (skipped), text, character and the
/// five named entities, comments and the declaration. A document type, an unknown entity or a tag out of order
/// makes the document unreadable rather than half read; nothing outside the text is ever fetched.
/// </summary>
public static class StoreXml
{
    /// <summary>One element that holds text and no elements: its depth (the root's children are 1), its parent and its name, without prefixes.</summary>
    public readonly record struct Leaf(int Depth, string Parent, string Name, string Value);

    public static bool TryRead(string text, out string root, out List<Leaf> leaves)
    {
        root = "";
        leaves = [];
        var open = new List<string>();
        var content = new StringBuilder();
        bool childSeen = false, ended = false;
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                int next = text.IndexOf('<', i);
                if (next < 0) next = text.Length;
                var run = text.AsSpan(i, next - i);
                if (open.Count == 0) { if (!run.IsWhiteSpace()) return false; }
                else if (!Decode(run, content)) return false;
                i = next;
                continue;
            }
            if (Starts(text, i, "<?")) { if (!Skip(text, ref i, "?>")) return false; continue; }
            if (Starts(text, i, "<!--")) { if (!Skip(text, ref i, "-->")) return false; continue; }
            if (Starts(text, i, "<![CDATA["))
            {
                int end = text.IndexOf("]]>", i, StringComparison.Ordinal);
                if (open.Count == 0 || end < 0) return false;
                content.Append(text, i + 9, end - i - 9);
                i = end + 3;
                continue;
            }
            // a document type (and the entities it could declare) has no place in a store's reply
            if (Starts(text, i, "<!")) return false;
            int close = TagEnd(text, i);
            if (close < 0) return false;
            if (text[i + 1] == '/')
            {
                string name = Name(text.AsSpan(i + 2, close - i - 2).Trim());
                if (open.Count == 0 || open[^1] != name) return false;
                if (!childSeen && open.Count > 1) leaves.Add(new Leaf(open.Count - 1, open[^2], name, content.ToString()));
                open.RemoveAt(open.Count - 1);
                childSeen = true;
                content.Clear();
                if (open.Count == 0) ended = true;
            }
            else
            {
                if (ended) return false;
                bool empty = text[close - 1] == '/';
                var inner = text.AsSpan(i + 1, close - i - 1 - (empty ? 1 : 0));
                int cut = inner.IndexOfAny(" \t\r\n");
                string name = Name(cut < 0 ? inner : inner[..cut]);
                if (name.Length == 0) return false;
                if (open.Count == 0) root = name;
                if (empty)
                {
                    if (open.Count == 0) ended = true;
                    else leaves.Add(new Leaf(open.Count, open[^1], name, ""));
                    childSeen = true;
                }
                else
                {
                    open.Add(name);
                    childSeen = false;
                }
                content.Clear();
            }
            i = close + 1;
        }
        return ended && open.Count == 0;
    }

    static bool Starts(string text, int at, string what) => string.CompareOrdinal(text, at, what, 0, what.Length) == 0;

    static bool Skip(string text, ref int at, string end)
    {
        int found = text.IndexOf(end, at, StringComparison.Ordinal);
        if (found < 0) return false;
        at = found + end.Length;
        return true;
    }

    /// <summary>The '>' closing the tag at <paramref name="at"/>, past quoted attribute values.</summary>
    static int TagEnd(string text, int at)
    {
        char quote = '\0';
        for (int j = at + 1; j < text.Length; j++)
        {
            char c = text[j];
            if (quote != '\0') { if (c == quote) quote = '\0'; }
            else if (c is '"' or '\'') quote = c;
            else if (c == '<') return -1;
            else if (c == '>') return j;
        }
        return -1;
    }

    static string Name(ReadOnlySpan<char> qualified)
    {
        int colon = qualified.IndexOf(':');
        return (colon < 0 ? qualified : qualified[(colon + 1)..]).ToString();
    }

    static bool Decode(ReadOnlySpan<char> run, StringBuilder into)
    {
        while (run.Length > 0)
        {
            int amp = run.IndexOf('&');
            if (amp < 0) { into.Append(run); return true; }
            into.Append(run[..amp]);
            run = run[(amp + 1)..];
            int semi = run.IndexOf(';');
            if (semi <= 0) return false;
            var entity = run[..semi];
            run = run[(semi + 1)..];
            switch (entity)
            {
                case "lt": into.Append('<'); break;
                case "gt": into.Append('>'); break;
                case "amp": into.Append('&'); break;
                case "quot": into.Append('"'); break;
                case "apos": into.Append('\''); break;
                default:
                    if (entity[0] != '#') return false;
                    bool hex = entity.Length > 1 && entity[1] is 'x' or 'X';
                    if (!int.TryParse(entity[(hex ? 2 : 1)..], hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out int code)
                        || code is 0 or > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF)
                        return false;
                    into.Append(char.ConvertFromUtf32(code));
                    break;
            }
        }
        return true;
    }
}
