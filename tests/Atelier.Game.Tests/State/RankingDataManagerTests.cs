/*
 * Covers the ranking manager from the server's reply to the stored likes: retries, turning
 * categories into entries by player, filling entries from downloaded designs, and the like
 * history. Tests that need a reply start a fake HTTP server and run the harness until the callback
 * has fired. The others use an offline harness and call the manager directly on data set up by
 * hand. Likes live in preferences, so reading them back takes a second manager on the same
 * preferences object.
 */
using Atelier.Engine.Storage;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.State;

[Collection(NetCollection.Name)]
public sealed class RankingDataManagerTests
{
    /// <summary>
    /// One reply serves several checks: the likes come as 5, 9, 5 to need sorting and to hold a
    /// tie, player 4 stands in three categories, one category is null and another is empty.
    /// </summary>
    const string Ranking = """
        {"error_code":0,"data":{
          "top_month_likes_scores":null,
          "new_design":[{"uid":4,"episode_id":2,"nickname":"Ada","like_count":3,"point":4.5,"episode_list":[]}],
          "top_likes_scores":[
            {"uid":4,"nickname":"Ada","total_like_count":5,"episode_list":[]},
            {"uid":6,"nickname":"Bo","total_like_count":9,"episode_list":[]},
            {"uid":8,"nickname":"Cy","total_like_count":5,"episode_list":[]}],
          "the_best_design":[],
          "star_collectors":[{"uid":4,"nickname":"Ada","total_point":13.5,"episode_list":[]}],
          "jewel_master":[{"uid":6,"nickname":"Bo","perfect_count":2,"episode_list":[]}]}}
        """;

    /// <summary>A ranking manager on the managers' object of <paramref name="net"/>, its likes kept in <paramref name="prefs"/>.</summary>
    static RankingDataManager Add(NetHarness net, IPreferences? prefs = null)
    {
        // The preferences are set before the component is attached, because tests read the loaded
        // _likeHistory straight after this call.
        var m = new RankingDataManager { prefs = prefs ?? new MemoryPreferences() };
        return net.Managers.AddComponent(m);
    }

    /// <summary>
    /// Used where a test sets up its data by hand and calls the manager directly, so no server is
    /// started.
    /// </summary>
    static NetHarness Offline() => new("http://127.0.0.1:9/game");

    /// <summary>
    /// With 3 refusals the fourth request gets the ranking, so 4 requests and true. With 6, the
    /// first request and its five retries are all refused, so 6 requests and false; a seventh would
    /// have succeeded, which makes the limit visible.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(6, 6, false)]
    public void Refusals_are_retried_five_times_at_most(int refusals, int expectedRequests, bool expected)
    {
        int seen = 0;
        using var server = new FakeGameServer
        {
            Answer = _ => (FakeGameServer.Mode.Reply, 200, Interlocked.Increment(ref seen) <= refusals ? "{\"error_code\":2,\"data\":null}" : Ranking),
        };
        using var net = new NetHarness(server.BaseUrl);
        var ranking = Add(net);
        var results = new List<bool>();
        ranking.RequestData(results.Add);
        Assert.True(net.RunUntil(() => results.Count > 0));
        // The condition never holds, so this only lets the harness run on a little; a late retry
        // or a second callback would then show in the two counts below.
        net.RunUntil(() => false, 0.2);
        Assert.Equal([expected], results);
        Assert.Equal(expectedRequests, server.Requests.Count);
    }

    [Fact]
    public void A_transport_failure_still_answers_the_caller()
    {
        // An HTTP 500 with no body carries no error_code, yet the caller must still hear false,
        // and the player sees exactly one notice.
        using var server = FakeGameServer.Answering(500, "");
        using var net = new NetHarness(server.BaseUrl);
        var ranking = Add(net);
        bool? result = null;
        ranking.RequestData(ok => result = ok);
        Assert.True(net.RunUntil(() => result is not null));
        Assert.False(result);
        Assert.Single(net.Notice.Shown);
    }

    [Fact]
    public void Categories_become_entries_by_player()
    {
        using var server = FakeGameServer.Answering(200, Ranking);
        using var net = new NetHarness(server.BaseUrl);
        var ranking = Add(net);
        bool? result = null;
        ranking.RequestData(ok => result = ok);
        Assert.True(net.RunUntil(() => result is not null));
        Assert.True(result);
        Assert.Null(ranking._designOfMonthData);
        // Most likes come first; players 4 and 8 tie on 5 and keep the order of the reply.
        Assert.Equal([6, 4, 8], ranking._topLikeData.Select(e => e.uid));
        Assert.Equal([9, 5, 5], ranking._topLikeData.Select(e => e.intVal1));
        // The meaning of intVal1 depends on the category: here it is the episode id 2, not the
        // like_count 3, while the top list holds total likes and the jewel list perfect_count.
        Assert.Equal(2, ranking._newDesignData[0].intVal1);
        Assert.Equal(13.5f, ranking._starCollectorData[0].floatVal1);
        Assert.Equal(2, ranking._jewelMasterData[0].intVal1);
        // Player 4 is among the new designs, the top likes and the star collectors, hence three
        // entries under one uid.
        Assert.Equal(3, ranking._otherUserDataTable[4].Count);
    }

    [Fact]
    public void Downloaded_designs_are_filled_from_the_ranking_and_bad_ones_ignored()
    {
        using var net = Offline();
        var ranking = Add(net);
        ranking._rankingServerData = new PacketRankingData
        {
            the_best_design = [new RankingBestDesign { uid = 4, nickname = "Ada", episode_id = 2, episode_list = [new PacketEpisode { episode_id = 2, like_count = 11, point = 4.8f, i_like = 1 }] }],
        };
        ranking._bestDesignData.Add(new OtherUserData { uid = 4, nickname = "Ada", intVal1 = 2 });
        // The document sets only a background, so the point 4.8, the 11 likes and the player's own
        // like asserted below have to come from the ranking data.
        string json = RecordJson.ToDocument(new UserEpisodeData { userRingData = new UserRingData { background = "bg_1" } });

        ranking.OnCompleteDownloadBD(false, 4, 2, json);
        ranking.OnCompleteDownloadBD(true, 4, 2, "{not json");
        Assert.Empty(ranking._bestDesignData[0].episodeData);

        // The same download arriving twice must leave one record, which Assert.Single checks.
        ranking.OnCompleteDownloadBD(true, 4, 2, json);
        ranking.OnCompleteDownloadBD(true, 4, 2, json);
        var record = Assert.Single(ranking._bestDesignData[0].episodeData);
        Assert.Equal((2, "Ada", 4.8f, 11, 1, "bg_1"), (record.id, record.userName, record.resultPoint, record.likeCount, record.likeByMe, record.userRingData.background));

        // No ranking row is set up for this design, so its point of 5 comes from the entry's own
        // episode_list.
        ranking._designOfMonthData = new OtherUserData { uid = 9, nickname = "Di", episode_list = [new PacketEpisode { episode_id = 5, point = 5f }] };
        ranking.OnCompleteDownloadDOM(true, 9, 5, json);
        Assert.Equal(5f, ranking._designOfMonthData.episodeData.Single().resultPoint);
    }

    [Fact]
    public void A_like_is_stored_once_and_read_back()
    {
        using var net = Offline();
        var prefs = new MemoryPreferences();
        var ranking = Add(net, prefs);
        Assert.True(ranking.SaveLikeHistory(12, 3));
        Assert.False(ranking.SaveLikeHistory(12, 3));
        string stored = prefs.GetString(RankingDataManager.LikeHistoryKey);
        // The stored number is player × 1000 + episode, here 12 × 1000 + 3 = 12003. Only the start
        // of the text is compared, which leaves room for further fields after the list.
        Assert.StartsWith("{\"_likes\":[12003]", stored);

        using var next = Offline();
        var again = Add(next, prefs);
        Assert.True(again._likeHistory.GetHistory(12, 3));
        Assert.False(again._likeHistory.GetHistory(12, 4));
    }

    /// <summary>
    /// The first row holds only the number list, and its entries must be read as player 12 episode
    /// 3 and player 7 episode 1. Text that cannot be read gives a history without likes and must
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"_likes\":[12003,7001]}", true)]
    [InlineData("not a history", false)]
    [InlineData("", false)]
    public void Stored_histories_of_every_form_are_read_or_dropped_cleanly(string stored, bool liked)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(RankingDataManager.LikeHistoryKey, stored);
        using var net = Offline();
        var ranking = Add(net, prefs);
        Assert.Equal(liked, ranking._likeHistory.GetHistory(12, 3));
        Assert.Equal(liked, ranking._likeHistory.GetHistory(7, 1));
    }

    [Fact]
    public void Designs_whose_old_keys_collide_are_told_apart()
    {
        var history = new LikeHistory();
        history.Build();
        // 1 × 1000 + 1000 and 2 × 1000 + 0 are one old key
        Assert.True(history.WriteHistory(1, 1000));
        Assert.False(history.GetHistory(2, 0));
        Assert.True(history.WriteHistory(2, 0));
        // The list keeps one old key for each liked design, so the shared number stands in it
        // twice.
        Assert.Equal([2000, 2000], history._likes);

        // Erasing must take out just one of the two equal numbers, and leave the other design
        // liked.
        history.EraseHistory(1, 1000);
        Assert.False(history.GetHistory(1, 1000));
        Assert.True(history.GetHistory(2, 0));
        Assert.Equal([2000], history._likes);

        // 2000 alone cannot say which of the two designs is still liked, so saving and loading
        // must carry more than the number list.
        var prefs = new MemoryPreferences();
        history.Save(prefs, "_localLike");
        var back = LikeHistory.Load(prefs, "_localLike");
        Assert.True(back.GetHistory(2, 0));
        Assert.False(back.GetHistory(1, 1000));
    }
}
