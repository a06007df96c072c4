/*
 * Fills the owned-parts grid of the profile panel. FillRow turns a row index into a run of entries
 * in UIPanelProfile's _allPartsInInventory and hands each entry to a cell, which looks up the
 * name, price, thumbnail, count and currency icon by category and key. Neither class keeps the
 * part it shows, so a refill draws whatever the panel and the player data hold at that moment.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A cell of the owned parts: name, price, thumbnail and how many are owned.</summary>
public sealed class UIInventoryItem : UIBehaviour
{
    public Text? _name, _price, _amount;
    public Image? _thumb, _currencyIcon;

    public void SetPartInfo(RingPartCat2 cat2, string nameKey)
    {
        var row = EngineObject.IsAlive(SpecDataManager.Instance) ? SpecDataManager.Instance.GetSpecPart(cat2, nameKey) : null;
        // A part the game data lacks still shows with its name and count.
        if (row is null) Log.Warning($"owned part {nameKey} ({cat2}) has no game-data row");
        Set(_name, LobbyServices.Lang(row?.res_name ?? nameKey));
        Set(_price, LobbyFormat.Plain(row?.res_price ?? 0));
        var parts = EngineObject.IsAlive(PartList.Instance) ? PartList.Instance : null;
        if (parts is not null && _thumb is not null)
        {
            // A background brings a colour along with its thumbnail, so it is handled apart from
            // the sprite-only categories.
            if (cat2 == RingPartCat2.Bg)
            {
                var bg = parts.GetInGameBg(nameKey);
                if (bg is not null) { _thumb.sprite = bg._thumbnail; _thumb.color = bg._color; }
            }
            else
            {
                var sprite = cat2 switch
                {
                    RingPartCat2.Shank => parts.GetShankThumbnail(nameKey),
                    RingPartCat2.ShankMaterial => parts.GetShankMaterialThumbnail(nameKey),
                    RingPartCat2.StoneCutting => parts.GetCuttingThumbnail(nameKey),
                    RingPartCat2.StoneMaterial => parts.GetStoneMaterialThumbnail(nameKey),
                    RingPartCat2.Bezel => parts.GetBezelThumbnail(nameKey),
                    _ => null,
                };
                if (sprite is not null) _thumb.sprite = sprite;
            }
        }
        Set(_amount, LobbyFormat.Plain(LobbyServices.Player?.GetPartCount(cat2, nameKey) ?? 0));
        // A missing row or a currency name that does not parse falls back to the gold icon.
        if (_currencyIcon is not null) _currencyIcon.sprite = LobbyServices.CurrencyIcon(CurrencyNames.TryParse(row?.currency_type, out var c) ? c : CurrencyType.gold);
    }

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}

/// <summary>A row of four owned-part cells.</summary>
public sealed class UIInventoryItemGroup : UIBehaviour, IRecyclingRow
{
    public List<UIInventoryItem> _items = new();

    public void FillRow(int index) => onUpdateItem(index);

    public void onUpdateItem(int index)
    {
        // Without a profile panel the empty list makes the loop below hide the cells instead of
        // failing.
        var parts = UIPanelProfile.Instance?._allPartsInInventory ?? new List<InventoryItem>();
        for (int i = 0; i < _items.Count; i++)
        {
            // With four cells, row 2 covers entries 8 to 11; if 10 parts are owned, entries 8 and
            // 9 are filled and the last two cells are hidden.
            int at = index * _items.Count + i;
            bool has = at < parts.Count;
            _items[i].rectTransform.SetActive(has);
            if (has) _items[i].SetPartInfo(parts[at].cat2, parts[at].nameKey);
        }
    }
}
