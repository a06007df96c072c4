using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Atelier.LocalServer.Tests;

/// <summary>What keeps throwaway accounts, old logins, big bodies and stray signals from wearing the server down.</summary>
public sealed class LimitTests
{
    static string GuestLogin(string device) => "{\"device_id\":\"" + device + "\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}";

    [Fact]
    public async Task New_accounts_come_at_the_set_pace_while_known_players_still_log_in()
    {
        await using var s = await TestServer.StartAsync(o => o.Limits.NewAccountsPerMinute = 3);
        for (var i = 0; i < 3; i++) Wire.Ok(await s.PostAsync("/auth/login", GuestLogin("new-" + i), withToken: false));
        Assert.Equal(7, Wire.Code(await s.PostAsync("/auth/login", GuestLogin("new-3"), withToken: false)));
        Wire.Ok(await s.PostAsync("/auth/login", GuestLogin("new-0"), withToken: false));
        Assert.Equal(3, s.Context.Db.Read(q => q.Long("SELECT COUNT(*) FROM accounts")));
        lock (s.LogLines) Assert.Single(s.LogLines, l => l.Contains("new account from", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Likes_come_at_the_set_pace_per_player()
    {
        await using var s = await TestServer.StartAsync(o => o.Limits.LikesPerMinute = 4);
        var (owner, ownerToken) = await s.LoginAsync("owner");
        Wire.Ok(await s.PostAsync("/episode/save_episode", RuleTests.Save(2, 1, 4f), ownerToken));
        var (_, fan) = await s.LoginAsync("fan");
        var (_, other) = await s.LoginAsync("other");
        var like = $"{{\"episode_uid\":{owner},\"episode_id\":2}}";
        for (var i = 0; i < 4; i++) Wire.Ok(await s.PostAsync("/episode/set_user_like", like, fan));
        Assert.Equal(7, Wire.Code(await s.PostAsync("/episode/set_user_like", like, fan)));
        Assert.Equal(1, Wire.Ok(await s.PostAsync("/episode/set_user_like", like, other)).GetProperty("like_count").GetInt32());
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
