/*
 * Says how an item was used up; ITEM_USED sends the member's name.
 */
namespace Atelier.Game;

public enum ConsumedItemBy { IN_GAME = 0, GAEM_Reward = 1, LEVEL_UP = 2, GOTCHA = 3 }
