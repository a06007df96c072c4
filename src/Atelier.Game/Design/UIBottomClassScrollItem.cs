using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One part of the list: thumbnail, name, owned count or price; a tap fits or previews, Buy buys five.</summary>
public sealed class UIBottomClassScrollItem : UIBehaviour
{
    public const int BuyUnits = 5;

    // Kept for the whole run: every live item, and the part last tapped per part kind.
    public static event Action? OnClickPartHandler;
    /// <summary>
    /// Shared by the items and keyed by part kind, so choosing a bezel leaves the remembered shank
    /// choice alone.
    /// </summary>
    public static readonly Dictionary<RingPartCat2, string> SelectedItem = new();

    public Text? _name;
    public Text? _wonedName;
    public RectTransform? _priceRoot;
    public Text? _price;
    public Image? _priceType;
    public RectTransform? _ownedRoot;
    public Text? _amount;
    public Image? _thumb;
    public RectTransform? _selected;
    public RectTransform? _buyButton;
    public Text? _buyPrice;
    public Image? _buyPriceType;
    public int _itemId;
    public string _nameKey = "";
    public PartRawMaterial _rawMat;
    public RingPartCat2 _cat2;
    public CurrencyType _cType;
    public int _priceValue;
    /// <summary>False for a part without a usable game-data price: it can be fitted when owned, never bought.</summary>
    public bool _buyable;
    public UIBottomClassScrollView? _list;

    /// <summary>
    /// True while this item is subscribed to the static event; it keeps Join from subscribing twice
    /// and Leave from unsubscribing twice.
    /// </summary>
    bool _joined;

    protected override void OnAdded() => Join();
    /// <summary>
    /// The flag is cleared first so that Join subscribes this clone even if the flag already reads
    /// true.
    /// </summary>
    protected override void OnCloned() { _joined = false; Join(); }

    void Join()
    {
        if (_joined) return;
        _joined = true;
        OnClickPartHandler += OnClickOtherPart;
    }

    /// <summary>
    /// Every item leaves the shared event: the screen's list calls it when its scene ends, since an item it never
    /// listed (a template) would otherwise keep the gone screen's whole tree reachable.
    /// </summary>
    public static void LeaveAll() => OnClickPartHandler = null;

    /// <summary>
    /// The static event holds a reference to each joined item, so an item stays reachable and keeps
    /// receiving taps until this is called.
    /// </summary>
    public void Leave()
    {
        if (!_joined) return;
        _joined = false;
        OnClickPartHandler -= OnClickOtherPart;
    }

    public void SetPartInfo(RingPartCat2 cat2, string nameKey, PartRawMaterial rawMat, bool selected)
    {
        _nameKey = nameKey;
        _rawMat = rawMat;
        _cat2 = cat2;
        // The highlight follows the remembered choice, not the selected argument, so a refilled
        // list still marks the last chosen part.
        DesignUI.Show(_selected, SelectedItem.TryGetValue(cat2, out var sel) && sel == nameKey);
        var label = DesignUI.Lang(nameKey);
        if (_name is not null) _name.text = label;
        if (_wonedName is not null) _wonedName.text = label;

        // every fill starts clean: a reused item never keeps the previous part's price
        _itemId = 0; _priceValue = 0; _cType = CurrencyType.gold; _buyable = false;
        var row = SpecDataManager.Instance?.GetSpecPart(cat2, nameKey);
        if (row is null) Log.Error("스펙데이터가 없습니다. : " + nameKey);
        else
        {
            _itemId = row.id;
            var currency = DesignUI.ReadCurrency(row.currency_type);
            _priceValue = row.res_price;
            if (currency is { } c) _cType = c;
            // Both conditions must hold: a readable currency with a price of 300 can be bought,
            // while a price of 0 or an unreadable currency shows "-" and hides the currency icons.
            _buyable = currency is not null && row.res_price > 0;
            if (!_buyable) Log.Warning($"part {nameKey} has no usable price ({row.res_price} {row.currency_type}); it is not sold");
        }
        var priceText = _buyable ? _priceValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        if (_price is not null) _price.text = priceText;
        if (_buyPrice is not null) _buyPrice.text = priceText;
        DesignUI.CurrencyIcon(_priceType, _cType);
        DesignUI.CurrencyIcon(_buyPriceType, _cType);
        if (_priceType is not null) _priceType.enabled = _buyable;
        if (_buyPriceType is not null) _buyPriceType.enabled = _buyable;

        ShowPicture(_thumb, cat2, nameKey);
        // Hidden before the selection step, as Select may show it again for an unowned part.
        DesignUI.Show(_buyButton, false);
        // Only the unselected case refreshes the count directly; Select raises the event, which
        // refreshes this item along with the others.
        if (!selected) UpdateItemCount();
        else
        {
            // the fitted part is shown as chosen; opening a slot is not a tap
            Select();
            _list?.ScrollToFocusItem(this);
        }
    }

    /// <summary>A part's catalogue thumbnail; a background's is tinted with its colour.</summary>
    public static void ShowPicture(Image? image, RingPartCat2 cat2, string nameKey)
    {
        if (image is null) return;
        if (cat2 == RingPartCat2.Bg)
        {
            var bg = PartList.Instance?.GetInGameBg(nameKey);
            image.sprite = bg?._thumbnail;
            image.color = bg?._color ?? Color.White;
            return;
        }
        image.sprite = Thumbnail(cat2, nameKey);
        image.color = Color.White;
    }

    static Atelier.Engine.Sprites.Sprite? Thumbnail(RingPartCat2 cat2, string nameKey)
    {
        var list = PartList.Instance;
        return cat2 switch
        {
            RingPartCat2.Shank => list?.GetShankThumbnail(nameKey),
            RingPartCat2.ShankMaterial => list?.GetShankMaterialThumbnail(nameKey),
            RingPartCat2.StoneCutting => list?.GetCuttingThumbnail(nameKey),
            RingPartCat2.StoneMaterial => list?.GetStoneMaterialThumbnail(nameKey),
            RingPartCat2.Bezel => list?.GetBezelThumbnail(nameKey),
            _ => null,
        };
    }

    /// <summary>
    /// A tap advances the first-launch funnel by at most one step, thanks to the else: the first
    /// tap reports the first step, the second tap the next, later ones nothing. Without login data
    /// no step is reported, but the part is still selected.
    /// </summary>
    public void OnClickPart()
    {
        var login = DesignUI.Document?.loginData;
        if (login is not null && !login.didFirstSelectPart)
        {
            login.didFirstSelectPart = true;
            AppEventManager.Instance?.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._03FirstTouched);
        }
        else if (login is not null && !login.didSecondSelectPart)
        {
            login.didSecondSelectPart = true;
            AppEventManager.Instance?.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._04SecondTouched);
        }
        Select();
    }

    void Select()
    {
        SelectedItem[_cat2] = _nameKey;
        DesignUI.Show(_selected, true);
        if (_list is not null && _list.IsAbleToAttach(_nameKey))
        {
            var player = PlayerDataManager.Instance;
            var owned = player?.GetPartCount(_cat2, _nameKey) ?? 0;
            // the episode's free default part is fitted as owned: it is never sold, so it cannot be a preview
            if (owned > 0 || Util.IsFreePart(player?.selectedEpisode ?? 0, _cat2, _nameKey)) _list.OnSelectedPart(_nameKey, false);
            // a shank model is never a preview: an unowned one is only offered for sale
            else if (_cat2 == RingPartCat2.Shank) DesignUI.Show(_buyButton, _buyable);
            else
            {
                _list.OnSelectedPart(_nameKey, true);
                DesignUI.Show(_buyButton, _buyable);
            }
            // the card and its Buy come wholly into sight
            if (_buyButton is { activeSelf: true }) _list.Reveal(rectTransform);
        }
        OnClickPartHandler?.Invoke();
    }

    public void OnClickOtherPart()
    {
        // Compared within this item's own part kind, so a tap on another kind clears nothing here
        // but still refreshes the count.
        if (SelectedItem.TryGetValue(_cat2, out var name) && name != _nameKey)
        {
            DesignUI.Show(_selected, false);
            DesignUI.Show(_buyButton, false);
        }
        UpdateItemCount();
    }

    public void UpdateItemCount()
    {
        if (string.IsNullOrEmpty(_nameKey)) return;
        var count = PlayerDataManager.Instance?.GetPartCount(_cat2, _nameKey) ?? 0;
        if (_amount is not null) _amount.text = "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (count <= 0)
        {
            DesignUI.Show(_priceRoot, true);
            DesignUI.Show(_ownedRoot, false);
        }
        else
        {
            DesignUI.Show(_priceRoot, false);
            // Owning a unit withdraws the buy button. The unowned branch leaves the button alone,
            // so the one Select has just shown survives the refresh that follows.
            DesignUI.Show(_buyButton, false);
            DesignUI.Show(_ownedRoot, true);
        }
    }

    public void OnClickBuy()
    {
        var player = PlayerDataManager.Instance;
        if (player is null || !_buyable) return;
        int have = player.GetCurrencyAmount(_cType);
        int price = _priceValue;
        if (have < price)
        {
            UIGameCanvas.Instance?._popupFreeCurrency.Show(_cType, price - have);
            return;
        }
        if (!player.UseCurrency(_cType, price, ConsumedBy.BuyingItem)) return;
        player.AddPart(_cat2, _nameKey, BuyUnits);
        OnClickPart();
        UIGameCanvas.Instance?._sideMenu.HideMenu();
        UIPartsSelector.Instance?.ShowLv1SelectButton();
        AppEventManager.Instance?.SendAppEventItemEarned(_cat2, _rawMat, _itemId, BuyUnits, EarnedItemBy.IN_GAME);
    }
}
