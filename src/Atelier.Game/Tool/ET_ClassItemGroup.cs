/*
 * Fills one titled group by reusing the items it already holds: SetData sets the heading, clones
 * the template only when there are more keys than items, and hides the items left over. Since
 * _itemList only grows, an item may show a different part on each call, and
 * ET_ClassScrollItem.SetPartInfo refills it.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One raw material's group of the part list panel: a title and items made from a template.</summary>
public sealed class ET_ClassItemGroup : UIBehaviour, IPartListGroup
{
    public RectTransform? _itemPrefab;
    public Text? _className;
    public List<ET_ClassScrollItem> _itemList = new();

    public void SetData(RingPartCat2 cat2, PartRawMaterial rawMat, List<string> nameKeys, string focusItemName)
    {
        if (_className is not null) _className.text = LocalizingStringManager.Instance?.GetLangValue(rawMat.ToString()) ?? rawMat.ToString();
        for (var i = 0; i < nameKeys.Count; i++)
        {
            if (_itemList.Count < i + 1)
            {
                // Without a template the group stops at the items it has; none are surplus here,
                // so skipping the hiding loop leaves no old part on show.
                if (_itemPrefab is null) return;
                var made = _itemPrefab.Instantiate(_itemPrefab.parent ?? rectTransform);
                made.localScale = System.Numerics.Vector3.One;
                made.anchoredPosition = System.Numerics.Vector2.Zero;
                _itemList.Add(made.GetComponent<ET_ClassScrollItem>()!);
            }
            _itemList[i].rectTransform.SetActive(true);
            _itemList[i].SetPartInfo(cat2, nameKeys[i], rawMat, string.Equals(nameKeys[i], focusItemName, StringComparison.Ordinal));
        }
        // With five items and three keys, items 3 and 4 are hidden and kept for a longer list.
        for (var i = nameKeys.Count; i < _itemList.Count; i++) _itemList[i].rectTransform.SetActive(false);
    }
}
