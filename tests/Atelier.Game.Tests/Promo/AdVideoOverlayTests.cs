/*
 * Plays a rewarded video through its overlay, from the request to the close button. The
 * constructor builds a scene in which the ad manager and the overlay share one desktop SDK object,
 * then runs the engine long enough for a video to load. The tests ask the manager for a video,
 * move engine time forward by hand, and read the overlay's widgets along with a count of rewards
 * paid.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

public class AdVideoOverlayTests : IDisposable
{
    readonly EngineHost _host = new();
    AdNetworkManager _ads = null!;
    AdVideoOverlay _overlay = null!;
    DesktopAdMediation _sdk = null!;

    public AdVideoOverlayTests()
    {
        // Loading takes 0.2 s and the constructor runs 0.5 s, so a video is ready when a test asks
        // for one.
        _sdk = new DesktopAdMediation(new DesktopAdSettings { LoadSeconds = 0.2f, VideoSeconds = 3f });
        // Set before the scene loads, and returning the same object the overlay gets: with two
        // SDKs the overlay would watch one that plays nothing.
        PromoSettings.For(_host.Engine).makeAdSdk = () => _sdk;
        _host.Scenes.Register("FirstScene", s =>
        {
            var root = s.CreateObject("Managers");
            _ads = root.AddComponent<AdNetworkManager>();
            _ads.showNotice = (_, _) => { };
            _overlay = AdVideoOverlay.Build(root.CreateChild("AdOverlay"), _sdk, new UIFactory(UIKit.Build()));
        });
        _host.Scenes.LoadScene("FirstScene");
        _host.RunSeconds(0.5f);
    }

    public void Dispose() => _host.Engine.Quit();

    [Fact]
    public void The_overlay_counts_down_then_offers_to_collect_and_goes_away_when_closed()
    {
        int paid = 0;
        Assert.True(_ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid++));
        _host.Step();
        Assert.True(_overlay.root!.activeSelf);
        Assert.Equal("3", _overlay.countdown!.text);
        _host.RunSeconds(1.2f);
        // About 1.8 s of the 3 remain, and the dial rounds up.
        Assert.Equal("2", _overlay.countdown.text);
        Assert.False(_overlay.checkMark!.rectTransform.activeSelf);
        _host.RunSeconds(2f);
        Assert.Equal("Collect", _overlay.closeLabel!.text);
        // the tick is a picture over the dial, not a glyph the fonts lack
        Assert.True(_overlay.checkMark.rectTransform.activeInHierarchy);
        Assert.False(_overlay.countdown.rectTransform.activeSelf);
        // and the "video" covers the screen: nothing under it shows through
        Assert.Equal(1f, _overlay.root.GetComponent<Image>()!.color.A);
        Assert.Equal(1, paid);
        _overlay.OnClickClose();
        _host.RunFrames(2);
        Assert.False(_overlay.root.activeSelf);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Closing_during_the_countdown_pays_nothing()
    {
        int paid = 0;
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid++);
        _host.RunSeconds(1f);
        Assert.Equal("Close", _overlay.closeLabel!.text);
        _overlay.OnClickClose();
        // Runs past the 3 s mark, so a reward paid late would be caught.
        _host.RunSeconds(3f);
        Assert.False(_overlay.root!.activeSelf);
        Assert.Equal(0, paid);
    }
}
