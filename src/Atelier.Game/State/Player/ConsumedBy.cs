/*
 * What currency was spent on: an item or an exchange.
 */
namespace Atelier.Game;

public enum ConsumedBy { BuyingItem = 0, Exchange = 1 }
