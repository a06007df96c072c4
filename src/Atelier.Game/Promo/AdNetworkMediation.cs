/*
 * Turns the mediation SDK's callbacks into flags that the ad facade polls once a frame. Init
 * starts the SDK, and InitComplete then attaches the ad handlers and requests the first rewarded
 * video. A reward, a close or a banner click raises a flag; AdNetworkManager.Update reads the
 * flags first and then calls Update here, which clears them and reloads what was closed. A failed
 * load schedules its own reload instead, as a coroutine on the manager, with a wait taken from the
 * count of consecutive failures.
 */
using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Keeps one rewarded video loaded through the mediation SDK: loads when the SDK is ready, after each close and at
/// once after a display failure, and backs off exponentially after load failures.
/// </summary>
public sealed class AdNetworkMediation : IAdNetwork
{
    /// <summary>Longest wait between reloads; beyond it the doubling would reach days and then overflow.</summary>
    public const float MaxRetryDelaySeconds = 64f;

    /// <summary>
    /// Raised by SDK callbacks and lowered in Update, so a flag lasts until the manager has had one
    /// chance to read it.
    /// </summary>
    public bool isReadyToReward;
    public bool isReadyToRewardClose;
    public bool RewardAdsLoadFail;
    public bool isReadyToInterstitialClose;
    public bool isReadyToInterstitialLoadFail;
    public bool isReadyToBannerClicked;

    public string bannerAdUnit = "";
    public string interstitialAdUnit = "";
    public string rewardedVideoAdUnit;
    public string mRectVideoAdUnit = "";

    /// <summary>
    /// Consecutive load failures since the last successful load, counted apart so that trouble with
    /// one format does not lengthen the other's wait.
    /// </summary>
    public int interstitialRetryCount;
    public int rewardedVideoRetryCount;

    readonly IAdMediationSdk _sdk;
    readonly string _sdkKey;
    /// <summary>
    /// Asked again at each banner load rather than stored as a value, so a change of the no-ads
    /// state during the session is noticed.
    /// </summary>
    readonly Func<bool> _isNoAds;

    /// <summary>
    /// Only stores its arguments; the SDK is not called until Init. A null key or ad unit becomes
    /// an empty string, and a null isNoAds means ads are on.
    /// </summary>
    public AdNetworkMediation(IAdMediationSdk sdk, string sdkKey, string rewardedAdUnit, Func<bool>? isNoAds = null)
    {
        _sdk = sdk;
        _sdkKey = sdkKey ?? "";
        rewardedVideoAdUnit = rewardedAdUnit ?? "";
        _isNoAds = isNoAds ?? (static () => false);
    }

    /// <summary>
    /// Lets the manager tick the SDK's timers after Update, so that flags raised during the tick
    /// survive until the next frame's read.
    /// </summary>
    public IAdMediationSdk Sdk => _sdk;

    public void Init()
    {
        // Subscribed before InitializeSdk, so an SDK that reports readiness during that call is
        // still heard. Call Init once: a second call would add a second handler, and InitComplete
        // would then attach the ad handlers twice.
        _sdk.OnSdkInitializedEvent += () => InitComplete(null);
        _sdk.SetSdkKey(_sdkKey);
        _sdk.InitializeSdk();
    }

    public void InitComplete(object? sdkConfiguration)
    {
        Log.Debug("ads: mediation SDK initialised");
        _sdk.OnInterstitialLoadedEvent += HandleInterstitialLoaded;
        _sdk.OnInterstitialLoadFailedEvent += HandleInterstitialFailedEvent;
        _sdk.OnInterstitialHiddenEvent += HandleInterstitialClosed;
        _sdk.OnInterstitialAdFailedToDisplayEvent += HandleInterstitialFailedToDisplayEvent;
        _sdk.OnRewardedAdLoadedEvent += OnRewardedVideoLoadedEvent;
        _sdk.OnRewardedAdLoadFailedEvent += OnRewardedVideoFailedEvent;
        _sdk.OnRewardedAdFailedToDisplayEvent += OnRewardedVideoFailedToPlayEvent;
        _sdk.OnRewardedAdReceivedRewardEvent += OnRewardedVideoRewardEvent;
        _sdk.OnRewardedAdHiddenEvent += OnRewardedVideoClosedEvent;
        _sdk.OnBannerAdClickedEvent += HandleBannerClicked;
        _sdk.OnBannerAdLoadedEvent += HandleBannerLoaded;
        // Comes after the subscriptions, because a load that finished or failed earlier would go
        // unnoticed and no retry would be scheduled.
        RequestReward();
    }

    public void RequestReward() => _sdk.LoadRewardedAd(rewardedVideoAdUnit);
    public void RequestInterstitial() => _sdk.LoadInterstitial(interstitialAdUnit);
    public void RequestBanner() => _sdk.CreateBanner(bannerAdUnit);
    public void InitializeMRecAds() => _sdk.CreateMRec(mRectVideoAdUnit);

    public void RequestMediationRewardedVideo(float delay) => StartDelayed(delayRequestMediationRewardedVideo(delay));
    public void RequestMediationInterstitial(float delay) => StartDelayed(delayRequestMediationInterstitial(delay));

    static void StartDelayed(IEnumerator routine)
    {
        // This class is not a component, so the manager runs the coroutine. Without a live manager
        // the retry is dropped with a warning, and a later show request has to start the load.
        var manager = AdNetworkManager.Instance;
        if (manager is null || manager.IsDestroyed) { Log.Warning("ads: no ad manager to run the reload wait on"); return; }
        manager.StartCoroutine(routine);
    }

    IEnumerator delayRequestMediationRewardedVideo(float delay)
    {
        yield return new WaitForSeconds(delay);
        RequestReward();
    }

    IEnumerator delayRequestMediationInterstitial(float delay)
    {
        yield return new WaitForSeconds(delay);
        RequestInterstitial();
    }

    /// <summary>2^n seconds for the n-th consecutive failure, capped.</summary>
    public static float RetryDelay(int failures) => (float)Math.Min(Math.Pow(2, failures), MaxRetryDelaySeconds);

    public bool IsRewardAdClose() => isReadyToRewardClose;

    // ---- SDK events

    public void OnRewardedVideoLoadedEvent(string adUnitId)
    {
        rewardedVideoRetryCount = 0;
        Log.Debug($"ads: rewarded video loaded ({adUnitId})");
    }

    public void OnRewardedVideoFailedEvent(string adUnitId, int errorCode)
    {
        // Counted before the delay is computed, so the first failure waits 2 s, the second 4 s,
        // and from the sixth on the wait stays at 64 s.
        rewardedVideoRetryCount++;
        float delay = RetryDelay(rewardedVideoRetryCount);
        RequestMediationRewardedVideo(delay);
        Log.Debug($"ads: rewarded video failed to load (code {errorCode}); retry in {delay:0} s");
    }

    public void OnRewardedVideoFailedToPlayEvent(string adUnitId, int errorCode)
    {
        // Leaves the retry count alone, since the video had loaded and only its display failed. If
        // this new load fails, the load-failure handler applies the backoff.
        RequestReward();
        Log.Debug($"ads: rewarded video failed to play (code {errorCode})");
    }

    public void OnRewardedVideoRewardEvent(string adUnitId)
    {
        // Only marks the reward; the game's callback runs from the manager's Update, not inside
        // the SDK's event.
        isReadyToReward = true;
        Log.Debug("ads: rewarded video earned its reward");
    }

    public void OnRewardedVideoClosedEvent(string adUnitId)
    {
        // Separate from the reward flag: a video closed early raises only this one, so the next
        // video is loaded but no reward is given.
        isReadyToRewardClose = true;
        Log.Debug("ads: rewarded video closed");
    }

    public void HandleInterstitialLoaded(string adUnitId) => interstitialRetryCount = 0;

    public void HandleInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        // Same doubling wait as for rewarded videos, on the interstitial's own count.
        interstitialRetryCount++;
        RequestMediationInterstitial(RetryDelay(interstitialRetryCount));
    }

    public void HandleInterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => RequestInterstitial();
    public void HandleInterstitialClosed(string adUnitId) => isReadyToInterstitialClose = true;
    public void HandleBannerClicked(string adUnitId) => isReadyToBannerClicked = true;

    public void HandleBannerLoaded(string adUnitId)
    {
        // A banner can finish loading after the player has gained no-ads, so it is hidden on
        // arrival.
        if (_isNoAds()) _sdk.HideBanner(bannerAdUnit);
    }

    // ---- interface

    public void ShowBannerAd() => _sdk.ShowBanner(bannerAdUnit);
    public void HideBannerAd() => _sdk.HideBanner(bannerAdUnit);

    public float GetBannerHeight(CanvasScaler? canvasScaler)
    {
        // Height is 90 units on a tablet and 50 otherwise, at 160 dpi to one pixel per unit. A
        // phone at 320 dpi gets 50 * 320 / 160 = 100 pixels, which a canvas scale of 2 turns into
        // 50 canvas units.
        float pixels = (_sdk.IsTablet ? 90f : 50f) * _sdk.ScreenDpi / 160f;
        // screen pixels to canvas units
        float scale = canvasScaler?.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        // A missing scaler or canvas counts as scale 1; a zero or negative scale returns plain
        // pixels instead of dividing by it.
        return scale > 0f ? pixels / scale : pixels;
    }

    public void ShowMRect() => _sdk.ShowMRec(mRectVideoAdUnit);
    public void HideMRect() => _sdk.HideMRec(mRectVideoAdUnit);

    public bool ShowInterstitial()
    {
        if (_sdk.IsInterstitialReady(interstitialAdUnit))
        {
            _sdk.ShowInterstitial(interstitialAdUnit);
            return true;
        }
        // False tells the caller that nothing was shown; the load started here serves a later
        // request.
        RequestInterstitial();
        Log.Debug("ads: no interstitial loaded");
        return false;
    }

    public bool ShowRewardAd()
    {
        if (_sdk.IsRewardedAdReady(rewardedVideoAdUnit))
        {
            Log.Debug("ads: showing a rewarded video");
            _sdk.ShowRewardedAd(rewardedVideoAdUnit);
            return true;
        }
        // Starts a load at once, without waiting for a pending backoff delay to end.
        RequestReward();
        Log.Debug("ads: no rewarded video loaded; loading one");
        return false;
    }

    /// <summary>
    /// Reading does not clear the flag, so the manager must ask before it calls Update; asked
    /// afterwards, the reward would be lost.
    /// </summary>
    public bool IsRewardAdWatchingComplete() => isReadyToReward;
    public bool IsInterstitialWatchingComplete() => isReadyToInterstitialClose;
    public bool IsBannerClicked() => isReadyToBannerClicked;

    public void Update()
    {
        if (isReadyToRewardClose)
        {
            RequestReward();
            isReadyToRewardClose = false;
        }
        // The manager has already taken the reward this frame; clearing the flag keeps one video
        // from being counted again on the next.
        if (isReadyToReward) isReadyToReward = false;
        if (isReadyToInterstitialClose)
        {
            RequestInterstitial();
            isReadyToInterstitialClose = false;
        }
        if (isReadyToBannerClicked) isReadyToBannerClicked = false;
    }
}
