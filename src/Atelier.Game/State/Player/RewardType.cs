namespace Atelier.Game;

/// <summary>The currency of a reward; member names are the currency names that travel as text.</summary>
public enum RewardType
{
    gold = 0,
    token = 1,
    cash = 2,
}
