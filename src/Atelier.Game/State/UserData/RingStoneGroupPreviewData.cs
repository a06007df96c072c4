namespace Atelier.Game;

/// <summary>The preview flag of each stone group of one bezel.</summary>
public sealed class RingStoneGroupPreviewData
{
    public List<bool> elements = new();

    public RingStoneGroupPreviewData Copy() => new() { elements = elements is null ? new() : new List<bool>(elements) };
}
