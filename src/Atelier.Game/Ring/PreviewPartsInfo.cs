namespace Atelier.Game;

/// <summary>Names one slot: kinds plus bezel index and group number.</summary>
public sealed class PreviewPartsInfo
{
    public RingPartCat1 _cat1;
    public RingPartCat2 _cat2;
    public int _bezelIndex;
    public int _groupId;
}
