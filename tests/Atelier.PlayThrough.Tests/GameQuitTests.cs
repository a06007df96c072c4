/*
 * Checks that closing the game window under load loses no write the embedded server had confirmed.
 * Each round starts a game on a fresh data folder, finds the server's address in its log, and lets
 * Burst run one worker per player, alternating uploads and saves. The window is closed while the
 * workers are still sending, and they stop only after the process has exited. Each Player records
 * what was confirmed, and Count then compares that with the files on disk.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Atelier.Engine.Net;
using Atelier.TestSupport;
using Microsoft.Data.Sqlite;

namespace Atelier.PlayThrough.Tests;

/// <summary>
/// The game quits through its window while players upload and save against the server it embeds: whatever the
/// server acknowledged is in the game's data folder afterwards. Uploads go through the game's own store client.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class GameQuitTests
{
    const int Players = 6;
    const int Rounds = 5;

    /// <summary>
    /// Base content of every upload. Record(3) is this plus three spaces, so versions differ in
    /// length while whitespace at the end keeps the JSON valid.
    /// </summary>
    static readonly byte[] Design = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "seed", "RingData", "1.json"));

    // the version of an upload is its trailing spaces
    static byte[] Record(int version) => [.. Design, .. Encoding.ASCII.GetBytes(new string(' ', version))];

    /// <summary>
    /// Once the burst starts, each instance is changed by its own worker alone and read by the test
    /// after all workers have finished, so its fields need no lock.
    /// </summary>
    sealed class Player
    {
        public int Uid;
        public string Token = "";
        public ObjectStoreClient Store = null!;
        /// <summary>
        /// Saves counts confirmed saves, but UploadVersion counts attempts; the confirmed versions
        /// are in Uploads, which may have gaps.
        /// </summary>
        public int Saves, UploadVersion;
        public readonly List<int> Uploads = new();
    }

    [DisplayFact]
    public async Task Quitting_mid_burst_keeps_every_upload_and_save_the_embedded_server_acknowledged()
    {
        int acknowledged = 0, kept = 0;
        var shots = Path.Combine(Path.GetTempPath(), "atelier-quit-shots-" + Guid.NewGuid().ToString("N"));
        for (var round = 1; round <= Rounds; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "atelier-quit-" + Guid.NewGuid().ToString("N"));
            List<Player> players;
            using (var game = new GameWindow(dir, shots))
            {
                var url = await ServerUrl(game, dir);
                players = await Burst(url, () =>
                {
                    // Burst calls this while its workers are still writing. Waiting for the exit
                    // here keeps them sending through the whole shutdown.
                    game.Close();
                    Assert.True(game.WaitForExit(60), "the game did not quit when its window was closed");
                });
            }
            // The using block has ended, so the game process is gone and the folder holds its
            // final state.
            var (a, k) = Count(Path.Combine(dir, "server"), players);
            // The final assertion compares only totals, and by then the folders have been deleted,
            // so this line is what shows which round lost something.
            Console.WriteLine(FormattableString.Invariant($"game quit round {round}: acknowledged {a}, kept {k}, lost {a - k}"));
            // Without this, a round that confirmed nothing would pass as 0 kept of 0.
            Assert.True(players.Sum(p => p.Saves) > 0 && players.Sum(p => p.Uploads.Count) > 0, "the burst had no acknowledged saves or uploads");
            acknowledged += a;
            kept += k;
            // Releases database files still held by pooled connections in this process, so the
            // folder can be deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(FormattableString.Invariant($"game quit, {Rounds} rounds: acknowledged {acknowledged}, kept {kept}, lost {acknowledged - kept}"));
        Assert.Equal(acknowledged, kept);
    }

    /// <summary>The embedded server's address, from the line it writes into the game's log under its own name.</summary>
    static async Task<string> ServerUrl(GameWindow game, string dir)
    {
        var log = Path.Combine(dir, "atelier.log");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(log))
            {
                string text;
                // The game may have the log open for writing, so the share flags must permit that.
                // The whole text is read again on each poll.
                using (var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                using (var r = new StreamReader(f)) text = await r.ReadToEndAsync();
                var m = System.Text.RegularExpressions.Regex.Match(text, @"local server: local server listening on (http://127\.0\.0\.1:[0-9]+)");
                // The slash is needed because Burst joins this directly to paths such as
                // "auth/login".
                if (m.Success) return m.Groups[1].Value + "/";
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the embedded server never said where it listens; the game wrote:\n" + string.Join("\n", game.Output));
    }

    /// <summary>
    /// Logs the players in, starts the workers, runs quit once 100 writes are confirmed, and
    /// returns the players with their records.
    /// </summary>
    static async Task<List<Player>> Burst(string baseUrl, Action quit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        async Task<JsonElement> Post(string path, string body, string? token)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var res = await http.SendAsync(req);
            // Turns any other status into an exception that the workers treat as not confirmed.
            // During login it fails the test instead.
            if (res.StatusCode != HttpStatusCode.OK) throw new HttpRequestException("HTTP " + (int)res.StatusCode);
            return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        var players = new List<Player>();
        for (var i = 0; i < Players; i++)
        {
            var login = await Post("auth/login", $"{{\"device_id\":\"quit-{i}\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}}", null);
            var user = login.GetProperty("data").GetProperty("userInfo");
            var p = new Player { Uid = user.GetProperty("uid").GetInt32(), Token = user.GetProperty("auth_token").GetString()! };
            var c = (await Post("auth/get_storage_credentials", "{}", p.Token)).GetProperty("data");
            p.Store = new ObjectStoreClient(c.GetProperty("service_url").GetString()!, c.GetProperty("region").GetString()!,
                new FixedStorageKeys(new StorageKeys(c.GetProperty("access_key_id").GetString()!, c.GetProperty("secret_access_key").GetString()!, c.GetProperty("session_token").GetString())),
                TimeSpan.FromSeconds(10));
            players.Add(p);
        }

        int acknowledged = 0;
        using var stopping = new CancellationTokenSource();
        // Select is lazy: ToArray is what starts the workers now, before the wait below. Without
        // it the count would stay at zero until the deadline.
        var workers = players.Select(p => Task.Run(async () =>
        {
            for (var n = 0; !stopping.IsCancellationRequested; n++)
            {
                try
                {
                    // Even turns upload and odd turns save: n = 0 sends version 1, n = 1 saves, n
                    // = 2 sends version 2. A failed turn also advances n.
                    if (n % 2 == 0)
                    {
                        // Taken before the request, so a failed version is not reused: if 4 fails,
                        // the next upload is 5 and Uploads skips 4.
                        var version = ++p.UploadVersion;
                        await p.Store.PutAsync("atelier", $"user/{p.Uid}/data_3.json", Record(version), "application/json");
                        // Reached only when PutAsync returned without throwing, so a cut-off
                        // upload is never recorded, even if its data did reach the server.
                        p.Uploads.Add(version);
                        Interlocked.Increment(ref acknowledged);
                    }
                    else if ((await Post("episode/save_episode",
                                 "{\"episode_id\":3,\"exp\":0,\"is_complete\":0,\"point\":0,\"cash\":0,\"gold\":1,\"token\":0}", p.Token))
                             .GetProperty("error_code").GetInt32() == 0)
                    {
                        p.Saves++;
                        Interlocked.Increment(ref acknowledged);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or ObjectStoreException)
                {
                    // cut off by the quit: not acknowledged
                    await Task.Delay(5);
                }
            }
        })).ToArray();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The total is across all players, and ensures the quit lands in steady traffic rather
        // than during start-up.
        while (Volatile.Read(ref acknowledged) < 100)
        {
            Assert.True(DateTime.UtcNow < deadline, "the burst never got going");
            await Task.Delay(5);
        }
        // The callback blocks until the game exits, so it runs on a pool thread.
        await Task.Run(quit);
        // Cancelling only now keeps requests in flight during the shutdown. The token is checked
        // between turns and doesn't abort a request.
        stopping.Cancel();
        // The stores may be disposed and the records read only after every worker has ended.
        await Task.WhenAll(workers);
        foreach (var p in players) p.Store.Dispose();
        return players;
    }

    /// <summary>
    /// Passes Record along so the count can rebuild the exact bytes of any confirmed version.
    /// </summary>
    static AcknowledgedWrites.Tally Count(string serverDir, List<Player> players) =>
        AcknowledgedWrites.Count(serverDir, players.Select(p => new AcknowledgedWrites.Writer(p.Uid, p.Saves, p.Uploads)), "data_3.json", Record);
}

/// <summary>Tests that open the game's window on the shared display run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class RealWindow
{
    public const string Name = "real window";
}
