namespace Atelier.Game;

/// <summary>One catalogued name with its slot kind, part kind and raw-material tag.</summary>
public sealed class PartCategoryInfo
{
    public string _name = "";
    public RingPartCat1 _cat1;
    public RingPartCat2 _cat2;
    public PartRawMaterial _rawMat;

    public PartCategoryInfo() { }

    public PartCategoryInfo(RingPartCat1 cat1, RingPartCat2 cat2, string nameKey)
    {
        _cat1 = cat1;
        _cat2 = cat2;
        _name = nameKey;
        // the default metal is the one catalogued name known to carry no tag: it is not an unknown part,
        // and the index is built at every start, so asking would log a false error each time
        _rawMat = nameKey == Definition.DefaultShankMat ? PartRawMaterial.None : Util.GetRowMaterial(nameKey);
    }
}
