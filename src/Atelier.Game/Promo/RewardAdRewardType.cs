/*
 * Broad reward kinds, passed to RewardWatching beside the placement and a more specific type.
 */
namespace Atelier.Game;

public enum RewardAdRewardType { COIN = 0, BUBBLES = 1, ITEM = 2, ETC = 3 }
