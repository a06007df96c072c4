/*
 * Tells reported ad impressions apart by format, under explicit numeric values.
 */
namespace Atelier.Game;

public enum AdsType { Banner = 0, Interstitial = 1, Rewarded = 2, ETC = 3 }
