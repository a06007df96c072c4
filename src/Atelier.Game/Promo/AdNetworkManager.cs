using Atelier.Engine.Logging;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The game's single ad facade. Screens ask for a rewarded video with a callback; the callback runs in the first
/// frame after the video has earned its reward, and never for a video closed early.
/// </summary>
public sealed class AdNetworkManager : MonoSingleton<AdNetworkManager>, IBannerAds
{
    /// <summary>Where the "not loaded" notice goes (title, message); the scene that places the manager sets its popup layer here.</summary>
    public Action<string, string>? showNotice;

    /// <summary>Whether this game's player has bought no-ads: the banner then stays hidden.</summary>
    bool IsNoAds() => PlayerDataManager.Instance is { IsDestroyed: false } player && ReferenceEquals(player.gameObject.Engine, Engine) && player.IsNoAds();

    /// <summary>The mediation behind the facade, made from the engine's <see cref="PromoSettings"/> when the manager wakes.</summary>
    public IAdNetwork adNetwork = null!;
    public InterstitalPlacement interstitalPlacement;
    public RewardAdPlacement rewardAdPlacement;
    public RewardAdRewardTypeSpecific rewardAdRewardTypeSpecific;
    public RewardAdRewardType rewardAdRewardType;
    public Action? rewardCallback;

    /// <summary>App and attribution events.</summary>
    public IAdEventReporter events = NoAdEventReporter.Instance;

    /// <summary>Deployment values and the stand-in's behaviour, as the engine was given them.</summary>
    public DesktopAdSettings Settings => PromoSettings.For(Engine).ads;

    public AdNetworkManager() { }

    /// <summary>A manager whose mediation is made now, so its scene can lay the stand-in's overlay before it wakes.</summary>
    public AdNetworkManager(PromoSettings settings) => adNetwork = MakeNetwork(settings);

    protected override void Awake()
    {
        base.Awake();
        adNetwork ??= MakeNetwork(PromoSettings.For(Engine));
        if (!ReferenceEquals(Instance, this)) return;
        // the player state hides the banner through this once no-ads is bought
        GameServices.For(Engine).Provide<IBannerAds>(this);
        InitAds();
    }

    protected override void OnDestroy()
    {
        GameServices.For(Engine).Withdraw<IBannerAds>(this);
        base.OnDestroy();
    }

    AdNetworkMediation MakeNetwork(PromoSettings settings)
    {
        IAdMediationSdk sdk;
        try { sdk = settings.makeAdSdk?.Invoke() ?? new DesktopAdMediation(settings.ads); }
        catch (Exception e)
        {
            Log.Error($"ads: the mediation SDK could not be made ({e.Message}); using the desktop stand-in");
            sdk = new DesktopAdMediation(settings.ads);
        }
        return new AdNetworkMediation(sdk, settings.ads.SdkKey, settings.ads.RewardedAdUnit, () => IsNoAds());
    }

    public void InitAds() => adNetwork.Init();

    /// <summary>True when a video starts; <paramref name="callback"/> runs later, once, if the reward is earned.</summary>
    public bool ShowRewardAd(RewardAdPlacement placement, RewardAdRewardTypeSpecific rewardTypeSpecific, RewardAdRewardType rewardType, Action? callback)
    {
        rewardAdPlacement = placement;
        rewardAdRewardTypeSpecific = rewardTypeSpecific;
        rewardAdRewardType = rewardType;
        rewardCallback = callback;
        Report(e => e.RewardRequested(placement));
        if (adNetwork.ShowRewardAd())
        {
            Report(e => e.RewardWatching(placement, rewardTypeSpecific, rewardType));
            Report(e => e.AdImpression(AdsType.Rewarded));
            Report(e => e.RewardInitiated(placement));
            return true;
        }
        OpenNotice("Popup_Notice_Info", "Popup_Notice_Ad_Not_Loaded");
        return false;
    }

    public void HideBannerAd() => adNetwork.HideBannerAd();

    public void ShowBannerAd()
    {
        if (IsNoAds()) return;
        adNetwork.ShowBannerAd();
        Report(e => e.AdImpression(AdsType.Banner));
        Report(e => e.BannerImpression());
    }

    public float CalculateBannerHeight(CanvasScaler? canvasScaler) => IsNoAds() ? 0f : adNetwork.GetBannerHeight(canvasScaler);

    public bool ShowInterstitial(InterstitalPlacement placement)
    {
        if (IsNoAds()) return false;
        interstitalPlacement = placement;
        Report(e => e.InterstitialRequested(placement));
        if (!adNetwork.ShowInterstitial()) return false;
        Report(e => e.InterstitialWatching(placement));
        Report(e => e.AdImpression(AdsType.Interstitial));
        Report(e => e.InterstitialImpression(placement));
        return true;
    }

    public void ShowMRect() => adNetwork.ShowMRect();
    public void HideMRect() => adNetwork.HideMRect();

    protected override void Update()
    {
        if (adNetwork.IsRewardAdWatchingComplete())
        {
            var callback = rewardCallback;
            rewardCallback = null;
            if (callback is not null)
            {
                try { callback(); }
                catch (Exception e) { Log.Error($"ads: reward callback failed: {e}"); }
            }
        }
        if (adNetwork.IsInterstitialWatchingComplete()) Report(e => e.InterstitialExit(interstitalPlacement));
        if (adNetwork.IsBannerClicked()) Report(e => e.BannerClicked());
        adNetwork.Update();
        // The SDK's timers run after the flags are read, so what it reports now is handed on next frame.
        if (adNetwork is AdNetworkMediation m) m.Sdk.Tick(Time.unscaledDeltaTime);
    }

    void Report(Action<IAdEventReporter> send)
    {
        try { send(events); }
        catch (Exception e) { Log.Warning($"ads: event not reported: {e.Message}"); }
    }

    void OpenNotice(string titleKey, string messageKey)
    {
        var texts = LocalizingStringManager.Instance is { IsDestroyed: false } live ? live : null;
        string title = texts?.GetLangValue(titleKey) ?? titleKey;
        string message = texts?.GetLangValue(messageKey) ?? messageKey;
        if (showNotice is { } show)
        {
            try { show(title, message); return; }
            catch (Exception e) { Log.Warning($"ads: notice not shown: {e.Message}"); }
        }
        Log.Info($"ads: {title}: {message}");
    }
}
