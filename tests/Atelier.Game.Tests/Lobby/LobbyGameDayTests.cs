using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// Client and server count one game day, the server's UTC day, on a device far from UTC: crossing local midnight
/// keeps the day's free cash and gift, crossing UTC midnight starts a new day on both sides.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class LobbyGameDayTests : IAsyncLifetime
{
    /// <summary>The server's clock follows the lobby's wall clock, so both live in the same minute.</summary>
    sealed class SharedClock : TimeProvider
    {
        public Func<DateTime> utc = () => DateTime.UtcNow;
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(utc(), DateTimeKind.Utc));
    }

    readonly SharedClock _clock = new();
    LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync(_clock);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    static TimeSpan OffsetOf(string zone, DateTime utc) => TimeZoneInfo.FindSystemTimeZoneById(zone).GetUtcOffset(utc);

    [Theory]
    [InlineData("Pacific/Kiritimati", 9, false)]  // 23:30 there: local midnight passes, the UTC day does not
    [InlineData("America/Adak", 8, false)]        // 23:30 there (summer time): the same
    [InlineData("Pacific/Kiritimati", 23, true)]  // early afternoon there: UTC midnight passes inside one local day
    [InlineData("America/Adak", 23, true)]
    public void The_daily_section_turns_over_with_the_servers_day_not_the_devices(string zone, int utcHour, bool newDay)
    {
        var start = new DateTime(2026, 3, 10, utcHour, 30, 0, DateTimeKind.Utc);
        var offset = OffsetOf(zone, start);
        using var world = new LobbyWorld(start, _server.BaseUrl, openLobby: false, localOffset: offset);
        _clock.utc = () => world.Host.WallClock.UtcNow;
        world.Login();
        world.OpenLobby();
        Assert.True(world.RunUntil(() => TasksManager.Instance!._activedTasksData.Count > 0));
        var daily = () => world.Player.userData.dailyData;

        world.Canvas.OpenShop();
        world.Host.RunFrames(3);
        var shop = world.Find<UIShop>("UIShop");
        shop.OnCompleteRewardADFreeCash();
        Assert.True(world.RunUntil(() => daily().freeCashCount == 1), "the free cash was refused");
        shop.OnClickDailyRewardClaim();
        Assert.True(world.RunUntil(() => daily().hadGotDailyReward), "the gift was refused");
        Reward().OnClickBack();

        // the hour really crosses the midnight the case is about, and only that one
        var later = start.AddHours(1);
        Assert.Equal(newDay, start.Date != later.Date);
        Assert.Equal(!newDay, (start + offset).Date != (later + offset).Date);
        world.Advance(TimeSpan.FromHours(1));
        world.OpenLobby();
        // the lobby asks the server for the gift's state on entry: wait for its answer
        var settle = DateTime.UtcNow.AddMilliseconds(500);
        world.RunUntil(() => DateTime.UtcNow > settle);
        world.Canvas.OpenShop();
        world.Host.RunFrames(3);
        shop = world.Find<UIShop>("UIShop");

        if (!newDay)
        {
            Assert.Equal(1, daily().freeCashCount);
            Assert.True(daily().hadGotDailyReward);
            Assert.Equal("1/5", shop._freeCashRemminCount!.text);
            Assert.False(shop._claimDailyRewardBtn!.activeSelf);
            Assert.False(world.Canvas._dailyRewardNewBadge!.activeSelf);
        }
        else
        {
            Assert.Equal(0, daily().freeCashCount);
            Assert.Equal("0/5", shop._freeCashRemminCount!.text);
            Assert.True(world.RunUntil(() => shop._claimDailyRewardBtn!.activeSelf), "no new gift on the new day");
            // and the server agrees: the day's first free cash is paid
            shop.OnCompleteRewardADFreeCash();
            Assert.True(world.RunUntil(() => daily().freeCashCount == 1), "the server refused the new day's free cash");
        }
    }

    [Theory]
    [InlineData("Pacific/Kiritimati")] // local 13:30 on the 11th, installed the evening before (local)
    [InlineData("America/Adak")]
    public void The_daily_episode_the_live_count_and_the_countdown_turn_on_the_game_day(string zone)
    {
        var now = new DateTime(2026, 3, 10, 23, 30, 0, DateTimeKind.Utc);
        var offset = OffsetOf(zone, now);
        // installed 17.5 hours ago: the same UTC day, and for either zone another local day
        var installedLocal = DateTime.SpecifyKind(now.AddHours(-17.5) + offset, DateTimeKind.Local);
        Assert.NotEqual(installedLocal.Date, DateTime.SpecifyKind(now + offset, DateTimeKind.Local).Date);
        using var world = new LobbyWorld(now, document: d => d.loginData.RegisterTime = installedLocal, localOffset: offset);
        var player = world.Player;
        var daily = SpecDataManager.Instance!._dailyEpisode;

        Assert.Equal(0, player.GetDaySinceInstall());
        var ids = player.pickedEpisodeData.Select(e => e._id).ToList();
        Assert.Contains(daily[0].id, ids);
        Assert.DoesNotContain(daily[1].id, ids);
        Assert.Equal("20260310", player.userData.contentData.openedDay);
        Assert.True(player.userData.contentData.dailyEpisodeOpenCount["20260310"] > 0);
        Assert.Equal(TimeSpan.FromMinutes(30), player.GetDailyChallengeRemainTime());
    }

    static UIPopupCompleteReward Reward() => (UIPopupCompleteReward)PopupManager.Instance!._rewardPopup!;
}
