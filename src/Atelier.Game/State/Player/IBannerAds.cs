namespace Atelier.Game;

/// <summary>The ad facade's banner, as the player state hides it once the player has bought no-ads.</summary>
public interface IBannerAds
{
    void HideBannerAd();
}
