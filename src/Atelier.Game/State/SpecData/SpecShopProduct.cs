/*
 * Carries one "shop_product" table row; price is text here, and product_name also serves as the
 * product ID.
 */
namespace Atelier.Game;

public sealed class SpecShopProduct
{
    public int pid;
    public string product_name = "";
    public string price = "";
    public int discount_rate;
    public string item_type = "";
    public int item_amount;
    public string price_type = "";

    public string GetProductID() => product_name;
}
