/*
 * Fills one heading of the part list from a pool that only grows: SetData reuses the item at each
 * name's index, clones the prefab when the pool runs short, and hides the surplus.
 */
using System.Numerics;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One raw-material heading of the part list with its items; items are made once and reused.</summary>
public sealed class UIBottomClassItemGroup : UIBehaviour, IPartListGroup
{
    public UIBottomClassScrollItem? _itemPrefab;
    public Text? _className;
    public RectTransform? _itemParent;
    public List<UIBottomClassScrollItem> _itemList = new();
    public UIBottomClassScrollView? _list;

    public void SetData(RingPartCat2 cat2, PartRawMaterial rawMat, List<string> nameKeys, string focusItemName)
    {
        if (_className is not null) _className.text = DesignUI.Lang(rawMat.ToString());
        for (int n = 0; n < nameKeys.Count; n++)
        {
            if (n >= _itemList.Count)
            {
                if (_itemPrefab is null) return;
                var rt = _itemPrefab.rectTransform.Instantiate(_itemParent ?? rectTransform);
                rt.localScale = Vector3.One;
                var made = rt.GetComponent<UIBottomClassScrollItem>()!;
                // Set before SetPartInfo runs, because a focused item selects itself there and
                // needs the list to fit the part and scroll to it.
                made._list = _list;
                _itemList.Add(made);
            }
            var item = _itemList[n];
            item.rectTransform.SetActive(true);
            item.SetPartInfo(cat2, nameKeys[n], rawMat, string.Equals(nameKeys[n], focusItemName, StringComparison.Ordinal));
        }
        // With 8 items made and 5 names, items 5 to 7 are hidden but stay pooled for a longer
        // fill.
        for (int n = nameKeys.Count; n < _itemList.Count; n++) _itemList[n].rectTransform.SetActive(false);
    }
}
