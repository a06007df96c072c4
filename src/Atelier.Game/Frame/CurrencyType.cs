namespace Atelier.Game;

/// <summary>The three currencies; member names are the currency names that travel as text.</summary>
public enum CurrencyType
{
    gold = 0,
    token = 1,
    cash = 2,
}
