using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.LocalServer;
using Atelier.LocalServer.Store;

namespace Atelier.Bench;

/// <summary>
/// server-load: simulated players against the local server (started alone on a free loopback port, as
/// `dotnet run --project src/Atelier.LocalServer` runs it, unless --in-process or --url says otherwise):
/// login, saves, likes, rankings, object puts and gets, back to back unless --think-ms gives each player a pause
/// between actions. Then a bare Kestrel echo is driven by the same client at the same concurrency for a third of the
/// time (at most 20 s), and the game server's rate is given as a share of it. In-process it also gives the database
/// writer's commits, busy share and queue wait and the object flushes per second over the measured stretch; with the
/// server as a child process, its own processor time per request. Processor time per request of the whole run and of
/// the echo, and the load average at the start and end, are always given. Prints one JSON object.
/// Options: --players N (200), --seconds N (60), --think-ms N (0), --in-process, --url http://127.0.0.1:PORT, --no-echo.
/// </summary>
public sealed class ServerLoadBench : IBenchCommand
{
    public string Name => "server-load";

    int IBenchCommand.Run(string[] args) => Run(args);

    sealed class Player
    {
        /// <summary>
        /// Set in Prepare and left alone after that, so other players' loops can read it without a
        /// lock.
        /// </summary>
        public int Uid;
        /// <summary>
        /// Replaced when the player's own loop logs in again; that loop awaits one request at a
        /// time, so no lock is needed.
        /// </summary>
        public string Token = "";
        /// <summary>
        /// Fetched once in Prepare; a later login in Play renews Token but not these.
        /// </summary>
        public string AccessKey = "", Secret = "", Session = "";
        public required string Device;
    }

    /// <summary>
    /// Shared by all player tasks, with the instance itself as the lock. RunAsync reads the figures
    /// without it only once the tasks have ended.
    /// </summary>
    sealed class Stats
    {
        /// <summary>
        /// Failed requests are in here too, so a timeout pulls the percentiles up.
        /// </summary>
        public readonly List<double> Millis = new();
        public readonly Dictionary<string, List<double>> ByOp = new();
        /// <summary>
        /// Not reset after the setup phase, so a failed setup request still shows in the result and
        /// the exit code.
        /// </summary>
        public int Errors;
        public readonly List<string> ErrorSamples = new();
    }

    const string Bucket = "atelier";

    public static int Run(string[] args)
    {
        int players = 200, seconds = 60, think = 0;
        string? url = null;
        var inProcess = false;
        var echo = true;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--players" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 1: players = p; i++; break;
                case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 600: seconds = s; i++; break;
                case "--in-process": inProcess = true; break;
                case "--no-echo": echo = false; break;
                case "--think-ms" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t <= 10_000: think = t; i++; break;
                case "--url" when value is not null && value.StartsWith("http://127.", StringComparison.Ordinal): url = value.TrimEnd('/'); i++; break;
                default:
                    Console.Error.WriteLine("usage: server-load [--players N (>1)] [--seconds 1..600] [--think-ms 0..10000] [--in-process | --url http://127.0.0.1:PORT] [--no-echo]");
                    return 2;
            }
        }
        return RunAsync(players, seconds, think, url, inProcess, echo).GetAwaiter().GetResult();
    }

    /// <summary>Starts the server executable and waits for the address it prints.</summary>
    internal static async Task<(Process Process, string Url)> StartChild(string dataDir, string content)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Atelier.LocalServer.dll"), "--data-dir", dataDir, "--port", "0", "--content", content, "--seed", Path.Combine(dataDir, "no-seed"),
                     "--accounts-per-minute", "1000000", "--accounts-per-minute-total", "1000000", "--likes-per-minute", "1000000", "--likes-per-design-per-minute", "1000000" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var line = await p.StandardOutput.ReadLineAsync();
            if (line is null) break;
            if (line.StartsWith("listening ", StringComparison.Ordinal))
            {
                // keep draining its log so it never blocks on a full pipe
                _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
                return (p, line["listening ".Length..].Trim());
            }
        }
        p.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server printed no address");
    }

    static async Task<int> RunAsync(int playerCount, int seconds, int think, string? url, bool inProcess, bool echo)
    {
        LocalGameServer? server = null;
        Process? child = null;
        string? dataDir = null;
        if (url is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "atelier-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            var content = LocalGameServer.DefaultContentFile;
            if (!File.Exists(content))
            {
                content = Path.Combine(dataDir, "spec_data.json");
                await File.WriteAllTextAsync(content, SmallTables);
            }
            if (!inProcess) (child, url) = await StartChild(dataDir, content);
        }
        if (url is null && dataDir is not null)
        {
            var content = File.Exists(LocalGameServer.DefaultContentFile) ? LocalGameServer.DefaultContentFile : Path.Combine(dataDir, "spec_data.json");
            server = new LocalGameServer();
            var bound = await server.StartAsync(new LocalServerOptions
            {
                DataDir = dataDir,
                ContentFile = content,
                SeedDir = Path.Combine(dataDir, "no-seed"),
                ConfigureLogging = b => { },
                // simulated players arrive all at once; the rate limits are not what this measures
                Limits = new LimitSettings { NewAccountsPerMinute = 1_000_000, NewAccountsPerMinuteTotal = 1_000_000, LikesPerMinute = 1_000_000, LikesPerDesignPerMinute = 1_000_000 },
            });
            url = bound.ToString().TrimEnd('/');
        }

        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), MaxConnectionsPerServer = 4 * playerCount })
        {
            Timeout = TimeSpan.FromSeconds(10),
        };
        var stats = new Stats();
        var baseUrl = url ?? throw new InvalidOperationException("no server address");
        try
        {
            url = baseUrl;
            var episodes = await EpisodeCount(http, url);
            var parts = await PartNames(http, url);
            var run = Guid.NewGuid().ToString("N")[..8];
            var all = Enumerable.Range(0, playerCount).Select(i => new Player { Device = $"load-{run}-{i}" }).ToArray();
            // everyone logs in and submits a design first, so likes and reads have targets
            await Task.WhenAll(all.Select(p => Prepare(http, url, p, parts, stats)));
            lock (stats) { stats.Millis.Clear(); stats.ByOp.Clear(); }

            // pictures made before the clock starts: encoding them is the client's work, not the server's
            var pictures = Enumerable.Range(0, 64).Select(i => Thumbnail(1000 + i)).ToArray();
            var writerBefore = server?.Context?.Db.WriterStats;
            var syncBefore = server?.Context?.Store.SyncStats;
            var loadBefore = LoadAverage();
            var cpuBefore = ProcessorTime(child);
            var serverCpuBefore = ServerProcessorTime(child);
            var clock = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            await Task.WhenAll(all.Select((p, i) => Task.Run(() => Play(http, url, p, all, i, episodes, parts, pictures, clock, until, think, stats))));
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpuPerRequest = (ProcessorTime(child) - cpuBefore).TotalMilliseconds * 1000 / Math.Max(1, stats.Millis.Count);
            var serverCpuPerRequest = (ServerProcessorTime(child) - serverCpuBefore).TotalMilliseconds * 1000 / Math.Max(1, stats.Millis.Count);
            var loadAfter = LoadAverage();

            var sorted = stats.Millis.OrderBy(x => x).ToArray();
            double Pct(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            var result = new JsonObject
            {
                ["command"] = "server-load",
                ["players"] = playerCount,
                ["think_ms"] = think,
                ["seconds"] = Math.Round(elapsed, 2),
                ["requests"] = sorted.Length,
                ["requests_per_second"] = Math.Round(sorted.Length / elapsed, 1),
                ["median_ms"] = Math.Round(Pct(0.5), 3),
                ["p99_ms"] = Math.Round(Pct(0.99), 3),
                ["max_ms"] = Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3),
                ["errors"] = stats.Errors,
                // processor time of the client and the server together: on a loaded machine this moves less than the rate
                ["cpu_us_per_request"] = Math.Round(cpuPerRequest, 1),
                ["operations"] = new JsonObject(stats.ByOp.OrderBy(kv => kv.Key).Select(kv =>
                {
                    var o = kv.Value.OrderBy(x => x).ToArray();
                    return KeyValuePair.Create(kv.Key, (JsonNode?)new JsonObject
                    {
                        ["count"] = o.Length,
                        ["median_ms"] = Math.Round(o[o.Length / 2], 3),
                        ["p99_ms"] = Math.Round(o[Math.Min(o.Length - 1, (int)Math.Ceiling(0.99 * o.Length) - 1)], 3),
                    });
                })),
                ["server"] = server is not null ? "in-process" : child is not null ? "child process" : url,
            };
            // the server's own share, where it runs in a process of its own
            if (child is not null) result["server_cpu_us_per_request"] = Math.Round(serverCpuPerRequest, 1);
            result["load_average"] = new JsonObject { ["start"] = loadBefore, ["end"] = loadAfter };
            if (server?.Context is { } ctx && writerBefore is { } w0 && syncBefore is { } s0)
            {
                // the measured stretch only: the players' first logins and designs are left out
                var w = ctx.Db.WriterStats;
                var (changes, commits, busy, waited, committing) = (w.Changes - w0.Changes, w.Commits - w0.Commits, w.Busy - w0.Busy, w.Waited - w0.Waited, w.Committing - w0.Committing);
                result["db_writer"] = new JsonObject
                {
                    ["changes"] = changes,
                    ["commits"] = commits,
                    ["changes_per_commit"] = commits == 0 ? 0 : Math.Round((double)changes / commits, 1),
                    ["busy_share"] = Math.Round(busy.TotalSeconds / elapsed, 3),
                    ["us_per_change"] = changes == 0 ? 0 : Math.Round(busy.TotalMilliseconds * 1000 / changes, 1),
                    // a change's wait for the writer, and a commit's own time within the writer's
                    ["queue_wait_ms"] = changes == 0 ? 0 : Math.Round(waited.TotalMilliseconds / changes, 3),
                    ["commit_ms"] = commits == 0 ? 0 : Math.Round(committing.TotalMilliseconds / commits, 3),
                };
                var sync = ctx.Store.SyncStats;
                var (flushes, objects, syncWait, flushing) = (sync.Flushes - s0.Flushes, sync.Objects - s0.Objects, sync.Waited - s0.Waited, sync.Flushing - s0.Flushing);
                // database commits do not flush under the default synchronous=NORMAL (only its checkpoints do)
                result["object_sync"] = new JsonObject
                {
                    ["objects"] = objects,
                    ["fsyncs"] = flushes,
                    ["fsyncs_per_second"] = Math.Round(flushes / elapsed, 1),
                    // an object's wait for a sync thread, and its flush
                    ["queue_wait_ms"] = flushes == 0 ? 0 : Math.Round(syncWait.TotalMilliseconds / flushes, 3),
                    ["flush_ms"] = flushes == 0 ? 0 : Math.Round(flushing.TotalMilliseconds / flushes, 3),
                };
            }
            if (echo && think == 0)
            {
                var echoCpu = ProcessorTime(null);
                var (rps, p99, count) = await BareEcho.MeasureAsync(http, playerCount, TimeSpan.FromSeconds(Math.Clamp(seconds / 3.0, 2, 20)));
                var echoCpuPerRequest = (ProcessorTime(null) - echoCpu).TotalMilliseconds * 1000 / Math.Max(1, count);
                result["bare_echo"] = new JsonObject { ["requests_per_second"] = Math.Round(rps, 1), ["p99_ms"] = Math.Round(p99, 3), ["cpu_us_per_request"] = Math.Round(echoCpuPerRequest, 1) };
                result["cpu_ratio_to_bare_echo"] = Math.Round(echoCpuPerRequest / cpuPerRequest, 3);
                result["ratio_to_bare_echo"] = Math.Round(sorted.Length / elapsed / rps, 3);
            }
            if (stats.ErrorSamples.Count > 0) result["error_samples"] = new JsonArray(stats.ErrorSamples.Take(5).Select(s => (JsonNode?)s).ToArray());
            Console.WriteLine(result.ToJsonString());
            return stats.Errors == 0 ? 0 : 1;
        }
        finally
        {
            if (server is not null) await server.StopAsync();
            if (child is not null)
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
                child.Dispose();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (dataDir is not null) try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<int> EpisodeCount(HttpClient http, string url)
    {
        // The row count also serves as the highest episode id: with 3 rows Play asks for 1, 2 or
        // 3. These lookups are not timed, and a failure ends the run.
        var rows = (await PostRaw(http, url, "/spec/get_spec_data", "{\"data\":\"episode\"}", null))["data"]!.AsArray();
        return Math.Max(1, rows.Count);
    }

    static async Task<string[]> PartNames(HttpClient http, string url)
    {
        // free parts: the server counts what bought parts are worth, and these players buy nothing
        var names = new List<string>();
        foreach (var table in new[] { "part_shank", "part_bezel", "part_material" })
        {
            var rows = (await PostRaw(http, url, "/spec/get_spec_data", "{\"data\":\"" + table + "\"}", null))["data"]!.AsArray();
            // Takes at most one name per table. A row without a price does not equal 0 and is
            // passed over, and OfType drops missing names.
            names.AddRange(rows.Where(r => r?["res_price"]?.GetValue<int>() == 0).Select(r => r?["res_name"]?.GetValue<string>()).OfType<string>().Take(1));
        }
        return names.ToArray();
    }

    /// <summary>
    /// Throws on a non-success status or a body that is not JSON; Game turns both into recorded
    /// errors. A null token sends no Authorization header.
    /// </summary>
    static async Task<JsonNode> PostRaw(HttpClient http, string url, string path, string body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        res.EnsureSuccessStatusCode();
        return JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
    }

    static void Record(Stats stats, string op, double ms, string? error)
    {
        // One lock around the whole update keeps the total, the per-operation list and the error
        // count in step.
        lock (stats)
        {
            stats.Millis.Add(ms);
            if (!stats.ByOp.TryGetValue(op, out var list)) stats.ByOp[op] = list = new List<double>();
            list.Add(ms);
            if (error is not null)
            {
                stats.Errors++;
                if (stats.ErrorSamples.Count < 20) stats.ErrorSamples.Add(op + ": " + error);
            }
        }
    }

    /// <summary>
    /// Returns the reply's data, or null after recording a failure, so callers in Play can carry
    /// on.
    /// </summary>
    static async Task<JsonNode?> Game(HttpClient http, string url, string op, string path, string body, string? token, Stats stats)
    {
        var t = Stopwatch.GetTimestamp();
        try
        {
            var reply = await PostRaw(http, url, path, body, token);
            // A reply without error_code becomes -1 and counts as an error.
            var code = reply["error_code"]?.GetValue<int>() ?? -1;
            Record(stats, op, Stopwatch.GetElapsedTime(t).TotalMilliseconds, code == 0 ? null : "error_code " + code);
            return code == 0 ? reply["data"] : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            Record(stats, op, Stopwatch.GetElapsedTime(t).TotalMilliseconds, e.GetType().Name + " " + e.Message);
            return null;
        }
    }

    static async Task Store(HttpClient http, string url, string op, Player p, HttpMethod method, string key, byte[]? body, Stats stats)
    {
        var t = Stopwatch.GetTimestamp();
        try
        {
            using var req = new HttpRequestMessage(method, $"{url}/{Bucket}/{key}");
            if (body is not null) req.Content = new ByteArrayContent(body);
            // Signed last, once the content is set, because a SigV4 signature covers the payload
            // hash and the signing time.
            SigV4.Sign(req, body, p.AccessKey, p.Secret, p.Session, "us-east-1", DateTimeOffset.UtcNow);
            using var res = await http.SendAsync(req);
            await res.Content.ReadAsByteArrayAsync();
            // Only 200 passes; other success codes count as errors too.
            Record(stats, op, Stopwatch.GetElapsedTime(t).TotalMilliseconds, res.StatusCode == HttpStatusCode.OK ? null : "HTTP " + (int)res.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Record(stats, op, Stopwatch.GetElapsedTime(t).TotalMilliseconds, e.GetType().Name + " " + e.Message);
        }
    }

    /// <summary>
    /// The device id is what tells players apart here, and it stays the same when Play logs in
    /// again.
    /// </summary>
    static string Login(Player p) =>
        JsonSerializer.Serialize(new { uid = -1, platform = "android", device_id = p.Device, user_version = "bench", auth_platform = "guest", auth_id = "guest", onesignal_player_id = (string?)null });

    /// <summary>
    /// Property names go out as the JSON field names, so renaming one changes the request. The
    /// amount cycles through 1, 2, 3 every ten steps: step 25 gives 1 + 2 % 3 = 3.
    /// </summary>
    static string Save(Player p, int episode, int isComplete, float point, string[] parts, int step) =>
        JsonSerializer.Serialize(new
        {
            uid = p.Uid, platform = "android", device_id = p.Device, user_version = "bench",
            episode_id = episode, exp = step, is_complete = isComplete, point, cash = 0, gold = 0, token = 0,
            // the game sends every owned part each time; the counts change only when the player buys
            inventory_items = new { parts = parts.Select(n => new { name = n, amount = 1 + step / 10 % 3 }).ToArray() },
        });

    static async Task Prepare(HttpClient http, string url, Player p, string[] parts, Stats stats)
    {
        var login = await Game(http, url, "login", "/auth/login", Login(p), null, stats) ?? throw new InvalidOperationException("login failed");
        p.Uid = login["userInfo"]!["uid"]!.GetValue<int>();
        p.Token = login["userInfo"]!["auth_token"]!.GetValue<string>();
        var c = await Game(http, url, "credentials", "/auth/get_storage_credentials", "{}", p.Token, stats) ?? throw new InvalidOperationException("no credentials");
        p.AccessKey = c["access_key_id"]!.GetValue<string>();
        p.Secret = c["secret_access_key"]!.GetValue<string>();
        p.Session = c["session_token"]!.GetValue<string>();
        await Game(http, url, "submit", "/episode/save_episode", Save(p, 1, 1, 3f + p.Uid % 3, parts, 1), p.Token, stats);
        await Store(http, url, "put", p, HttpMethod.Put, ObjectKeys.DesignRecord(p.Uid, 1), Encoding.UTF8.GetBytes("{\"id\":1,\"resultPoint\":4.5,\"userName\":\"bench\",\"userRingData\":{\"background\":\"\",\"isTouched\":true}}"), stats);
        await Store(http, url, "put", p, HttpMethod.Put, ObjectKeys.Thumbnail(p.Uid, 1, big: false), Thumbnail(p.Uid, 256), stats);
    }

    static byte[] Thumbnail(int seed, int side = 32)
    {
        // a real picture of a size the game writes: the store keeps only what decodes (small ones are 256 square)
        var rgba = new byte[side * side * 4];
        new Random(seed).NextBytes(rgba.AsSpan(0, Math.Min(rgba.Length, 32 * 32 * 4)));
        return Atelier.Engine.Rendering.Images.PngEncoder.Encode(new Atelier.Engine.Rendering.Images.Image(side, side, rgba));
    }

    /// <summary>The one-, five- and fifteen-minute load averages, or null where the system does not give them.</summary>
    static JsonArray? LoadAverage()
    {
        try
        {
            var fields = File.ReadAllText("/proc/loadavg").Split(' ');
            return new JsonArray(fields.Take(3).Select(f => (JsonNode?)double.Parse(f, CultureInfo.InvariantCulture)).ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    /// <summary>Processor time used so far by this process and, when given, the server's own.</summary>
    static TimeSpan ServerProcessorTime(Process? server)
    {
        if (server is null) return TimeSpan.Zero;
        server.Refresh();
        return server.TotalProcessorTime;
    }

    static TimeSpan ProcessorTime(Process? server)
    {
        using var self = Process.GetCurrentProcess();
        var total = self.TotalProcessorTime;
        if (server is not null)
        {
            server.Refresh();
            total += server.TotalProcessorTime;
        }
        return total;
    }

    static async Task Play(HttpClient http, string url, Player p, Player[] all, int index, int episodes, string[] parts, byte[][] pictures, Stopwatch clock, TimeSpan until, int think, Stats stats)
    {
        var rng = new Random(index * 7919 + 17);
        var step = 2;
        while (clock.Elapsed < until)
        {
            var other = all[(index + 1 + rng.Next(all.Length - 1)) % all.Length];
            var roll = rng.Next(100);
            if (roll < 5)
            {
                // a new login retires the oldest tokens, so the player goes on with the new one, as the game does
                // and, as the game does after every login, asks for store credentials that go with it: those of a
                // retired token stop working
                if ((await Game(http, url, "login", "/auth/login", Login(p), null, stats))?["userInfo"]?["auth_token"]?.GetValue<string>() is { } fresh)
                {
                    p.Token = fresh;
                    if (await Game(http, url, "credentials", "/auth/get_storage_credentials", "{}", p.Token, stats) is { } c)
                        (p.AccessKey, p.Secret, p.Session) = (c["access_key_id"]!.GetValue<string>(), c["secret_access_key"]!.GetValue<string>(), c["session_token"]!.GetValue<string>());
                }
            }
            else if (roll < 35) await Game(http, url, "save", "/episode/save_episode", Save(p, 1 + rng.Next(episodes), 0, 0, parts, step++), p.Token, stats);
            else if (roll < 55) await Game(http, url, "like", "/episode/set_user_like", JsonSerializer.Serialize(new { episode_uid = other.Uid, episode_id = 1 }), p.Token, stats);
            else if (roll < 65) await Game(http, url, "rankings", "/episode/get_ranking_data", "{}", p.Token, stats);
            else if (roll < 80) await Store(http, url, "put", p, HttpMethod.Put, ObjectKeys.Thumbnail(p.Uid, 1, big: true), pictures[step++ % pictures.Length], stats);
            else await Store(http, url, "get", p, HttpMethod.Get, rng.Next(2) == 0 ? ObjectKeys.DesignRecord(other.Uid, 1) : ObjectKeys.Thumbnail(other.Uid, 1, big: false), null, stats);
            if (think > 0) await Task.Delay(think / 2 + rng.Next(think + 1));
        }
    }

    // enough tables for the simulated players when the game's own file is not beside the executable
    const string SmallTables = """
        {"specDataVersion":[{"seq":1,"table_name":"episode","table_version":1,"m_date":"2026-01-01T00:00:00"}],
         "specEpisode":[{"id":1,"type":1,"currency_type":"gold","reward_amount":100},{"id":2,"type":2,"currency_type":"cash","reward_amount":5},{"id":3,"type":2,"currency_type":"gold","reward_amount":50}],
         "specCompletedReward":[{"id":1,"point":0.0,"reward_type":"gold","reward_amount":10},{"id":2,"point":4.0,"reward_type":"gold","reward_amount":30}],
         "specPartShank":[{"id":1,"res_name":"shank_a","res_level":1,"currency_type":"gold","res_price":0},{"id":2,"res_name":"shank_b","res_level":1,"currency_type":"gold","res_price":10},{"id":3,"res_name":"shank_c","res_level":1,"currency_type":"gold","res_price":20}]}
        """;
}
