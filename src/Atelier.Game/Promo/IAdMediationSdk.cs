namespace Atelier.Game;

/// <summary>
/// The ad-mediation SDK as the ad network object uses it. Events are raised on the main thread; failures carry
/// the SDK's integer error code.
/// </summary>
public interface IAdMediationSdk
{
    event Action? OnSdkInitializedEvent;
    event Action<string>? OnRewardedAdLoadedEvent;
    event Action<string, int>? OnRewardedAdLoadFailedEvent;
    event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    event Action<string>? OnRewardedAdReceivedRewardEvent;
    event Action<string>? OnRewardedAdHiddenEvent;
    event Action<string>? OnInterstitialLoadedEvent;
    event Action<string, int>? OnInterstitialLoadFailedEvent;
    event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    event Action<string>? OnInterstitialHiddenEvent;
    event Action<string>? OnBannerAdClickedEvent;
    event Action<string>? OnBannerAdLoadedEvent;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void CreateBanner(string adUnitId);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void CreateMRec(string adUnitId);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    bool IsTablet { get; }
    float ScreenDpi { get; }

    /// <summary>Advances the SDK's own timers by one frame (stand-ins simulate loading and playback here).</summary>
    void Tick(float unscaledDeltaTime);
}
