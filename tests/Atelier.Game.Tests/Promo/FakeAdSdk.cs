/*
 * Supplies two hand-driven doubles for the ad code: an SDK that does nothing on its own, and a
 * reporter that writes each ad event down as text. A test lets the code under test call FakeAdSdk,
 * then plays the network's part by raising events such as Loaded, Reward or Hidden. Calls,
 * LoadTimes and Events keep the order in which things happened, so a test can compare whole
 * sequences.
 */
namespace Atelier.Game.Tests;

/// <summary>A mediation SDK driven by the test: it records loads and shows, and the test raises its events.</summary>
sealed class FakeAdSdk : IAdMediationSdk
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Loaded sets this and ShowRewardedAd clears it, so one load serves one show. LoadFailed
    /// leaves it as it was.
    /// </summary>
    public bool Ready;
    /// <summary>
    /// Seconds added up from Tick alone, so time stands still unless the SDK is ticked.
    /// </summary>
    public float Clock;
    /// <summary>
    /// Holds the Clock value at each rewarded load; the difference between neighbours shows a retry
    /// wait. Loads at 1 and 3 mean a wait of 2 s.
    /// </summary>
    public readonly List<float> LoadTimes = new();

    public event Action? OnSdkInitializedEvent;
    public event Action<string>? OnRewardedAdLoadedEvent;
    public event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string>? OnRewardedAdReceivedRewardEvent;
    public event Action<string>? OnRewardedAdHiddenEvent;
    public event Action<string>? OnInterstitialLoadedEvent;
    public event Action<string, int>? OnInterstitialLoadFailedEvent;
    public event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string>? OnInterstitialHiddenEvent;
    public event Action<string>? OnBannerAdClickedEvent;
    public event Action<string>? OnBannerAdLoadedEvent;

    public void Initialised() => OnSdkInitializedEvent?.Invoke();
    /// <summary>
    /// Ready is set before the event is raised, so a handler that asks IsRewardedAdReady at once
    /// already gets true.
    /// </summary>
    public void Loaded() { Ready = true; OnRewardedAdLoadedEvent?.Invoke("unit"); }
    public void LoadFailed() => OnRewardedAdLoadFailedEvent?.Invoke("unit", 3);
    public void FailedToDisplay() => OnRewardedAdFailedToDisplayEvent?.Invoke("unit", 5);
    public void Reward() => OnRewardedAdReceivedRewardEvent?.Invoke("unit");
    public void Hidden() => OnRewardedAdHiddenEvent?.Invoke("unit");
    public void BannerLoaded() => OnBannerAdLoadedEvent?.Invoke("");
    public void BannerClicked() => OnBannerAdClickedEvent?.Invoke("");
    /// <summary>
    /// Reads the four interstitial events and discards the result, so calling this raises nothing.
    /// </summary>
    public void InterstitialEvents() { _ = OnInterstitialLoadedEvent; _ = OnInterstitialLoadFailedEvent; _ = OnInterstitialAdFailedToDisplayEvent; _ = OnInterstitialHiddenEvent; }

    /// <summary>
    /// Counted from Calls, so clearing that list restarts this count while LoadTimes keeps its
    /// entries.
    /// </summary>
    public int Loads => Calls.Count(c => c == "LoadRewarded");

    public void SetSdkKey(string sdkKey) => Calls.Add("SetSdkKey");
    public void InitializeSdk() => Calls.Add("InitializeSdk");
    /// <summary>
    /// Only records the request; the outcome comes when the test calls Loaded or LoadFailed.
    /// </summary>
    public void LoadRewardedAd(string adUnitId) { Calls.Add("LoadRewarded"); LoadTimes.Add(Clock); }
    public bool IsRewardedAdReady(string adUnitId) => Ready;
    /// <summary>
    /// Neither reward nor close follows by itself; the test raises Reward and Hidden in the order
    /// it wants to try.
    /// </summary>
    public void ShowRewardedAd(string adUnitId) { Calls.Add("ShowRewarded"); Ready = false; }
    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId) => Calls.Add("ShowInterstitial");
    public void CreateBanner(string adUnitId) => Calls.Add("CreateBanner");
    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner");
    public void HideBanner(string adUnitId) => Calls.Add("HideBanner");
    /// <summary>
    /// The MRec calls leave no trace in Calls, so they cannot disturb a comparison of the whole
    /// list.
    /// </summary>
    public void CreateMRec(string adUnitId) { }
    public void ShowMRec(string adUnitId) { }
    public void HideMRec(string adUnitId) { }
    public bool IsTablet { get; set; }
    public float ScreenDpi { get; set; } = 320f;
    public void Tick(float unscaledDeltaTime) => Clock += unscaledDeltaTime;
}

/// <summary>Records the ad events in the order they were reported.</summary>
sealed class RecordingAdEvents : IAdEventReporter
{
    /// <summary>
    /// Entries are the event name followed by its enum values, for example
    /// "requested:DailyFreeCoins" or "watching:DailyFreeCoins:ETC:ETC". Interstitial entries leave
    /// the placement out.
    /// </summary>
    public readonly List<string> Events = new();
    public void RewardRequested(RewardAdPlacement placement) => Events.Add($"requested:{placement}");
    public void RewardWatching(RewardAdPlacement placement, RewardAdRewardTypeSpecific rewardTypeSpecific, RewardAdRewardType rewardType) =>
        Events.Add($"watching:{placement}:{rewardTypeSpecific}:{rewardType}");
    public void AdImpression(AdsType adsType) => Events.Add($"impression:{adsType}");
    public void RewardInitiated(RewardAdPlacement placement) => Events.Add($"initiated:{placement}");
    public void InterstitialRequested(InterstitalPlacement placement) => Events.Add("interstitial-requested");
    public void InterstitialWatching(InterstitalPlacement placement) => Events.Add("interstitial-watching");
    public void InterstitialImpression(InterstitalPlacement placement) => Events.Add("interstitial-impression");
    public void InterstitialExit(InterstitalPlacement placement) => Events.Add("interstitial-exit");
    public void BannerImpression() => Events.Add("banner-impression");
    public void BannerClicked() => Events.Add("banner-clicked");
}
