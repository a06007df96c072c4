/*
 * Carries one "shop_gold" table row, with a whole-number price and a fractional discount_rate.
 */
namespace Atelier.Game;

public sealed class SpecShopGold
{
    public int gid;
    public string product_name = "";
    public string item_type = "";
    public int item_amount;
    public float discount_rate;
    public string price_type = "";
    public int price;
}
