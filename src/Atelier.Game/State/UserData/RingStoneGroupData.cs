namespace Atelier.Game;

/// <summary>The part name of each stone group of one bezel.</summary>
public sealed class RingStoneGroupData
{
    public List<string> elements = new();

    public RingStoneGroupData Copy() => new() { elements = elements is null ? new() : new List<string>(elements) };
}
