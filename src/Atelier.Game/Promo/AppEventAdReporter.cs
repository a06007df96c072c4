/*
 * Forwards the ad facade's events to the live AppEventManager, renaming them to its app-event and
 * attribution calls. It holds no state and catches nothing itself: AdNetworkManager.Report wraps
 * the calls and logs an exception as a warning.
 */
namespace Atelier.Game;

/// <summary>The ad facade's events through the app-event manager.</summary>
public sealed class AppEventAdReporter : IAdEventReporter
{
    /// <summary>
    /// Looked up on each event, so a manager created later is picked up. The pattern rejects both
    /// null and a destroyed instance, and the event is then silently dropped.
    /// </summary>
    static AppEventManager? Events => AppEventManager.Instance is { IsDestroyed: false } live ? live : null;

    public void RewardRequested(RewardAdPlacement placement) => Events?.SendAttributionEventRewardADRequest(placement);
    public void RewardWatching(RewardAdPlacement placement, RewardAdRewardTypeSpecific rewardTypeSpecific, RewardAdRewardType rewardType) =>
        Events?.SendAppEventRewardWatching(placement, rewardTypeSpecific, rewardType);
    /// <summary>
    /// Carries only the format; the placement travels in the separate event the facade sends beside
    /// it.
    /// </summary>
    public void AdImpression(AdsType adsType) => Events?.SendAttributionEventAdImpression(adsType);
    public void RewardInitiated(RewardAdPlacement placement) => Events?.SendAttributionEventRewardADInitiated(placement);
    public void InterstitialRequested(InterstitalPlacement placement) => Events?.SendAttributionEventInterstitalADReqeust(placement);
    public void InterstitialWatching(InterstitalPlacement placement) => Events?.SendAppEventInterstitialWatching(placement);
    public void InterstitialImpression(InterstitalPlacement placement) => Events?.SendAttributionEventInterstitalADImpression(placement);
    public void InterstitialExit(InterstitalPlacement placement) => Events?.SendAttributionEventInterstitalADExit(placement);
    public void BannerImpression() => Events?.SendAttributionEventBannerImpression();
    public void BannerClicked() => Events?.SendAppEventBannerClicked();
}
