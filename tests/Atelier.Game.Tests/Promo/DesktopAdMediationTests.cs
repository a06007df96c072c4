using Atelier.Engine.Loop;

namespace Atelier.Game.Tests;

/// <summary>The desktop stand-in behind the real facade: loading, the countdown overlay's rules and failing loads.</summary>
public class DesktopAdMediationTests : IDisposable
{
    readonly EngineHost _host = new();
    AdNetworkManager _ads = null!;
    DesktopAdMediation _sdk = null!;

    public void Dispose() => _host.Engine.Quit();

    void Build(DesktopAdSettings settings)
    {
        _sdk = new DesktopAdMediation(settings);
        var promo = PromoSettings.For(_host.Engine);
        promo.ads = settings;
        promo.makeAdSdk = () => _sdk;
        _host.Scenes.Register("FirstScene", s =>
        {
            _ads = s.CreateObject("Ads").AddComponent<AdNetworkManager>();
            _ads.showNotice = (_, _) => { };
        });
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();
    }

    bool Show(Action paid) => _ads.ShowRewardAd(RewardAdPlacement.DailyFreeCoins, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, paid);

    [Theory]
    [InlineData(5.5f, true)]
    [InlineData(2f, false)]
    public void The_video_pays_when_its_countdown_ends_and_not_when_closed_before(float watchSeconds, bool pays)
    {
        Build(new DesktopAdSettings { LoadSeconds = 0.5f, VideoSeconds = 5f });
        _host.RunSeconds(1f);
        int paid = 0;
        Assert.True(Show(() => paid++));
        var video = _sdk.Playing!;
        Assert.Equal(5, video.SecondsLeft);
        _host.RunSeconds(watchSeconds);
        video.Close();
        _host.RunFrames(3);
        Assert.Equal(pays ? 1 : 0, paid);
        Assert.Null(_sdk.Playing);
        // the next video loads after the close
        _host.RunSeconds(1f);
        Assert.True(_sdk.IsRewardedAdReady(_ads.Settings.RewardedAdUnit));
    }

    [Fact]
    public void Failing_loads_back_off_then_a_video_becomes_ready()
    {
        Build(new DesktopAdSettings { LoadSeconds = 0.5f, FailLoads = 2 });
        var mediation = (AdNetworkMediation)_ads.adNetwork;
        _host.RunSeconds(1f);
        Assert.Equal(1, mediation.rewardedVideoRetryCount);
        Assert.False(Show(() => { }));
        // the immediate load of that request fails too (second failure), then the waits run out and a load succeeds
        Assert.True(_host.RunUntil(() => _sdk.IsRewardedAdReady(_ads.Settings.RewardedAdUnit), maxFrames: 60 * 10));
        Assert.Equal(0, mediation.rewardedVideoRetryCount);
        Assert.True(Show(() => { }));
    }

    [Fact]
    public void Before_the_sdk_initialises_no_video_loads_so_none_plays_without_its_reward()
    {
        Build(new DesktopAdSettings { LoadSeconds = 0.5f, Initialises = false });
        _host.RunSeconds(1f);
        int paid = 0;
        Assert.False(Show(() => paid++));
        // the load that request asked for must not make a video whose reward nobody hears
        _host.RunSeconds(2f);
        Assert.False(_sdk.IsRewardedAdReady(_ads.Settings.RewardedAdUnit));
        Assert.False(Show(() => paid++));
        Assert.Null(_sdk.Playing);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Loads_that_always_fail_keep_retrying_with_capped_waits()
    {
        // With FailLoads at -1 every load fails, and zero load time leaves the elapsed time to the
        // waits. The coarse 0.25 s step covers 200 s in 800 frames.
        Build(new DesktopAdSettings { LoadSeconds = 0f, FailLoads = -1 });
        _host.RunSeconds(200f, dt: 0.25f);
        var mediation = (AdNetworkMediation)_ads.adNetwork;
        // 2+4+8+16+32+64+64 = 190 s: seven failures within 200 s, so the waits stopped doubling at the cap
        Assert.InRange(mediation.rewardedVideoRetryCount, 7, 8);
        Assert.False(Show(() => { }));
    }
}
