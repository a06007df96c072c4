namespace Atelier.Game;

/// <summary>Where the player state reports currency gained and spent; the app-event reporting provides it.</summary>
public interface ICurrencyEvents
{
    void SendAppEventCurrencyEarned(CurrencyType currencyType, int amount, EarnedBy earnedBy);
    void SendAppEventCurrencyConsumed(CurrencyType currencyType, int amount, ConsumedBy consumedBy);
}
