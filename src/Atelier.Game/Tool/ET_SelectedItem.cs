/*
 * Fills one popup row from a part kind and name key. SetPartInfo looks the key up in the game data
 * for id, price and currency, falls back to the hidden in-game backgrounds, and logs an error when
 * neither knows it; the picture is chosen separately afterwards.
 */
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One row of the selected-parts popup: kind, name, price with its currency, picture.</summary>
public sealed class ET_SelectedItem : UIBehaviour
{
    public Text? _className;
    public Text? _name;
    public Text? _price;
    public Image? _priceType;
    public Image? _thumb;
    public int _itemId;
    public string _nameKey = "";
    public PartRawMaterial _rawMat;
    public RingPartCat2 _cat2;
    public CurrencyType _cType;

    public void SetPartInfo(RingPartCat2 cat2, string nameKey)
    {
        (_nameKey, _cat2) = (nameKey, cat2);
        // Shows the key itself when there is no translation or it is empty.
        if (_name is not null) _name.text = LocalizingStringManager.Instance?.GetLangValue(nameKey) is { Length: > 0 } n ? n : nameKey;
        var row = ET_ClassScrollItem.FindRow(SpecDataManager.Instance, cat2, nameKey);
        var list = PartList.Instance;
        if (row is not null)
        {
            if (_className is not null) _className.text = cat2.ToString();
            _itemId = row.id;
            if (_price is not null) _price.text = row.res_price.ToString(CultureInfo.InvariantCulture);
            // TryParse also accepts numbers, so text such as "9999" parses without naming a
            // currency; IsDefined catches that, and the row falls back to gold.
            _cType = Enum.TryParse<CurrencyType>(row.currency_type, out var c) && Enum.IsDefined(c) ? c : CurrencyType.gold;
            if (_priceType is not null) _priceType.sprite = ThumbnailManager.Instance?.GetCurrcySmallIcon(_cType);
        }
        else if (cat2 == RingPartCat2.Bg && list?._ingameBg.Find(b => b.name == nameKey) is { _isHidden: true })
        {
            if (_price is not null) _price.text = "Not for sale";
            if (_className is not null) _className.text = "Base BG";
        }
        else
        {
            Log.Error("스펙데이터가 없습니다. : " + nameKey);
            if (_price is not null) _price.text = "";
            if (_className is not null) _className.text = cat2.ToString();
        }
        if (_thumb is null) return;
        // Backgrounds bring their own tint. Other parts set white, because a reused item may still
        // carry the tint of a background it showed before.
        if (cat2 == RingPartCat2.Bg)
        {
            if (list?.GetInGameBg(nameKey) is { } bg) { _thumb.sprite = bg._thumbnail; _thumb.color = bg._color; }
        }
        else if (ET_ClassScrollItem.ThumbnailOf(list, cat2, nameKey) is { } sprite) { _thumb.sprite = sprite; _thumb.color = Color.White; }
    }
}
