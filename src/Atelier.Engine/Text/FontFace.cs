namespace Atelier.Engine.Text;

/// <summary>A typeface as a text widget holds it: a regular font and, when shipped, its bold.</summary>
public sealed class FontFace
{
    public FontFace(string name, Font regular, Font? bold = null)
    {
        Name = name;
        Regular = regular;
        Bold = bold ?? regular;
    }

    public string Name { get; }
    public Font Regular { get; }

    /// <summary>The bold font, or <see cref="Regular"/> when the face has none.</summary>
    public Font Bold { get; }

    public bool HasBold => !ReferenceEquals(Bold, Regular);

    public Font Get(bool bold) => bold ? Bold : Regular;

    public override string ToString() => Name;
}
