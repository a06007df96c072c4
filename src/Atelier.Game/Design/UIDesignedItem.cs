/*
 * Fills one bill row from a part's name and hands its value back to the caller. The wish check
 * takes two steps: SetData remembers the flag but hides the check, and OnAniShowComplete reveals
 * it, so SetData has to come first.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One row of the design bill: the part's thumbnail, its value and the wish check.</summary>
public sealed class UIDesignedItem : UIBehaviour
{
    public Image? _thumb;
    public Text? _value;
    public RectTransform? _wishItemCheck;
    public bool _isWishItem;
    public string nameKey = "";

    /// <summary>Fills the row and returns the part's value (0 without a game-data row).</summary>
    public int SetData(string nameKey, bool isWishItem)
    {
        this.nameKey = nameKey;
        _isWishItem = isWishItem;
        var info = PartCategory.Instance?.GetCategoryInfo(nameKey);
        // The category information supplies the kind needed to find the part's row, so an unknown
        // name has no row either.
        var row = info is null ? null : SpecDataManager.Instance?.GetSpecPart(info._cat2, nameKey);
        int value = DesignScore.PartValue(row);
        // A part without a row shows no price at all, while the method still returns DesignScore's
        // value for a null row.
        if (_value is not null) _value.text = row is null ? "" : "$" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_thumb is not null && info is not null)
        {
            if (info._cat2 == RingPartCat2.Bg)
            {
                var bg = PartList.Instance?.GetInGameBg(nameKey);
                _thumb.sprite = bg?._thumbnail;
                _thumb.color = bg?._color ?? Color.White;
            }
            else
            {
                _thumb.sprite = PartList.Instance?.GetInGameThumbnail(nameKey);
                // Reset to white because a row filled earlier with a background would keep that
                // background's tint.
                _thumb.color = Color.White;
            }
        }
        DesignUI.Show(_wishItemCheck, false);
        return value;
    }

    public void OnAniShowComplete()
    {
        if (_isWishItem) DesignUI.Show(_wishItemCheck, true);
    }
}
