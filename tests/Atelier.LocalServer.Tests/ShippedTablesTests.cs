/*
 * Starts the server with ContentFile null, so that it falls back to its default content file
 * instead of the fixture, and checks both the tables it serves and the play they allow. The first
 * test compares the served versions with the file and fetches the rows of each table. The second
 * submits every episode as one player and compares the replies with the open set it works out
 * itself. Neither moves the server's clock, so the player stays at the moment of first login.
 */
using System.Text.Json;

namespace Atelier.LocalServer.Tests;

/// <summary>The server serves the tables the game ships, from the default place beside the executable.</summary>
public sealed class ShippedTablesTests
{
    [Fact]
    public async Task Every_shipped_table_is_served_under_a_version_at_least_the_built_in_one()
    {
        Assert.True(File.Exists(LocalGameServer.DefaultContentFile), "content/data/spec_data.json is copied beside the server");
        await using var s = await TestServer.StartAsync(o => o.ContentFile = null);
        using var file = JsonDocument.Parse(await File.ReadAllTextAsync(LocalGameServer.DefaultContentFile));
        // A table name listed twice in the file makes ToDictionary throw, and a served name the
        // file lacks fails at the lookup in the loop.
        var builtIn = file.RootElement.GetProperty("specDataVersion").EnumerateArray()
            .ToDictionary(r => r.GetProperty("table_name").GetString()!, r => r.GetProperty("table_version").GetInt32());

        var served = Wire.Ok(await s.PostAsync("/spec/get_spec_data_version", "{}", withToken: false)).GetProperty("spec_data_version");
        Assert.Equal(14, served.GetArrayLength());
        foreach (var row in served.EnumerateArray())
        {
            var name = row.GetProperty("table_name").GetString()!;
            Assert.True(row.GetProperty("table_version").GetInt32() >= builtIn[name], name);
            var rows = Wire.Ok(await s.PostAsync("/spec/get_spec_data", JsonSerializer.Serialize(new { data = name }), withToken: false));
            Assert.True(rows.GetArrayLength() > 0, name + " has rows");
        }
        // The logger appends under this same lock; without it, a line logged during the search
        // could break the enumeration.
        lock (s.LogLines) Assert.DoesNotContain(s.LogLines, l => l.Contains("game data", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_shipped_episode_open_on_the_first_day_can_be_submitted_and_pays_in_its_currency()
    {
        await using var s = await TestServer.StartAsync(o => o.ContentFile = null);
        var (uid, token) = await s.LoginAsync("device-a");
        var episodes = s.Context.Spec.Episodes;
        Assert.NotEmpty(episodes);
        // the first day opens the tutorial, every normal episode and the first daily one (the second may open at
        // the player's midnight); season-pass episodes never open
        var open = episodes.Where(e => e.Type is 1 or 2 || (e.Type == 3 && e.DailyIndex <= 1)).ToList();
        Assert.Contains(open, e => e.Type == 3);
        foreach (var ep in episodes)
        {
            var reply = await s.PostAsync("/episode/save_episode", JsonSerializer.Serialize(new { episode_id = ep.Id, exp = 0, is_complete = 1, point = 4.8f, cash = 0, gold = 0, token = 0 }), token);
            // A closed episode must be refused with code 3, and the loop goes on so that each one
            // is tried.
            if (!open.Contains(ep)) { Assert.Equal(3, Wire.Code(reply)); continue; }
            Assert.All(Wire.Ok(reply).EnumerateArray(), r => Assert.Equal(ep.Currency, r.GetProperty("reward_type").GetString()));
        }
        // One completed row per open episode also shows that no refused submission was stored.
        Assert.Equal(open.Count, s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM episodes WHERE uid = $u AND state = 1", ("$u", uid))));
    }
}
