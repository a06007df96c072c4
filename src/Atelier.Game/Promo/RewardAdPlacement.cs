/*
 * Identifies reward ad placements by explicit numbers, independent of the order of declaration.
 */
namespace Atelier.Game;

public enum RewardAdPlacement { Test = 0, BonusCoin = 1, GameRetry = 2, GameContinue = 3, RewardDouble = 4, GiftBoxBubbles = 5, DailyFreeCoins = 6 }
