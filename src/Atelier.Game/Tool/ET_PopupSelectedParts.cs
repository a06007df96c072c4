/*
 * Flattens an episode row's base background and part name lists into pairs of kind and name, then
 * shows one item per pair. Items are pooled: Show clones the prefab only when there are more pairs
 * than items, fills the ones it needs through SetPartInfo and hides the rest, and closing just
 * deactivates the popup.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A popup listing every part an episode row allows: its base background first, then the six part lists.</summary>
public sealed class ET_PopupSelectedParts : UIBehaviour
{
    public RectTransform? _itemPrefab;
    public List<ET_SelectedItem> _itemList = new();

    public void Show(SpecEpisode episodeData)
    {
        rectTransform.SetActive(true);
        var rows = new List<(RingPartCat2, string)> { (RingPartCat2.Bg, episodeData.base_bg) };
        rows.AddRange(episodeData.part_shank_names.Select(n => (RingPartCat2.Shank, n)));
        rows.AddRange(episodeData.part_bezel_names.Select(n => (RingPartCat2.Bezel, n)));
        rows.AddRange(episodeData.part_shank_material_names.Select(n => (RingPartCat2.ShankMaterial, n)));
        rows.AddRange(episodeData.part_cutting_names.Select(n => (RingPartCat2.StoneCutting, n)));
        rows.AddRange(episodeData.part_cutting_material_names.Select(n => (RingPartCat2.StoneMaterial, n)));
        rows.AddRange(episodeData.part_bg_names.Select(n => (RingPartCat2.Bg, n)));
        // Grows the pool, which does not shrink. The prefab must carry an ET_SelectedItem, since
        // the loop below uses the component unchecked.
        while (_itemList.Count < rows.Count && _itemPrefab is not null)
        {
            var made = _itemPrefab.Instantiate(_itemPrefab.parent);
            made.localScale = System.Numerics.Vector3.One;
            made.SetActive(true);
            _itemList.Add(made.GetComponent<ET_SelectedItem>()!);
        }
        // Runs over the pool, not the pairs: after 9 pairs, a row with 5 fills items 0 to 4 and
        // hides 5 to 8.
        for (var i = 0; i < _itemList.Count; i++)
        {
            _itemList[i].rectTransform.SetActive(i < rows.Count);
            if (i < rows.Count) _itemList[i].SetPartInfo(rows[i].Item1, rows[i].Item2);
        }
    }

    public void OnClickClose() => rectTransform.SetActive(false);
}
