namespace Atelier.Game;

/// <summary>Kinds of the player state's change callbacks.</summary>
public enum EventType
{
    Gold_Change = 0,
    Token_Change = 1,
    Cash_Change = 2,
    Item_Change = 3,
}
