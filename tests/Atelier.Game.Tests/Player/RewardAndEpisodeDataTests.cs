/*
 * Covers turning raw table text and player records into the values the game shows: currency names,
 * localised reward names and the fields of EpisodeData. The tests build these objects directly
 * from hand-made rows, and only the reward name test needs an engine host, because its texts come
 * from a manager component in a scene.
 */
namespace Atelier.Game.Tests;

public class RewardAndEpisodeDataTests
{
    [Theory]
    [InlineData("cash", RewardType.cash, false)]
    [InlineData("Cash", RewardType.cash, false)]
    [InlineData(" TOKEN", RewardType.token, false)]
    [InlineData("gold", RewardType.gold, false)]
    [InlineData("", RewardType.gold, true)]
    [InlineData("gems", RewardType.gold, true)]
    public void Currency_names_read_alike_on_every_path(string text, RewardType type, bool logged)
    {
        using var log = new LogCapture();
        // Case and surrounding spaces are ignored, so " TOKEN" is token. An empty or unknown name
        // falls back to gold and is logged with its text.
        Assert.Equal(type, RewardFactory.ConvertRewardIndexToRewardType(text));
        var episode = new EpisodeData(new UserEpisodeData(), new SpecEpisode { currency_type = text }, null);
        // The two paths return different enum types, so their numeric values must agree for this
        // cast to compare them.
        Assert.Equal((int)type, (int)episode._rewardType);
        Assert.Equal(logged, log.Has("알 수 없는 재화타입 : " + text));
    }

    [Fact]
    public void Reward_name_uses_the_localised_key_of_its_type()
    {
        var host = new Atelier.Engine.Loop.EngineHost();
        try
        {
            var texts = new LocalizingStringManager { DeviceLanguage = () => Atelier.Engine.Platform.SystemLanguage.English };
            host.Scenes.Register("Texts", scene => scene.CreateObject("Texts").AddComponent(texts));
            host.Scenes.LoadScene("Texts");
            host.Step();
            texts.InitLocalizing([new SpecLocalizing { key = "Reward_token", en = "Tokens" }]);
            Assert.Equal("Tokens", new RewardData(RewardType.token, 3).GetRewardName());
            // The loaded table has no row for cash, so the lookup returns the key itself behind a
            // "Key : " prefix.
            Assert.Equal("Key : Reward_cash", new RewardData(RewardType.cash, 3).GetRewardName());
        }
        finally { host.Engine.Quit(); }
        Assert.Equal((RewardType.gold, 0), (new RewardData().type, new RewardData().amount));
    }

    [Fact]
    public void Episode_display_fills_from_row_client_and_record()
    {
        var record = new UserEpisodeData { state = EpisodeState.Live, startTime = "202603101230", dealine = "" };
        var row = new SpecEpisode { id = 4, type = 2, title = "EP_T4", desc = "EP_D4", bg_img = "lobby_bg_04", time = 120, reward_amount = 50, currency_type = "token" };
        var client = new SpecClient { name = "Mina Park", img = "client_01", wish_desc = "CLIENT_WISH_01" };
        var shown = new EpisodeData(record, row, client);
        Assert.Equal((4, EpisodeType.Normal, "EP_T4", "lobby_bg_04", "client_01", 120, CurrencyType.token, 50),
            (shown._id, shown._episodeType, shown._episodeTitle, shown._episodeBGID, shown._clientPictureID, shown._validTime, shown._rewardType, shown._rewardAmount));
        Assert.Equal(new DateTime(2026, 3, 10, 12, 30, 0), shown._startTime);
        // An empty time text reads as the default DateTime.
        Assert.Equal(default, shown._deadline);

        // Lacks the twelve-digit form of the first value, so it also gives the default instead of
        // throwing.
        record.startTime = "2026-03-10";
        Assert.Equal(default, new EpisodeData(record, row, null)._startTime);
        Assert.Equal("", new EpisodeData(record, row, null)._clientName);
    }
}
