/*
 * Runs the server as a child process on a temporary data directory, loads it with eight concurrent
 * clients, kills it once 200 writes are acknowledged, and then reads what is left on disk. Both
 * tests take the same path: StartServer, BaseUrlOf, logins through PostJson, parallel workers,
 * KillOnceAcknowledged, and after that the database or the object files directly. Workers share a
 * counter with the test through Interlocked, and the object test also shares a dictionary guarded
 * by a lock. The disk checks depend on that order: the process must have exited and the workers
 * must have ended before anything is compared.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Atelier.LocalServer.Store;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Tests;

/// <summary>Killing the server in the middle of a burst of saves or object writes loses nothing it acknowledged.</summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// The client's count is held against the database file. A save is counted only after a reply
    /// with error_code 0 has been read, so the file may hold more saves than the count but must not
    /// hold fewer.
    /// </summary>
    [Fact]
    public async Task A_kill_mid_burst_leaves_balances_equal_to_their_ledger_and_keeps_every_acknowledged_save()
    {
        var dir = Path.Combine(Path.GetTempPath(), "atelier-kill-" + Guid.NewGuid().ToString("N"));
        var output = new List<string>();
        var server = StartServer(dir, output);
        var acknowledged = 0;
        try
        {
            var baseUrl = await BaseUrlOf(server, output);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Task<JsonElement> Post(string path, string body, string? token) => PostJson(http, baseUrl, path, body, token);

            var tokens = new List<string>();
            // Distinct device ids give eight separate accounts, the number asserted at the end.
            for (var i = 0; i < 8; i++)
                tokens.Add((await Post("auth/login", $"{{\"device_id\":\"kill-{i}\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}}", null))
                    .GetProperty("data").GetProperty("userInfo").GetProperty("auth_token").GetString()!);

            using var stop = new CancellationTokenSource();
            var workers = tokens.Select(token => Task.Run(async () =>
            {
                var n = 0;
                while (!stop.IsCancellationRequested && n < 5000)
                {
                    n++;
                    try
                    {
                        // One request in three is a gold exchange, the rest are saves. For n = 1
                        // and n = 2 the save goes to episodes 2 and 3, n = 3 is an exchange, and n
                        // = 4 goes to episode 2 again. Every save spends 1 gold, which is what
                        // later identifies it in the ledger.
                        var body = n % 3 == 0
                            ? "{\"gid\":\"2\"}"
                            : $"{{\"episode_id\":{1 + n % 3},\"exp\":{n},\"is_complete\":0,\"point\":0,\"cash\":0,\"gold\":1,\"token\":0,\"inventory_items\":{{\"parts\":[{{\"name\":\"shank_basic\",\"amount\":{n}}}]}}}}";
                        var r = await Post(n % 3 == 0 ? "shop/set_user_gold_payment" : "episode/save_episode", body, token);
                        // Exchanges are left out of the count because they are checked by their
                        // paired ledger lines instead. A save refused with another code is not
                        // counted either.
                        if (r.GetProperty("error_code").GetInt32() == 0 && n % 3 != 0) Interlocked.Increment(ref acknowledged);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException)
                    {
                        // A request without a usable answer has an unknown outcome, so it is not
                        // counted. While the server still runs the worker goes on with the next n;
                        // once the process is gone it stops.
                        if (server.HasExited) return;
                    }
                }
            })).ToArray();

            await KillOnceAcknowledged(server, () => Volatile.Read(ref acknowledged), "saves", stop, workers);
        }
        finally
        {
            // Runs on a failed assertion too, so a burst that never reaches its target does not
            // leave the child process behind.
            ChildProcesses.End(server);
        }

        SqliteConnection.ClearAllPools();
        // Opening the file after the kill is what lets SQLite recover from its journal or
        // write-ahead log, so the queries below see the recovered state.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "atelier.db")}"))
        {
            c.Open();
            long Scalar(string sql) { using var cmd = c.CreateCommand(); cmd.CommandText = sql; return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture); }
            string Text(string sql) { using var cmd = c.CreateCommand(); cmd.CommandText = sql; return (string)cmd.ExecuteScalar()!; }

            Assert.Equal("ok", Text("PRAGMA integrity_check"));
            // Counts accounts whose stored balance differs from the sum of their ledger lines.
            // COALESCE matters for an account with no line in a currency: SUM is then NULL, the
            // comparison would be NULL as well, and a wrong balance would slip through uncounted.
            Assert.Equal(0, Scalar("""
                SELECT COUNT(*) FROM accounts a WHERE
                  a.gold <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.uid = a.uid AND l.currency = 'gold') OR
                  a.cash <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.uid = a.uid AND l.currency = 'cash') OR
                  a.token <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.uid = a.uid AND l.currency = 'token')
                """));
            // each gold exchange writes two ledger lines or none
            Assert.Equal(0, Scalar("SELECT COUNT(*) FROM (SELECT at, uid FROM ledger WHERE reason LIKE 'exchange:%' GROUP BY uid, at, reason HAVING COUNT(*) % 2 <> 0)"));
            // At least, not exactly: a save can be committed while the kill cuts off its reply,
            // which leaves a ledger line the client never counted.
            Assert.True(Scalar("SELECT COUNT(*) FROM ledger WHERE reason LIKE 'spend:%'") >= acknowledged, "an acknowledged save was lost");
            Assert.Equal(8, Scalar("SELECT COUNT(*) FROM accounts"));
        }
        // Disposed connections stay in the pool with the file open, which can block the deletion
        // on Windows. A directory that still cannot be deleted does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Every key must end up holding one complete body that its writer sent. The test therefore
    /// tracks, per key, which bodies are possible outcomes, and compares the files byte for byte.
    /// </summary>
    [Fact]
    public async Task A_kill_mid_burst_of_object_writes_keeps_every_acknowledged_object_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "atelier-kill-objects-" + Guid.NewGuid().ToString("N"));
        var output = new List<string>();
        var server = StartServer(dir, output);
        // per key: the last acknowledged body, and every body sent since whose answer never came (a put whose
        // connection broke as the server died may still have landed)
        var keys = new Dictionary<string, (byte[]? Acknowledged, List<byte[]> Pending)>();
        var acknowledged = 0;
        try
        {
            var baseUrl = await BaseUrlOf(server, output);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Task<JsonElement> Post(string path, string body, string? token) => PostJson(http, baseUrl, path, body, token);

            var writers = new List<(int Uid, string Key, string Secret, string Session)>();
            for (var i = 0; i < 8; i++)
            {
                var login = (await Post("auth/login", $"{{\"device_id\":\"kill-objects-{i}\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}}", null)).GetProperty("data");
                var token = login.GetProperty("userInfo").GetProperty("auth_token").GetString()!;
                var c = (await Post("auth/get_storage_credentials", "{}", token)).GetProperty("data");
                writers.Add((login.GetProperty("userInfo").GetProperty("uid").GetInt32(), c.GetProperty("access_key_id").GetString()!,
                    c.GetProperty("secret_access_key").GetString()!, c.GetProperty("session_token").GetString()!));
            }

            using var stop = new CancellationTokenSource();
            // each writer replaces its own few objects one write at a time, every body different
            var workers = writers.Select((w, wi) => Task.Run(async () =>
            {
                // The number in the key cycles through 1, 2 and 3, so a writer comes back to the
                // same key on every third write. The uid in the key separates the writers.
                for (var n = 0; !stop.IsCancellationRequested && n < 5000; n++)
                {
                    var key = ObjectKeys.Thumbnail(w.Uid, 1 + n % 3, big: true);
                    // Side length and shade both vary with n. The cast keeps the low eight bits:
                    // for n = 40 and wi = 0 the side is 4 and the shade is 280 - 256 = 24.
                    var body = S3Client.MakePng(4 + n % 5, 4 + n % 5, shade: (byte)(n * 7 + wi));
                    // The body is recorded before it is sent. Recorded afterwards, a put that
                    // landed just before the kill would be missing from the possible outcomes. The
                    // lock is needed although writers use different keys, because Dictionary does
                    // not support concurrent writes.
                    lock (keys)
                    {
                        // An unknown key yields a tuple of two nulls, hence the fallback to an
                        // empty list below.
                        var (ack, pending) = keys.GetValueOrDefault(key);
                        keys[key] = (ack, [.. pending ?? [], body]);
                    }
                    try
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Put, $"{baseUrl}atelier/{key}") { Content = new ByteArrayContent(body) };
                        SigV4.Sign(req, body, w.Key, w.Secret, w.Session, "us-east-1", DateTimeOffset.UtcNow);
                        using var res = await http.SendAsync(req);
                        // An OK makes this body the acknowledged one and empties the pending list.
                        // A writer sends its puts one after another, so bodies from before this
                        // one no longer count as outcomes.
                        lock (keys)
                        {
                            // a refused put must not land, so only an answerless one stays a possible outcome
                            if (res.StatusCode == HttpStatusCode.OK) keys[key] = (body, []);
                            else keys[key].Pending.Remove(body);
                        }
                        if (res.StatusCode != HttpStatusCode.OK) continue;
                        Interlocked.Increment(ref acknowledged);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The body stays in the pending list here, since the put may or may not
                        // have landed.
                        if (server.HasExited) return;
                    }
                }
            })).ToArray();

            await KillOnceAcknowledged(server, () => Volatile.Read(ref acknowledged), "objects", stop, workers);
        }
        finally
        {
            ChildProcesses.End(server);
        }

        // Objects are read as plain files, with the key as the path below this directory. A change
        // to the storage layout has to be followed here.
        var root = Path.Combine(dir, "objects", "atelier");
        foreach (var (key, (ack, pending)) in keys)
        {
            var path = Path.Combine(root, key);
            if (ack is null)
            {
                // never acknowledged: absent, or one of the writes under way arrived whole
                if (File.Exists(path)) Assert.Contains(pending, p => p.AsSpan().SequenceEqual(File.ReadAllBytes(path)));
                continue;
            }
            Assert.True(File.Exists(path), key + " was acknowledged and is gone");
            var kept = File.ReadAllBytes(path);
            // If A was acknowledged and B was sent without an answer, the file may hold all of A
            // or all of B. A truncated file or a mixture of the two matches neither and fails.
            Assert.True(kept.AsSpan().SequenceEqual(ack) || pending.Any(p => kept.AsSpan().SequenceEqual(p)),
                key + " holds neither its acknowledged body nor one under way");
        }
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Kills the server once 200 writes are acknowledged, then lets the writers see it go.</summary>
    static async Task KillOnceAcknowledged(System.Diagnostics.Process server, Func<int> acknowledged, string what,
        CancellationTokenSource stop, Task[] workers)
    {
        // The deadline turns a server that accepts nothing into a failed assertion rather than an
        // endless wait.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (acknowledged() < 200)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the burst never reached 200 acknowledged {what}");
            await Task.Delay(5);
        }
        // The kill comes before the cancellation so that writers are still sending when the
        // process dies. In the other order the burst could drain first, and the test would only
        // kill an idle server.
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
        stop.Cancel();
        // Rethrows any exception a worker did not expect. After this no worker touches the shared
        // state, so the caller may read it without the lock.
        await Task.WhenAll(workers);
    }

    /// <summary>
    /// Port 0 asks the system for a free port, so runs side by side do not collide. The port is
    /// known only from the child's output, which BaseUrlOf reads.
    /// </summary>
    static System.Diagnostics.Process StartServer(string dir, List<string> output) => ChildProcesses.Start("dotnet", new[]
    {
        Path.Combine(AppContext.BaseDirectory, "Atelier.LocalServer.dll"),
        "--data-dir", dir, "--port", "0", "--content", TestServer.FixtureSpec, "--seed", Path.Combine(dir, "none"),
    }, output);

    /// <summary>
    /// Takes what follows "listening " in the output and appends a slash, so callers pass paths
    /// without a leading one. Fails if the line does not come within 30 seconds.
    /// </summary>
    static async Task<string> BaseUrlOf(System.Diagnostics.Process server, List<string> output)
    {
        var line = await ChildProcesses.WaitForLine(output, l => l.StartsWith("listening ", StringComparison.Ordinal), server, TimeSpan.FromSeconds(30));
        return line["listening ".Length..].Trim() + "/";
    }

    /// <summary>
    /// The HTTP status is not looked at; callers read error_code from the body. An answer that is
    /// not JSON throws JsonException, which the save burst catches. Clone detaches the element from
    /// its document, so it can outlive this method.
    /// </summary>
    static async Task<JsonElement> PostJson(HttpClient http, string baseUrl, string path, string body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
