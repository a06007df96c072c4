namespace Atelier.Game;

/// <summary>A row offering another currency for gold, written from its "shop_gold" row.</summary>
public sealed class UIShopGoldItem : UIShopItem
{
    /// <summary>The creation step: the row's texts from the game data.</summary>
    public void Init()
    {
        var row = SpecDataManager.Instance?.GetGoldShopProduct(_productName);
        if (row is null) return;
        if (_price is not null)
            _price.text = row.price_type == "iap" ? "$" + LobbyFormat.Plain(row.price) : LobbyFormat.Plain(row.price);
        if (_amount is not null) _amount.text = "x" + LobbyFormat.Plain(row.item_amount);
    }
}
