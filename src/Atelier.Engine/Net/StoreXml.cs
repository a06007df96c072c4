using System.Text;
using System.Xml;

namespace Atelier.Engine.Net;

/// <summary>
/// The few XML documents an object store answers with (an error, a listing) read as their root's name and their
/// text elements, through the runtime's reader with document types refused and nothing outside the text fetched:
/// a malformed document is unreadable rather than half read.
/// </summary>
public static class StoreXml
{
    /// <summary>One element that holds text and no elements: its depth (the root's children are 1), its parent and its name, without prefixes.</summary>
    public readonly record struct Leaf(int Depth, string Parent, string Name, string Value);

    static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    public static bool TryRead(string text, out string root, out List<Leaf> leaves)
    {
        root = "";
        leaves = [];
        var open = new List<string>();
        var content = new StringBuilder();
        bool childSeen = false;
        try
        {
            using var xml = XmlReader.Create(new StringReader(text.TrimStart('\uFEFF')), Settings);
            while (xml.Read())
            {
                switch (xml.NodeType)
                {
                    case XmlNodeType.Element:
                        if (open.Count == 0) root = xml.LocalName;
                        if (xml.IsEmptyElement)
                        {
                            if (open.Count > 0) leaves.Add(new Leaf(open.Count, open[^1], xml.LocalName, ""));
                        }
                        else open.Add(xml.LocalName);
                        childSeen = xml.IsEmptyElement;
                        content.Clear();
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                        content.Append(xml.Value);
                        break;
                    case XmlNodeType.EndElement:
                        if (!childSeen && open.Count > 1) leaves.Add(new Leaf(open.Count - 1, open[^2], open[^1], content.ToString()));
                        open.RemoveAt(open.Count - 1);
                        childSeen = true;
                        content.Clear();
                        break;
                }
            }
            return root.Length > 0;
        }
        catch (XmlException)
        {
            root = "";
            leaves = [];
            return false;
        }
    }
}
