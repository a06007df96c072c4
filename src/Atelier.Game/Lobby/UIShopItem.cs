using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A shop row: its price and amount texts and the product it sells.</summary>
public class UIShopItem : UIBehaviour
{
    public Text? _price, _amount;
    public string _productName = "";
    public Button? _button;
}
