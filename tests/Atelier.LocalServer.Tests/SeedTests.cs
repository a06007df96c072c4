/*
 * Runs a server over a temporary seed folder and checks, through the ranking reply, the object
 * store and the database, what that folder turned into. MakeSeed creates the folder and lets a
 * callback fill it; its path then goes in as SeedDir before the server starts. One test supplies a
 * players.json manifest and restarts on the same data, the other supplies RingData and
 * RingThumbnail folders instead. Each test deletes its seed folder as its last step, so a failed
 * assertion leaves it in the temp directory.
 */
using System.Text;
using System.Text.Json;
using Atelier.LocalServer.Store;

namespace Atelier.LocalServer.Tests;

/// <summary>Seed players fill the rankings, with their records and thumbnails in the store.</summary>
public sealed class SeedTests
{
    static string MakeSeed(Action<string> write)
    {
        var dir = Path.Combine(Path.GetTempPath(), "atelier-seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        write(dir);
        return dir;
    }

    /// <summary>
    /// Mira's second design names episode 99, which the restart test expects to be skipped. Ode's
    /// thumbnail path points outside the seed folder, yet Ode is still expected in the rankings.
    /// </summary>
    static void Manifest(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "designs"));
        File.WriteAllBytes(Path.Combine(dir, "designs", "mira_1.json"), S3Client.Record);
        File.WriteAllBytes(Path.Combine(dir, "designs", "mira_1.png"), S3Client.Png);
        File.WriteAllBytes(Path.Combine(dir, "designs", "ode_2.json"), S3Client.Record);
        File.WriteAllText(Path.Combine(dir, "players.json"), """
            {"players":[
              {"nickname":"Mira","picture":"designs/mira_1.png","designs":[
                {"episode_id":1,"point":5.0,"like_count":40,"is_complete":2,"record":"designs/mira_1.json","thumbnail":"designs/mira_1.png"},
                {"episode_id":99,"point":4.0,"like_count":10,"record":"designs/mira_1.json"}]},
              {"nickname":"Ode","designs":[{"episode_id":2,"point":3.5,"like_count":12,"record":"designs/ode_2.json","thumbnail":"../../etc/passwd"}]}
            ]}
            """);
    }

    [Fact]
    public async Task Seed_players_appear_in_the_rankings_once_across_restarts()
    {
        var seed = MakeSeed(Manifest);
        await using var s = await TestServer.StartAsync(o => o.SeedDir = seed);
        var (_, token) = await s.LoginAsync("device-a");
        var data = Wire.Ok(await s.PostAsync("/episode/get_ranking_data", "{}", token));
        var best = data.GetProperty("the_best_design").EnumerateArray().Select(e => (e.GetProperty("nickname").GetString(), e.GetProperty("episode_id").GetInt32())).ToList();
        // Mira's 5.0 points and 40 likes both beat Ode's 3.5 and 12, so this order does not show
        // which of the two sorts the list.
        Assert.Equal(new (string?, int)[] { ("Mira", 1), ("Ode", 2) }, best);
        // Only Mira's first design carries is_complete 2; Ode's leaves the field out, and Ode is
        // expected to be missing here.
        Assert.Equal("Mira", Assert.Single(data.GetProperty("jewel_master").EnumerateArray()).GetProperty("nickname").GetString());

        var mira = data.GetProperty("the_best_design")[0].GetProperty("uid").GetInt32();
        Assert.True(s.Context.Store.Exists(ObjectKeys.Thumbnail(mira, 1, big: true)), "the small thumbnail stands in for the big one");
        Assert.True(s.Context.Store.Exists(ObjectKeys.Picture(mira)));
        Assert.False(s.Context.Store.Exists(ObjectKeys.DesignRecord(mira, 99)), "episodes not in the tables are skipped");

        // The data folder has to survive this stop, because the second server opens the same
        // database.
        await s.DisposeAsyncKeepData();
        await using var again = await TestServer.StartAsync(o => { o.SeedDir = seed; o.DataDir = s.DataDir; });
        // Two accounts, Mira and Ode, mean that the second start added no copies.
        Assert.Equal(2, again.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM accounts WHERE is_seed = 1")));
        Directory.Delete(seed, recursive: true);
    }

    [Fact]
    public async Task The_dummy_makers_output_is_read_when_there_is_no_manifest()
    {
        var seed = MakeSeed(dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "RingData"));
            Directory.CreateDirectory(Path.Combine(dir, "RingThumbnail"));
            File.WriteAllText(Path.Combine(dir, "RingData", "0.json"), "{\"id\":2,\"state\":4,\"resultPoint\":0,\"totalPoint\":47.5,\"likeCount\":80,\"userName\":\"\"}");
            // Assert.Single below requires that this unreadable record adds no entry and does not
            // spoil the one beside it.
            File.WriteAllText(Path.Combine(dir, "RingData", "1.json"), "not json");
            File.WriteAllBytes(Path.Combine(dir, "RingThumbnail", "0.png"), S3Client.Png);
        });
        await using var s = await TestServer.StartAsync(o => o.SeedDir = seed);
        var (_, token) = await s.LoginAsync("device-a");
        var entry = Assert.Single(Wire.Ok(await s.PostAsync("/episode/get_ranking_data", "{}", token)).GetProperty("new_design").EnumerateArray());
        // The empty userName comes back as designer_0, and the totalPoint of 47.5 as 4.75 while
        // resultPoint is 0.
        Assert.Equal(("designer_0", 2, 80, 4.75f), (entry.GetProperty("nickname").GetString(), entry.GetProperty("episode_id").GetInt32(), entry.GetProperty("like_count").GetInt32(), entry.GetProperty("point").GetSingle()));
        Directory.Delete(seed, recursive: true);
    }
}
