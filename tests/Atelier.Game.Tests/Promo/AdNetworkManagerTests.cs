/*
 * Checks how AdNetworkManager handles rewarded videos, retries and banners, with a fake SDK whose
 * callbacks the tests fire by hand. Build installs the SDK and loads a scene holding the manager;
 * ReadyFake goes on to report initialisation and a loaded video. A test then calls the manager,
 * fires SDK events such as Reward or Hidden, and steps the host, because rewards are paid during
 * an update and not inside the callback. Results are read from the fake's calls, the recorded
 * events and the collected notices.
 */
using Atelier.Engine.Loop;

namespace Atelier.Game.Tests;

public class AdNetworkManagerTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly RecordingAdEvents _events = new();
    readonly List<(string title, string message)> _notices = new();
    AdNetworkManager _ads = null!;

    public void Dispose() => _host.Engine.Quit();

    T Build<T>(T sdk) where T : IAdMediationSdk
    {
        // Has to be set before the scene loads, since the manager created there gets its SDK
        // through this factory. The event recorder and the notice hook are put in before the first
        // Step.
        PromoSettings.For(_host.Engine).makeAdSdk = () => sdk;
        _host.Scenes.Register("FirstScene", s =>
        {
            _ads = s.CreateObject("Ads").AddComponent<AdNetworkManager>();
            _ads.events = _events;
            _ads.showNotice = (t, m) => _notices.Add((t, m));
        });
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();
        return sdk;
    }

    FakeAdSdk ReadyFake()
    {
        var sdk = Build(new FakeAdSdk());
        sdk.Initialised();
        sdk.Loaded();
        return sdk;
    }

    [Fact]
    public void Only_the_last_request_before_the_reward_is_paid_and_only_once()
    {
        var sdk = ReadyFake();
        var paid = new List<string>();
        Assert.True(_ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid.Add("first")));
        // Makes a video available again, so the second request can take over from the first while
        // no reward has arrived yet.
        sdk.Ready = true;
        _ads.ShowRewardAd(RewardAdPlacement.DailyFreeCoins, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid.Add("second"));
        sdk.Reward();
        // The callback only notes the reward; payment waits for the frames run next.
        Assert.Empty(paid);
        _host.RunFrames(3);
        Assert.Equal(["second"], paid);
    }

    [Fact]
    public void Reward_and_close_in_one_frame_pay_once_and_request_the_next_video_in_that_update()
    {
        var sdk = ReadyFake();
        int paid = 0;
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid++);
        int loadsBefore = sdk.Loads;
        sdk.Reward();
        sdk.Hidden();
        // One step has to handle both events: it pays, then asks for the next video. The further
        // frames below show that neither is repeated.
        _host.Step();
        Assert.Equal(1, paid);
        Assert.Equal(loadsBefore + 1, sdk.Loads);
        _host.RunFrames(3);
        Assert.Equal(1, paid);
        Assert.Equal(loadsBefore + 1, sdk.Loads);
    }

    [Fact]
    public void A_video_closed_before_its_reward_pays_nothing()
    {
        var sdk = ReadyFake();
        int paid = 0;
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid++);
        // The video is hidden with no Reward before it.
        sdk.Hidden();
        _host.RunFrames(3);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Without_a_loaded_video_the_notice_opens_a_load_starts_and_no_callback_runs()
    {
        var sdk = Build(new FakeAdSdk());
        sdk.Initialised();
        // Taken after initialisation, so that a load made there is not counted as the one the
        // request starts.
        int loads = sdk.Loads;
        int paid = 0;
        Assert.False(_ads.ShowRewardAd(RewardAdPlacement.DailyFreeCoins, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, () => paid++));
        Assert.Equal([("Popup_Notice_Info", "Popup_Notice_Ad_Not_Loaded")], _notices);
        Assert.Equal(loads + 1, sdk.Loads);
        // The request is reported even though nothing plays, and no watching or impression event
        // follows it.
        Assert.Equal(["requested:DailyFreeCoins"], _events.Events);
        _host.RunFrames(3);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void A_video_that_plays_reports_request_watching_impression_and_start_in_order()
    {
        ReadyFake();
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, null);
        Assert.Equal(["requested:Test", "watching:Test:ETC:ETC", "impression:Rewarded", "initiated:Test"], _events.Events);
    }

    [Fact]
    public void An_sdk_that_never_initialises_never_loads_and_every_request_shows_the_notice()
    {
        var sdk = Build(new FakeAdSdk());
        _host.RunFrames(5);
        Assert.Equal(0, sdk.Loads);
        // Loading waits for the initialised callback, so these two calls are all the SDK sees
        // after five frames.
        Assert.Equal(["SetSdkKey", "InitializeSdk"], sdk.Calls);
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, null);
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, null);
        Assert.Equal(2, _notices.Count);
    }

    [Fact]
    public void Load_failures_back_off_two_four_eight_and_a_success_resets_the_count()
    {
        var sdk = Build(new FakeAdSdk());
        sdk.Initialised();
        var mediation = (AdNetworkMediation)_ads.adNetwork;
        // Drops earlier loads, so that the first entry pairs with the first failure below.
        sdk.LoadTimes.Clear();
        var failedAt = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            failedAt.Add(sdk.Clock);
            sdk.LoadFailed();
            int loads = sdk.LoadTimes.Count;
            // Waits for the retry before failing again, which makes the failures consecutive. The
            // frame limit has to cover the longest wait, 8 seconds.
            Assert.True(_host.RunUntil(() => sdk.LoadTimes.Count > loads, maxFrames: 1200));
        }
        var waits = sdk.LoadTimes.Zip(failedAt, (load, fail) => load - fail).ToArray();
        // Rounded because a load happens on a frame, slightly after the exact wait.
        Assert.Equal([2f, 4f, 8f], waits.Select(w => MathF.Round(w)).ToArray());

        sdk.Loaded();
        Assert.Equal(0, mediation.rewardedVideoRetryCount);
        sdk.LoadFailed();
        Assert.Equal(1, mediation.rewardedVideoRetryCount);
    }

    [Fact]
    public void A_request_during_a_back_off_loads_at_once_and_the_pending_wait_still_loads()
    {
        var sdk = Build(new FakeAdSdk());
        sdk.Initialised();
        sdk.LoadFailed();
        int loads = sdk.Loads;
        _ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, null);
        Assert.Equal(loads + 1, sdk.Loads);
        // Just over the 2 second wait that follows a first failure. The immediate load does not
        // cancel it, so the count reaches two.
        _host.RunSeconds(2.2f);
        Assert.Equal(loads + 2, sdk.Loads);
    }

    /// <summary>
    /// The wait is 2 to the power of the failures: 1 gives 2, 3 gives 8 and 6 gives 64. A seventh
    /// would give 128 but stays at 64, and 200 checks that a huge count is capped as well.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(3, 8f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(200, 64f)]
    public void The_retry_wait_doubles_up_to_a_cap_and_never_overflows(int failures, float seconds) =>
        Assert.Equal(seconds, AdNetworkMediation.RetryDelay(failures));

    [Fact]
    public void With_no_ads_rewarded_videos_still_play_the_banner_height_is_zero_and_a_loaded_banner_hides()
    {
        var sdk = ReadyFake();
        var player = _host.Scenes.activeScene!.CreateObject("Player").AddComponent<PlayerDataManager>();
        player.userData.commonData.isNoAds = true;
        Assert.True(_ads.ShowRewardAd(RewardAdPlacement.Test, RewardAdRewardTypeSpecific.ETC, RewardAdRewardType.ETC, null));
        Assert.Equal(0f, _ads.CalculateBannerHeight(null));
        sdk.BannerLoaded();
        Assert.Contains("HideBanner", sdk.Calls);

        // The flag is read at each call, so clearing it restores the height of 100 without
        // rebuilding the manager.
        player.userData.commonData.isNoAds = false;
        Assert.Equal(100f, _ads.CalculateBannerHeight(null));
    }

    [Fact]
    public void Buying_no_ads_hides_the_banner_through_the_ad_facade()
    {
        var sdk = ReadyFake();
        var player = _host.Scenes.activeScene!.CreateObject("Player").AddComponent<PlayerDataManager>();
        _ads.ShowBannerAd();
        // Forgets the calls made while setting up and showing the banner, so the list below holds
        // what the purchase alone caused.
        sdk.Calls.Clear();
        player.ActiveNoAds();
        Assert.True(player.IsNoAds());
        Assert.Equal(["HideBanner"], sdk.Calls);
    }
}
