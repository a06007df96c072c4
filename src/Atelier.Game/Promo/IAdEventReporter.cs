/*
 * Declares the calls through which rewarded, interstitial and banner ad activity is reported, with
 * an implementation that ignores them all. Reward and interstitial calls take separate placement
 * enums, so the compiler rejects a placement of the wrong kind; banner calls carry no placement.
 * The empty implementation lets a caller hold a non-null reporter and call it without a check.
 */
namespace Atelier.Game;

/// <summary>Where the ad facade reports its app and attribution events.</summary>
public interface IAdEventReporter
{
    void RewardRequested(RewardAdPlacement placement);
    void RewardWatching(RewardAdPlacement placement, RewardAdRewardTypeSpecific rewardTypeSpecific, RewardAdRewardType rewardType);
    /// <summary>
    /// Carries the ad type alone, so an implementation cannot tell from this call which placement
    /// was shown.
    /// </summary>
    void AdImpression(AdsType adsType);
    void RewardInitiated(RewardAdPlacement placement);
    void InterstitialRequested(InterstitalPlacement placement);
    void InterstitialWatching(InterstitalPlacement placement);
    void InterstitialImpression(InterstitalPlacement placement);
    void InterstitialExit(InterstitalPlacement placement);
    void BannerImpression();
    void BannerClicked();
}

/// <summary>Reports nothing (until the analytics managers are composed in).</summary>
public sealed class NoAdEventReporter : IAdEventReporter
{
    /// <summary>
    /// Can be shared freely because the class holds no instance state and its methods are empty.
    /// </summary>
    public static readonly NoAdEventReporter Instance = new();
    public void RewardRequested(RewardAdPlacement placement) { }
    public void RewardWatching(RewardAdPlacement placement, RewardAdRewardTypeSpecific rewardTypeSpecific, RewardAdRewardType rewardType) { }
    public void AdImpression(AdsType adsType) { }
    public void RewardInitiated(RewardAdPlacement placement) { }
    public void InterstitialRequested(InterstitalPlacement placement) { }
    public void InterstitialWatching(InterstitalPlacement placement) { }
    public void InterstitialImpression(InterstitalPlacement placement) { }
    public void InterstitialExit(InterstitalPlacement placement) { }
    public void BannerImpression() { }
    public void BannerClicked() { }
}
