/*
 * Checks the seed folder in two ways. The first test reads players.json and follows its paths to
 * each design record and thumbnail, comparing them with the shipped episode data. The second
 * starts a local server on the same folder, logs in as a guest through Post and looks for the
 * players in the ranking reply.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Storage;
using Atelier.LocalServer;

namespace Atelier.Game.Tests;

/// <summary>The seed players baked by the dummy-user maker: readable designs of allowed parts, and rankings that show them.</summary>
public class SeedContentTests
{
    static string Seed => ContentFiles.Path("seed");

    [Fact]
    public void Every_seed_design_is_a_record_of_its_episodes_parts_with_a_square_picture()
    {
        var data = SpecFixtures.Shipped();
        SpecFixtures.Manager(data);
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Seed, "players.json")));
        var players = manifest.RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.InRange(players.Count, 10, 16);
        foreach (var player in players)
        {
            var designs = player.GetProperty("designs").EnumerateArray().ToList();
            Assert.InRange(designs.Count, 2, 4);
            // A player may have only one design per episode, so removing duplicate episode ids
            // must not shorten the list.
            Assert.Equal(designs.Count, designs.Select(d => d.GetProperty("episode_id").GetInt32()).Distinct().Count());
            foreach (var d in designs)
            {
                var record = RecordJson.FromDocument<UserEpisodeData>(File.ReadAllText(Path.Combine(Seed, d.GetProperty("record").GetString()!)))!;
                // Episode ids count from 1 and the list from 0, so record 1 is compared with entry
                // 0.
                var episode = data.specEpisode[record.id - 1];
                Assert.Equal(d.GetProperty("episode_id").GetInt32(), record.id);
                Assert.Equal(player.GetProperty("nickname").GetString(), record.userName);
                // The shank must be the first one the episode names, while the material and bezels
                // may be any from its lists.
                Assert.Equal(episode.part_shank_names[0], record.userRingData.shankModel);
                Assert.Contains(record.userRingData.shankMaterial, episode.part_shank_material_names);
                Assert.All(record.userRingData.bezelModels, b => Assert.Contains(b, episode.part_bezel_names));
                Assert.True(ImageDecoder.TryLoad(Path.Combine(Seed, d.GetProperty("thumbnail").GetString()!), out var picture, out _));
                Assert.Equal((256, 256), (picture!.Width, picture.Height));
            }
        }
    }

    [Fact]
    public async Task The_local_server_ranks_the_seed_players()
    {
        // A new GUID gives each run an empty data folder, so rankings cannot come from an earlier
        // run.
        var dataDir = Path.Combine(Path.GetTempPath(), "atelier-seed-" + Guid.NewGuid().ToString("N"));
        await using var server = new LocalGameServer();
        var url = (await server.StartAsync(new LocalServerOptions { DataDir = dataDir, SeedDir = Seed, ConfigureLogging = _ => { } })).ToString().TrimEnd('/');
        using var http = new HttpClient();
        var login = await Post(http, url + "/auth/login",
            """{"uid":-1,"platform":"android","device_id":"seed-check","user_version":"1.0.0","auth_platform":"guest","auth_id":"guest","onesignal_player_id":null}""", null);
        var token = login.GetProperty("data").GetProperty("userInfo").GetProperty("auth_token").GetString();
        var ranking = (await Post(http, url + "/episode/get_ranking_data", "{}", token)).GetProperty("data");
        // Only array-valued properties of the reply are read as rankings. Distinct counts a
        // nickname once even if it appears in several, and the limit of 10 equals the smallest
        // player count accepted above.
        var names = ranking.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Array)
            .SelectMany(p => p.Value.EnumerateArray()).Select(e => e.GetProperty("nickname").GetString()).Distinct().ToList();
        Assert.True(names.Count >= 10, "seed players in the rankings: " + string.Join(", ", names));
        // The server is disposed only when the method ends, so it may still hold files here; an
        // IOException then leaves the folder behind without failing the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends JSON, with a bearer token unless it is null, as it is for login. A nonzero error_code
    /// fails the test at once, so callers can read data directly. The returned element owns its
    /// memory and stays usable after the reply is disposed.
    /// </summary>
    static async Task<JsonElement> Post(HttpClient http, string url, string json, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        using var reply = await http.SendAsync(request);
        var doc = await reply.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(0, doc.GetProperty("error_code").GetInt32());
        return doc;
    }
}
