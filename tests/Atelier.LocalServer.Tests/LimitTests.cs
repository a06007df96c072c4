using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Atelier.LocalServer.Tests;

/// <summary>What keeps throwaway accounts, old logins, big bodies and stray signals from wearing the server down.</summary>
public sealed class LimitTests
{
    static string GuestLogin(string device) => "{\"device_id\":\"" + device + "\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}";

    /// <summary>A client whose connections come from the given loopback address (any of 127.0.0.0/8 is the machine's own).</summary>
    static HttpClient From(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(10) };

    static IPAddress Loopback(int i) => new(new byte[] { 127, 0, (byte)(i / 200 + 1), (byte)(i % 200 + 2) });

    static async Task<JsonElement> Post(HttpClient http, TestServer s, string path, string json, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, s.BaseUrl + path.TrimStart('/')) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Theory]
    [InlineData("one address within its pace", 1, 3, 3, 30, 3)]
    [InlineData("one address past its pace", 1, 6, 3, 30, 3)]
    [InlineData("50 addresses, one new account each, past the server's budget", 50, 1, 3, 20, 20)]
    [InlineData("50 addresses, each at its own pace, past the server's budget", 50, 3, 3, 20, 20)]
    public async Task New_accounts_are_held_to_a_pace_per_address_and_a_budget_for_the_server(string name, int addresses, int perAddress, int addressPace, int serverBudget, int made)
    {
        await using var s = await TestServer.StartAsync(o => { o.Limits.NewAccountsPerMinute = addressPace; o.Limits.NewAccountsPerMinuteTotal = serverBudget; });
        var clients = Enumerable.Range(0, addresses).Select(i => From(Loopback(i))).ToList();
        try
        {
            var tries = await Task.WhenAll(clients.SelectMany((c, i) => Enumerable.Range(0, perAddress).Select(async n =>
                (Device: $"new-{i}-{n}", Code: Wire.Code(await Post(c, s, "/auth/login", GuestLogin($"new-{i}-{n}")))))));
            var codes = tries.Select(t => t.Code).ToArray();
            Assert.True(made == codes.Count(c => c == 0), name);
            Assert.All(codes, c => Assert.True(c is 0 or 7, name));
            Assert.Equal(made, s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM accounts")));
            // a player who has an account still logs in, from any address
            Wire.Ok(await Post(clients[^1], s, "/auth/login", GuestLogin(tries.First(t => t.Code == 0).Device)));
            lock (s.LogLines) Assert.Equal(codes.Count(c => c == 7), s.LogLines.Count(l => l.Contains("new account from", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Theory]
    [InlineData("a few fans of one design", 4, 30, 10, 4)]
    [InlineData("50 throwaway accounts on one design", 50, 30, 10, 10)]
    [InlineData("one player liking past their pace", 1, 4, 10, 4)]
    public async Task Likes_are_held_to_a_pace_per_player_and_per_liked_design(string name, int fans, int playerPace, int designPace, int counted)
    {
        await using var s = await TestServer.StartAsync(o => { o.Limits.LikesPerMinute = playerPace; o.Limits.LikesPerDesignPerMinute = designPace; });
        var (owner, ownerToken) = await s.LoginAsync("owner");
        Wire.Ok(await s.PostAsync("/episode/save_episode", RuleTests.Save(2, 1, 4f), ownerToken));
        Wire.Ok(await s.PostAsync("/episode/save_episode", RuleTests.Save(3, 1, 4f), ownerToken));
        var clients = Enumerable.Range(0, fans).Select(i => From(Loopback(i))).ToList();
        try
        {
            var tokens = new List<string>();
            foreach (var (c, i) in clients.Select((c, i) => (c, i)))
                tokens.Add(Wire.Ok(await Post(c, s, "/auth/login", GuestLogin("fan-" + i))).GetProperty("userInfo").GetProperty("auth_token").GetString()!);
            var like = $"{{\"episode_uid\":{owner},\"episode_id\":2}}";
            // one fan alone toggles on and off; many fans each like once
            var tries = fans == 1 ? 6 : 1;
            var codes = new List<int>();
            for (var i = 0; i < fans; i++)
                for (var t = 0; t < tries; t++)
                    codes.Add(Wire.Code(await Post(clients[i], s, "/episode/set_user_like", like, tokens[i])));
            Assert.True(counted == codes.Count(c => c == 0), name);
            Assert.All(codes, c => Assert.True(c is 0 or 7, name));
            var likes = s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM likes WHERE owner_uid = $o AND episode_id = 2", ("$o", owner)));
            Assert.Equal(fans == 1 ? 0 : counted, likes);
            // a newcomer likes the owner's other design as usual
            var late = Wire.Ok(await Post(clients[0], s, "/auth/login", GuestLogin("late-fan"))).GetProperty("userInfo").GetProperty("auth_token").GetString()!;
            Assert.Equal(1, Wire.Ok(await Post(clients[0], s, "/episode/set_user_like", $"{{\"episode_uid\":{owner},\"episode_id\":3}}", late)).GetProperty("like_count").GetInt32());
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task Tokens_expire_and_a_login_retires_the_oldest_beyond_the_kept_few()
    {
        await using var s = await TestServer.StartAsync(o => { o.Limits.SessionsPerPlayer = 2; o.Limits.TokenLifetime = TimeSpan.FromDays(1); });
        var (_, first) = await s.LoginAsync("device-a");
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        var (_, second) = await s.LoginAsync("device-a");
        Assert.Equal(0, Wire.Code(await s.PostAsync("/task/get_user_task", "{}", first)));
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        var (_, third) = await s.LoginAsync("device-a");
        Assert.Equal(2, Wire.Code(await s.PostAsync("/task/get_user_task", "{}", first)));
        Assert.Equal(0, Wire.Code(await s.PostAsync("/task/get_user_task", "{}", second)));
        s.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(2, Wire.Code(await s.PostAsync("/task/get_user_task", "{}", third)));
        var accounts = new Game.Accounts(s.Context);
        Assert.Equal(2, await accounts.PruneAsync());
        Assert.Equal(0, s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM sessions")));
    }

    public static TheoryData<string, bool, int> Bodies => new()
    {
        { "/episode/save_episode", false, 2 * 1024 * 1024 },
        { "/episode/save_episode", true, 2 * 1024 * 1024 },
        { "/episode/save_episode", true, 20 * 1024 * 1024 },
        { "/auth/login", true, 20 * 1024 * 1024 },
        { "/index.php", true, 20 * 1024 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_over_the_limit_is_a_bad_request_whatever_its_size_or_transfer(string path, bool chunked, int size)
    {
        await using var s = await TestServer.StartAsync();
        var (_, token) = await s.LoginAsync("device-a");
        var before = await s.BalancesAsync(1);
        var body = new byte[size];
        Array.Fill(body, (byte)' ');
        body[0] = (byte)'{';
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var req = new HttpRequestMessage(HttpMethod.Post, s.BaseUrl + path.TrimStart('/')) { Content = content };
        req.Headers.TransferEncodingChunked = chunked;
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        HttpResponseMessage res;
        try { res = await s.Http.SendAsync(req); }
        catch (HttpRequestException) { res = null!; } // the server may close the connection once it has answered
        if (res is not null)
        {
            using (res)
            {
                if (path == "/index.php") Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
                else Assert.Equal(1, JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("error_code").GetInt32());
            }
        }
        Assert.Equal(before, await s.BalancesAsync(1));
        lock (s.LogLines) Assert.DoesNotContain(s.LogLines, l => l.Contains("Unhandled", StringComparison.OrdinalIgnoreCase) || l.Contains("failed", StringComparison.Ordinal));
        // on a new connection: the pooled one may be the one the server just closed
        using var fresh = new HttpClient();
        Assert.Equal("ok", await fresh.GetStringAsync(s.BaseUrl + "health"));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task The_server_alone_stops_cleanly_on_a_signal(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "atelier-signal-" + Guid.NewGuid().ToString("N"));
        var output = new List<string>();
        // env gives the server default signal dispositions even when this runner inherited an ignored SIGINT
        var server = ChildProcesses.Start("env", new[]
        {
            "--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "Atelier.LocalServer.dll"),
            "--data-dir", dir, "--port", "0", "--content", TestServer.FixtureSpec, "--seed", Path.Combine(dir, "none"),
        }, output);
        try
        {
            var line = await ChildProcesses.WaitForLine(output, l => l.StartsWith("listening ", StringComparison.Ordinal), server, TimeSpan.FromSeconds(30));
            var url = new Uri(line["listening ".Length..].Trim());
            using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-" + signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                await kill.WaitForExitAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await server.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, server.ExitCode);
            lock (output)
            {
                Assert.Contains("stopped", output);
                Assert.DoesNotContain(output, l => l.Contains("Exception", StringComparison.Ordinal));
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            await Assert.ThrowsAnyAsync<Exception>(() => http.GetStringAsync(new Uri(url, "health")));
        }
        finally
        {
            ChildProcesses.End(server);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Every refusal leaves one short log line: where, whose and which rule.</summary>
public sealed class RefusalLogTests
{
    // each case: what it does with a logged-in player (uid, token), whether the line names the player, and a word of its rule
    public static TheoryData<string, Func<TestServer, int, string, Task>, bool, string> Refusals => new()
    {
        { "a score the rule cannot give", (s, _, t) => s.PostAsync("/episode/save_episode", RuleTests.Save(2, 1, 9f), t), true, "score" },
        { "a body that is not the record", (s, _, t) => s.PostAsync("/episode/save_episode", "{\"episode_id\":\"two\"}", t), true, "JSON" },
        { "a missing token", (s, _, _) => s.PostAsync("/task/get_user_task", "{}", withToken: false), false, "bearer token" },
        { "another player's uid in the body", (s, u, t) => s.PostAsync("/task/get_user_task", $"{{\"uid\":{u + 1}}}", t), true, "body uid" },
        { "a gold exchange past the balance", async (s, u, t) =>
            {
                await s.Context.Db.WriteAsync(q => q.Exec("UPDATE accounts SET gold = 0 WHERE uid = $u", ("$u", u)));
                await s.PostAsync("/shop/set_user_gold_payment", "{\"gid\":\"1\"}", t);
            }, true, "gold" },
        { "a second daily reward", async (s, _, t) =>
            {
                await s.PostAsync("/shop/set_user_daily_reward", "{}", t);
                await s.PostAsync("/shop/set_user_daily_reward", "{}", t);
            }, true, "daily reward" },
        { "a like of a design never submitted", (s, u, t) => s.PostAsync("/episode/set_user_like", $"{{\"episode_uid\":{u + 1},\"episode_id\":2}}", t), true, "not submitted" },
        { "a reward of a task not done", (s, _, t) => s.PostAsync("/task/set_user_task_reward", "{\"tid\":1}", t), true, "task" },
        { "a path that names nothing, long", async (s, _, _) => (await s.Http.PostAsync(s.BaseUrl + new string('p', 3000), new StringContent("{}"))).Dispose(), false, "path" },
        { "a table nobody has", (s, _, _) => s.PostAsync("/spec/get_spec_data", "{\"data\":\"" + new string('x', 5000) + "\"}", withToken: false), false, "unknown table" },
        { "a store key outside the layout, long", async (s, u, t) =>
            {
                var s3 = await StoreClient(s, t);
                await Assert.ThrowsAnyAsync<Amazon.S3.AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, $"user/{u}/" + new string('k', 2000) + ".png", S3Client.Thumbnail, "image/png"));
            }, true, "InvalidArgument" },
        { "a store object its key does not allow", async (s, u, t) =>
            {
                var s3 = await StoreClient(s, t);
                await Assert.ThrowsAnyAsync<Amazon.S3.AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, $"user/{u}/data_2.json", "{\"id\":2}"u8.ToArray(), "application/json"));
            }, true, "design" },
    };

    static async Task<Amazon.S3.AmazonS3Client> StoreClient(TestServer s, string token)
    {
        var c = Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
        return S3Client.Make(c.GetProperty("service_url").GetString()!,
            new Amazon.Runtime.SessionAWSCredentials(c.GetProperty("access_key_id").GetString(), c.GetProperty("secret_access_key").GetString(), c.GetProperty("session_token").GetString()));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_logs_one_bounded_line_with_the_player_and_the_rule(string name, Func<TestServer, int, string, Task> refused, bool namesPlayer, string rule)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync("device-a");
        lock (s.LogLines) s.LogLines.Clear();
        await refused(s, uid, token);
        string[] lines;
        lock (s.LogLines) lines = s.LogLines.Where(l => l.Contains("refused", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.True(line.Contains(rule, StringComparison.Ordinal), $"{name}: {line}");
        Assert.True(line.Contains($" of {(namesPlayer ? uid.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")} refused", StringComparison.Ordinal), $"{name}: {line}");
        Assert.True(line.Length <= 600, $"{name}: a line of {line.Length} characters");
        Assert.DoesNotContain(token, line);
    }
}
