using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A heading slot of a part list: one raw material's parts under its title.</summary>
public interface IPartListGroup
{
    RectTransform rectTransform { get; }

    void SetData(RingPartCat2 cat2, PartRawMaterial rawMat, List<string> nameKeys, string focusItemName);
}
