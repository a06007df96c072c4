/*
 * Stops a server while eight players are writing to it, then checks the data folder for each write
 * that had been acknowledged. BurstAlone runs the server as a child process and BurstEmbedded runs
 * it in the test process; both hand Burst a base URL and a way to stop. Burst logs the players in,
 * runs one worker per player, stops the server under them and returns what each was promised.
 * Count then compares those promises with the folder, so it must run after the server has stopped
 * and before the folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Atelier.LocalServer.Store;
using Atelier.TestSupport;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Tests;

/// <summary>
/// Stopping the server in the middle of a burst of uploads and saves: whatever got a success is there afterwards.
/// Alone it stops on SIGTERM; embedded it stops the way the game's quit stops it.
/// </summary>
[Trait("Category", "Host")]
public sealed class ShutdownTests
{
    const int Players = 8;
    const int Rounds = 5;

    /// <summary>
    /// Process.Kill would end the child outright on Unix, with no chance to finish its writes; this
    /// call can send a signal the server handles.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// The version is written as trailing spaces, which JSON ignores: version 3 is three bytes
    /// longer than version 0 but means the same. Count passes this method on, so the stored bytes
    /// can be matched to a version.
    /// </summary>
    static byte[] Record(int version) => Encoding.UTF8.GetBytes(
        "{\"id\":2,\"resultPoint\":4.5,\"userRingData\":{\"background\":\"bg_plain\",\"shankModel\":\"shank_twist\",\"shankMaterial\":\"mat_gold\"," +
        "\"bezelModels\":[\"bezel_round\"],\"centerStoneModels\":[{\"elements\":[\"cut_square\"]}],\"centerStoneMaterials\":[{\"elements\":[\"mat_ruby\"]}]," +
        "\"accentStoneModels\":[],\"accentStoneMaterials\":[]}}" + new string(' ', version));

    /// <summary>
    /// One worker alone writes to a player during the burst, and Count reads it after the workers
    /// have ended, so the fields need no lock.
    /// </summary>
    sealed class Player
    {
        public int Uid;
        public string Token = "", AccessKey = "", Secret = "", Session = "";
        public int SavesAcknowledged;
        /// <summary>
        /// Counts uploads tried, not uploads acknowledged.
        /// </summary>
        public int UploadVersion;
        /// <summary>Versions of the record whose upload got the stored object's reply.</summary>
        public readonly List<int> UploadsAcknowledged = new();
    }

    public static TheoryData<string> Stops => new() { "SIGTERM", "embedded" };

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task A_stop_mid_burst_keeps_every_upload_and_save_it_acknowledged(string stop)
    {
        // Losses are summed and asserted after the last round, so the output shows the figures of
        // the rounds before the test fails.
        var total = new AcknowledgedWrites.Tally(0, 0);
        for (var round = 1; round <= Rounds; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "atelier-stop-" + Guid.NewGuid().ToString("N"));
            var players = stop == "SIGTERM" ? await BurstAlone(dir) : await BurstEmbedded(dir);
            var tally = Count(dir, players);
            Console.WriteLine(FormattableString.Invariant($"{stop} round {round}: acknowledged {tally.Acknowledged}, kept {tally.Kept}, lost {tally.Lost}"));
            // Without this, a round in which no write succeeded would lose nothing and pass.
            Assert.True(tally.Acknowledged > 0, "nothing was acknowledged before the stop");
            total += tally;
            // Pooled SQLite connections can keep the database file open after use, which may block
            // the delete. A folder that still can't be removed does not fail the test.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(FormattableString.Invariant($"{stop}, {Rounds} rounds: acknowledged {total.Acknowledged}, kept {total.Kept}, lost {total.Lost}"));
        Assert.Equal(0, total.Lost);
    }

    static async Task<List<Player>> BurstAlone(string dir)
    {
        var output = new List<string>();
        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // "listening" line below.
        var server = ChildProcesses.Start("dotnet", new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Atelier.LocalServer.dll"),
            "--data-dir", dir, "--port", "0", "--content", TestServer.FixtureSpec, "--seed", Path.Combine(dir, "none"),
            "--accounts-per-minute", "1000", "--accounts-per-minute-total", "1000",
        }, output);
        try
        {
            var line = await ChildProcesses.WaitForLine(output, l => l.StartsWith("listening ", StringComparison.Ordinal), server, TimeSpan.FromSeconds(30));
            // Burst joins paths straight onto the base URL, so it must end in a slash.
            var players = await Burst(line["listening ".Length..].Trim() + "/", async () =>
            {
                // Signal 15 is SIGTERM, and kill returns 0 when it was sent. Waiting for the exit
                // here also makes ExitCode readable afterwards.
                Assert.Equal(0, kill(server.Id, 15));
                await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            });
            lock (output) Assert.True(server.ExitCode == 0, "the server did not stop cleanly:\n" + string.Join("\n", output));
            return players;
        }
        finally
        {
            // Reached on failure too, so a failed assertion does not leave the child running.
            ChildProcesses.End(server);
        }
    }

    static async Task<List<Player>> BurstEmbedded(string dir)
    {
        var server = new LocalGameServer();
        var url = await server.StartAsync(new LocalServerOptions
        {
            DataDir = dir, Port = 0, ContentFile = TestServer.FixtureSpec, SeedDir = Path.Combine(dir, "none"),
            Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance,
        });
        // the game's quit ends with the server's own dispose
        return await Burst(url.ToString(), async () => await server.DisposeAsync());
    }

    /// <summary>Players upload and save back to back; once a good number are acknowledged the server is stopped under them.</summary>
    static async Task<List<Player>> Burst(string baseUrl, Func<Task> stopServer)
    {
        // Shared by the workers. A request that outlasts the timeout throws TaskCanceledException,
        // which they count as not acknowledged.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        async Task<JsonElement> Post(string path, string body, string? token)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var res = await http.SendAsync(req);
            // A status other than 200 throws EqualException. During login that fails the test;
            // inside a worker it is caught and the write is not counted.
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            // Clone copies the element out of its document, so it can be returned and kept on its
            // own.
            return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        var players = new List<Player>();
        // Logins finish before any worker starts, and each device id is distinct, so the burst
        // begins with eight separate players holding their own keys.
        for (var i = 0; i < Players; i++)
        {
            var login = Wire.Ok(await Post("auth/login", $"{{\"device_id\":\"stop-{i}\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}}", null));
            var p = new Player
            {
                Uid = login.GetProperty("userInfo").GetProperty("uid").GetInt32(),
                Token = login.GetProperty("userInfo").GetProperty("auth_token").GetString()!,
            };
            var keys = Wire.Ok(await Post("auth/get_storage_credentials", "{}", p.Token));
            p.AccessKey = keys.GetProperty("access_key_id").GetString()!;
            p.Secret = keys.GetProperty("secret_access_key").GetString()!;
            p.Session = keys.GetProperty("session_token").GetString()!;
            players.Add(p);
        }

        int acknowledged = 0;
        using var stopping = new CancellationTokenSource();
        var workers = players.Select(p => Task.Run(async () =>
        {
            // each player's requests go one after another, so what was kept of them is always a prefix
            for (var n = 0; !stopping.IsCancellationRequested; n++)
            {
                try
                {
                    // Even turns upload and odd turns save: turn 0 sends version 1, turn 1 saves,
                    // turn 2 sends version 2.
                    if (n % 2 == 0)
                    {
                        // The number is used up before sending. If version 7 is cut off, the next
                        // upload is version 8 and 7 is missing from the acknowledged list.
                        var version = ++p.UploadVersion;
                        var body = Record(version);
                        using var put = new HttpRequestMessage(HttpMethod.Put, $"{baseUrl}atelier/user/{p.Uid}/data_2.json") { Content = new ByteArrayContent(body) };
                        put.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                        // The signature covers the body, so the bytes signed must be the same
                        // bytes sent.
                        SigV4.Sign(put, body, p.AccessKey, p.Secret, p.Session, "us-east-1", DateTimeOffset.UtcNow);
                        using var res = await http.SendAsync(put);
                        // any success counts: the server must give none for an object it did not keep
                        if (res.IsSuccessStatusCode)
                        {
                            p.UploadsAcknowledged.Add(version);
                            Interlocked.Increment(ref acknowledged);
                        }
                    }
                    else
                    {
                        var r = await Post("episode/save_episode",
                            "{\"episode_id\":1,\"exp\":0,\"is_complete\":0,\"point\":0,\"cash\":0,\"gold\":1,\"token\":0}", p.Token);
                        // A save counts only with status 200, checked in Post, and error code 0 in
                        // the reply.
                        if (r.GetProperty("error_code").GetInt32() == 0)
                        {
                            p.SavesAcknowledged++;
                            Interlocked.Increment(ref acknowledged);
                        }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or Xunit.Sdk.EqualException)
                {
                    // refused or cut off by the stop: not acknowledged, and the player goes on until told to stop
                    await Task.Delay(5);
                }
            }
        })).ToArray();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // 120 is the total of uploads and saves over the eight players, about 15 each. The workers
        // raise it with Interlocked, hence the volatile read.
        while (Volatile.Read(ref acknowledged) < 120)
        {
            Assert.True(DateTime.UtcNow < deadline, "the burst never got going");
            await Task.Delay(5);
        }
        // The workers are still sending at this point. Cancelling them first would leave the
        // server idle at the stop, and the test would prove little.
        await stopServer();
        // a moment of requests meeting a stopped server, then the players stop too
        await Task.Delay(200);
        stopping.Cancel();
        // After this no worker touches a player again; an exception the workers do not catch
        // surfaces here.
        await Task.WhenAll(workers);
        return players;
    }

    /// <summary>What of the acknowledged uploads and saves the data folder holds.</summary>
    static AcknowledgedWrites.Tally Count(string dir, List<Player> players) =>
        AcknowledgedWrites.Count(dir, players.Select(p => new AcknowledgedWrites.Writer(p.Uid, p.SavesAcknowledged, p.UploadsAcknowledged)), "data_2.json", Record);
}
