using Atelier.LocalServer.Data;
using Atelier.LocalServer.Game;
using Atelier.LocalServer.Store;
using Microsoft.Extensions.Logging.Abstractions;

namespace Atelier.LocalServer.Tests;

/// <summary>The six lists' orders, ties and cuts over more designs than a list holds.</summary>
public sealed class RankingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "atelier-rankings-" + Guid.NewGuid().ToString("N"));
    readonly GameDb _db;
    readonly ObjectStore _store;
    readonly Rankings _rankings;

    // uid, episode, state, point, likes, submitted (null: never), record stored
    static readonly (int Uid, int Episode, int State, double Point, int Likes, string? Submitted, bool Record)[] Designs =
    [
        (1, 1, 1, 5.0, 40, "2026-12-20T10:00:00.000Z", true),  // the most liked, but last month
        (2, 1, 1, 5.0, 30, "2027-01-03T10:00:00.000Z", true),
        (2, 2, 1, 5.0, 5, "2027-01-10T10:00:00.000Z", true),
        (3, 1, 1, 4.0, 30, "2027-01-02T10:00:00.000Z", true),  // as many likes as player 2's first, and sooner
        (4, 1, 1, 3.0, 50, "2027-01-05T10:00:00.000Z", false), // no record stored: shown nowhere
        (5, 3, 0, 0.0, 0, null, true),                         // saved, never submitted
        (5, 1, 1, 0.5, 1, "2027-01-11T10:00:00.000Z", true),
        (6, 1, 1, 1.0, 2, "2027-01-12T10:00:00.000Z", true),
        (7, 1, 1, 1.5, 3, "2027-01-13T10:00:00.000Z", true),
        (8, 1, 1, 2.0, 4, "2027-01-14T10:00:00.000Z", true),
        (9, 1, 1, 2.5, 5, "2027-01-15T10:00:00.000Z", true),
        (10, 1, 1, 3.0, 6, "2027-01-16T10:00:00.000Z", true),
        (11, 1, 1, 3.5, 7, "2027-01-17T10:00:00.000Z", true),
        (12, 1, 2, 4.0, 8, "2027-01-18T10:00:00.000Z", true),  // claimed still ranks
    ];

    public RankingsTests()
    {
        Directory.CreateDirectory(_dir);
        _db = new GameDb(Path.Combine(_dir, "t.db"));
        _store = new ObjectStore(Path.Combine(_dir, "objects"));
        var options = new LocalServerOptions { DataDir = _dir, Clock = new ManualClock(new DateTimeOffset(2027, 1, 20, 12, 0, 0, TimeSpan.Zero)) };
        var ctx = new ServerContext { Db = _db, Spec = SpecCatalog.Load(TestServer.FixtureSpec, NullLogger.Instance), Options = options, Store = _store, Log = NullLogger.Instance };
        _db.WriteAsync(s =>
        {
            foreach (var uid in Designs.Select(d => d.Uid).Distinct())
                s.Exec("INSERT INTO accounts (uid, nickname, created) VALUES ($u, $n, '2026-12-01T00:00:00.000Z')", ("$u", uid), ("$n", "player" + uid));
            foreach (var d in Designs)
                s.Exec("INSERT INTO episodes (uid, episode_id, state, point, like_count, submitted_at) VALUES ($u, $e, $s, $p, $l, $t)",
                    ("$u", d.Uid), ("$e", d.Episode), ("$s", d.State), ("$p", d.Point), ("$l", d.Likes), ("$t", d.Submitted));
            // the viewer, player 5, likes player 3's design
            s.Exec("INSERT INTO likes (liker_uid, owner_uid, episode_id, at) VALUES (5, 3, 1, 'now')");
            return 0;
        }).GetAwaiter().GetResult();
        foreach (var d in Designs.Where(d => d.Record)) _store.Put(ObjectKeys.DesignRecord(d.Uid, d.Episode), "{}"u8);
        _rankings = new Rankings(ctx);
    }

    public void Dispose()
    {
        _store.Dispose();
        _db.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // newest first, ten at most
    [InlineData("new_design", "12:1 11:1 10:1 9:1 8:1 7:1 6:1 5:1 2:2 2:1")]
    // most liked first; equal likes go to the sooner submitted
    [InlineData("the_best_design", "1:1 3:1 2:1 12:1 11:1 10:1 2:2 9:1 8:1 7:1")]
    // players by their designs' likes, stars and perfect scores; equal ones by uid
    [InlineData("top_likes_scores", "1 2 3 12 11 10 9 8 7 6")]
    [InlineData("star_collectors", "2 1 3 12 11 10 9 8 7 6")]
    [InlineData("jewel_master", "2 1")]
    // the month's most liked, past the more liked design of last month
    [InlineData("top_month_likes_scores", "3:1")]
    public void Lists_take_their_order_ties_and_length(string list, string expected)
    {
        var data = _rankings.Build(viewer: 5);
        var got = list switch
        {
            "new_design" => data.new_design.Select(d => $"{d.uid}:{d.episode_id}"),
            "the_best_design" => data.the_best_design.Select(d => $"{d.uid}:{d.episode_id}"),
            "top_likes_scores" => data.top_likes_scores.Select(d => $"{d.uid}"),
            "star_collectors" => data.star_collectors.Select(d => $"{d.uid}"),
            "jewel_master" => data.jewel_master.Select(d => $"{d.uid}"),
            _ => data.top_month_likes_scores is { } m ? [$"{m.uid}:{m.episode_id}"] : [],
        };
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void Totals_and_the_viewers_likes_come_with_the_lists()
    {
        var data = _rankings.Build(viewer: 5);
        Assert.Equal(35, data.top_likes_scores[1].total_like_count);
        Assert.Equal(10f, data.star_collectors[0].total_point);
        Assert.Equal(2, data.jewel_master[0].perfect_count);
        // a player's entry lists every ranked design of theirs, with the viewer's own likes marked
        Assert.Equal([1, 2], data.the_best_design[2].episode_list.Select(e => e.episode_id));
        Assert.Equal(1, data.the_best_design[1].episode_list.Single().i_like);
        Assert.All(data.the_best_design.Where(d => d.uid != 3).SelectMany(d => d.episode_list), e => Assert.Equal(0, e.i_like));
        Assert.Equal(0, _rankings.Build(viewer: 6).the_best_design[1].episode_list.Single().i_like);
    }
}
