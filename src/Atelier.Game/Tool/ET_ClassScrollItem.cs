/*
 * Shows one catalogue part and reports clicks on it. SetPartInfo stores the part's key and kind,
 * then fills in name, picture and price from the catalogue and the game data. A click runs
 * OnClickPart, which passes the key to the editor's list panel and then raises a static event that
 * reaches the items of every group. Through that event, shank and background items act as a single
 * choice: the clicked one stays marked and the others clear their mark.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One part of the part list panel: its name and picture, marked when it is the part fitted in the slot.</summary>
public sealed class ET_ClassScrollItem : UIBehaviour
{
    public Text? _name;
    public Text? _price;
    public Image? _priceType;
    public Image? _thumb;
    public Toggle? _selecteToggle;
    public int _itemId;
    public string _nameKey = "";
    public PartRawMaterial _rawMat;
    public RingPartCat2 _cat2;
    public CurrencyType _cType;
    public int _priceValue;
    public bool _isBaseBGOrShank;

    public static event Action<ET_ClassScrollItem>? OnClickBroadcaster;

    /// <summary>
    /// The event is static and so keeps a reference to each subscribed item; GlobalEventOnClickItem
    /// removes the handler once the item is destroyed.
    /// </summary>
    protected override void OnAdded() => OnClickBroadcaster += GlobalEventOnClickItem;
    protected override void OnCloned() => OnClickBroadcaster += GlobalEventOnClickItem;

    /// <summary>Takes the item's part: its key for the click, its name and picture for the eye.</summary>
    public void SetPartInfo(RingPartCat2 cat2, string nameKey, PartRawMaterial rawMat, bool selected)
    {
        (_cat2, _nameKey, _rawMat) = (cat2, nameKey, rawMat);
        // Only these kinds change their marks on a click; items of other kinds keep the mark set
        // here until the next SetPartInfo.
        _isBaseBGOrShank = cat2 is RingPartCat2.Shank or RingPartCat2.Bg;
        // A missing or empty translation falls back to the raw key, so the item still has a name.
        if (_name is not null) _name.text = LocalizingStringManager.Instance?.GetLangValue(nameKey) is { Length: > 0 } n ? n : nameKey;
        if (_selecteToggle is not null) _selecteToggle.isOn = selected;
        if (_thumb is not null)
        {
            var list = PartList.Instance;
            if (cat2 == RingPartCat2.Bg && list?.GetInGameBg(nameKey) is { } bg)
            {
                _thumb.sprite = bg._thumbnail;
                _thumb.color = bg._color;
            }
            else
            {
                // A background absent from the catalogue also lands here and gets no sprite, as
                // ThumbnailOf has no case for backgrounds.
                _thumb.sprite = ThumbnailOf(list, cat2, nameKey);
                // Items are reused, so the tint of a background shown earlier has to be reset.
                _thumb.color = Color.White;
            }
        }
        var row = FindRow(SpecDataManager.Instance, cat2, nameKey);
        if (row is not null)
        {
            (_itemId, _priceValue) = (row.id, row.res_price);
            // Currency text that does not parse as a CurrencyType counts as gold.
            _cType = Enum.TryParse<CurrencyType>(row.currency_type, out var c) ? c : CurrencyType.gold;
        }
        if (_price is not null) _price.text = row?.res_price.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (_priceType is not null)
        {
            // a part without a price row shows no currency
            if (row is not null) _priceType.sprite = ThumbnailManager.Instance?.GetCurrcySmallIcon(_cType);
            _priceType.rectTransform.SetActive(row is not null);
        }
    }

    internal static Atelier.Engine.Sprites.Sprite? ThumbnailOf(PartList? list, RingPartCat2 cat2, string key) => cat2 switch
    {
        RingPartCat2.Shank => list?.GetShankThumbnail(key),
        RingPartCat2.ShankMaterial => list?.GetShankMaterialThumbnail(key),
        RingPartCat2.StoneCutting => list?.GetCuttingThumbnail(key),
        RingPartCat2.StoneMaterial => list?.GetStoneMaterialThumbnail(key),
        RingPartCat2.Bezel => list?.GetBezelThumbnail(key),
        _ => null,
    };

    // catalogue parts the game data does not sell are normal here: no log line for them
    internal static SpecPartBase? FindRow(SpecDataManager? spec, RingPartCat2 cat2, string key)
    {
        if (spec is null) return null;
        SpecPartBase? row = null;
        // Shank and stone materials share one table. Their case copies the match into row itself,
        // and a null entry there counts as not found.
        var found = cat2 switch
        {
            RingPartCat2.Shank => spec._partShank.TryGetValue(key, out row),
            RingPartCat2.Bezel => spec._partBezel.TryGetValue(key, out row),
            RingPartCat2.StoneCutting => spec._partCutting.TryGetValue(key, out row),
            RingPartCat2.Bg => spec._partBg.TryGetValue(key, out row),
            RingPartCat2.ShankMaterial or RingPartCat2.StoneMaterial => spec._partMaterial.TryGetValue(key, out var m) && (row = m) is not null,
            _ => false,
        };
        return found ? row : null;
    }

    public void UpdateItemCount() { }
    public void OnToggleSelectPart(bool value) { }

    /// <summary>
    /// The order matters: the item marks itself, the panel fits the part as a preview, and only
    /// then do the other items hear of the click.
    /// </summary>
    public void OnClickPart()
    {
        // Set outright, so a second click on the chosen item leaves it marked.
        if (_isBaseBGOrShank && _selecteToggle is not null) _selecteToggle.isOn = true;
        CanvasEpisodeTool.Instance?._bottomClassScrollView?.OnSelectedPart(_nameKey, true);
        OnClickBroadcaster?.Invoke(this);
    }

    public void GlobalEventOnClickItem(ET_ClassScrollItem item)
    {
        // A destroyed item unsubscribes at the first click after its end. Removing a handler
        // during the broadcast is harmless, because the running invocation keeps its own handler
        // list.
        if (rectTransform is null || rectTransform.IsDestroyed)
        {
            OnClickBroadcaster -= GlobalEventOnClickItem;
            return;
        }
        if (!ReferenceEquals(item, this) && _isBaseBGOrShank && _selecteToggle is not null) _selecteToggle.isOn = false;
    }
}
