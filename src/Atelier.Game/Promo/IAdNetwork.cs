/*
 * Contract for showing and hiding ads, where the show calls for interstitial and reward ads return
 * a bool and completion and banner clicks are polled separately.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The ad network object behind <see cref="AdNetworkManager"/>.</summary>
public interface IAdNetwork
{
    void Init();
    void ShowBannerAd();
    void HideBannerAd();
    float GetBannerHeight(CanvasScaler? canvasScaler);
    void ShowMRect();
    void HideMRect();
    bool ShowInterstitial();
    bool ShowRewardAd();
    bool IsRewardAdWatchingComplete();
    bool IsInterstitialWatchingComplete();
    bool IsBannerClicked();
    void Update();
}
