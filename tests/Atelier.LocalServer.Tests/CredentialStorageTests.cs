/*
 * Starts real test servers on their own data directories and checks what reaches the disk: device
 * ids, tokens and store keys must not appear there in readable form. The tests log in and post
 * over HTTP, stop the server with `DisposeAsyncKeepData`, and search the raw files through
 * `AllText`. A test that keeps the data this way deletes the directory itself. The rest covers the
 * size and number of analytics logs, the hashing of older rows at start, and the server key file
 * with its permissions.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Tests;

/// <summary>A guest's device id logs it in, so it is kept and written nowhere in the clear.</summary>
public sealed class CredentialStorageTests
{
    /// <summary>
    /// Long and distinctive, so finding this text in a file means that the id itself was written
    /// there.
    /// </summary>
    const string Device = "5b0c3a4e-1f2d-4c8e-9a7b-2d6f1e0c9b8a";

    static string AllText(string dir)
    {
        // Pooled connections keep database files open after use; clearing the pools closes them
        // before the files are read.
        SqliteConnection.ClearAllPools();
        var sb = new StringBuilder();
        // Latin-1 turns each byte into one character, so binary database files can be searched for
        // ASCII text without bytes being lost to decoding. The recursive listing also takes in
        // side files next to the database.
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            sb.Append(Encoding.Latin1.GetString(File.ReadAllBytes(f)));
        return sb.ToString();
    }

    /// <summary>
    /// Each row holds a name for failure messages, a post, the texts the log must contain and those
    /// it must not. Names in braces are filled in by the test, since tokens, uids and keys exist
    /// only after a login. The rows tell two outcomes apart: an unknown field vanishes with its
    /// value, while a known field with a suspicious text stays and reads `(redacted)`. An object
    /// where text belongs is dropped, as with `step` in the last row.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Posts => new()
    {
        // the game's own posts, kept but for the client token and with the device id hashed
        { "the first start", """{"token":"local","device_id":"{device}","custom_user_id":"","event_name":"user_engagement","event_params":""}""",
            ["\"event_name\":\"user_engagement\"", "\"event_params\":\"\"", "{hash}"], ["local", "{device}"] },
        { "a progress step", """{"token":"local","device_id":"{device}","custom_user_id":"{uid}","event_name":"progress","event_params":{"step":3}}""",
            ["\"event_params\":{\"step\":3}", "\"custom_user_id\":\"{uid}\""], ["{device}"] },
        { "an ad shown", """{"token":"local","device_id":"{device}","custom_user_id":"{uid}","event_name":"ad_impression","event_params":{"type":"rewarded"}}""",
            ["\"type\":\"rewarded\""], ["{device}"] },
        // what the game never sends, or values that would log someone in
        { "credentials under other names at any depth", """{"event_name":"progress","event_params":{"step":3,"auth_token":"{token}","inner":[{"login_device_id":"{device}"}]},"uuid":"{device}","k":"{secret}"}""",
            ["\"step\":3"], ["{token}", "{device}", "{secret}", "uuid", "inner", "\"k\""] },
        { "a bearer token inside a text", """{"event_name":"progress","event_params":"my token is {token} ok"}""",
            ["\"event_params\":\"(redacted)\""], ["{token}", "my token"] },
        { "a device id inside a text", """{"device_id":"{device}","event_name":"seen {device} here"}""",
            ["\"event_name\":\"(redacted)\""], ["{device}"] },
        { "another guest's device id inside a text", """{"device_id":"someone-else","custom_user_id":"dev={device}"}""",
            ["\"custom_user_id\":\"(redacted)\""], ["{device}"] },
        { "a short device id of a known guest inside a text", """{"device_id":"x","event_name":"from tiny-dev now"}""",
            ["\"event_name\":\"(redacted)\""], ["tiny-dev"] },
        { "a store key and secret in the parameters", """{"event_name":"progress","event_params":{"type":"{access}","step":"{secret}"}}""",
            ["\"event_params\":{\"step\":\"(redacted)\",\"type\":\"(redacted)\"}"], ["{access}", "{secret}"] },
        { "a text of many pieces, not one the game writes", """{"event_name":"alpha bravo charlie delta echo foxtrot golf hotel india juliet kilo lima mike november oscar papa quebec seventeen"}""",
            ["\"event_name\":\"(redacted)\""], ["seventeen"] },
        { "objects where the game sends text", """{"event_name":{"a":"b"},"custom_user_id":[1,2],"event_params":{"step":{"x":1}}}""",
            ["\"event_params\":{}"], ["\"a\"", "[1,2]", "\"x\""] },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public async Task Analytics_keep_only_what_the_game_posts_and_nothing_that_logs_anyone_in(string name, string post, string[] kept, string[] dropped)
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync(Device);
        // Makes `tiny-dev` a known guest, which the row with the short device id relies on.
        await s.LoginAsync("tiny-dev");
        var c = Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
        // Applied to the post and to the expected texts alike, so both carry the same live values:
        // with uid 7, `{uid}` becomes 7 in each. The hash comes from the server's own function,
        // and text without placeholders passes unchanged.
        string Fill(string text) => text.Replace("{device}", Device).Replace("{token}", token).Replace("{uid}", uid.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{hash}", Game.Accounts.HashDeviceId(Device)).Replace("{access}", c.GetProperty("access_key_id").GetString())
            .Replace("{secret}", c.GetProperty("secret_access_key").GetString());
        // Posts with forbidden content must still be answered with 200; the cleaning shows only in
        // the log.
        using (var res = await s.Http.PostAsync(s.BaseUrl + "index.php", new StringContent(Fill(post), Encoding.UTF8, "application/json")))
            Assert.Equal(200, (int)res.StatusCode);
        // Read straight after the response, so the server must have written the entry before it
        // answers.
        var log = await File.ReadAllTextAsync(Path.Combine(s.DataDir, "analytics.log"));
        Assert.All(kept, k => Assert.True(log.Contains(Fill(k), StringComparison.Ordinal), $"{name}: {Fill(k)} missing from {log}"));
        Assert.All(dropped, d => Assert.False(log.Contains(Fill(d), StringComparison.Ordinal), $"{name}: {Fill(d)} kept in {log}"));
        // The server has to stop before its files are searched, but the directory must outlive it,
        // hence the explicit delete at the end.
        await s.DisposeAsyncKeepData();
        var everything = AllText(s.DataDir);
        // This search covers the whole data directory, database included, and not just the
        // analytics log.
        Assert.DoesNotContain(Device, everything);
        Assert.DoesNotContain(token, everything);
        Directory.Delete(s.DataDir, recursive: true);
    }

    [Fact]
    public async Task The_analytics_log_rotates_at_its_cap_and_keeps_a_bounded_number_of_files()
    {
        await using var s = await TestServer.StartAsync(o => { o.AnalyticsMaxBytes = 4096; o.AnalyticsKeepFiles = 2; });
        // Each body is 936 bytes, so forty posts come to 37,440 bytes, while three files of 4096
        // bytes hold 12,288. The log must therefore rotate repeatedly and discard old entries.
        var body = "{\"event_name\":\"e\",\"event_params\":\"" + new string('x', 900) + "\"}";
        for (var i = 0; i < 40; i++)
            using (var res = await s.Http.PostAsync(s.BaseUrl + "index.php", new StringContent(body, Encoding.UTF8, "application/json")))
                Assert.Equal(200, (int)res.StatusCode);
        // The wildcard would also catch a surplus `analytics.log.3`. The two kept files are
        // counted besides the current one, and sorting makes the comparison independent of listing
        // order.
        var files = Directory.GetFiles(s.DataDir, "analytics.log*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "analytics.log", "analytics.log.1", "analytics.log.2" }, files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(s.DataDir, f!)).Length <= 4096));
    }

    [Fact]
    public async Task Only_a_hash_of_the_device_id_is_stored_and_old_rows_are_hashed_on_upgrade()
    {
        var dir = "";
        int uid;
        await using (var s = await TestServer.StartAsync())
        {
            dir = s.DataDir;
            (uid, _) = await s.LoginAsync(Device);
            Assert.Equal("", Wire.Ok(await s.PostAsync("/auth/login", "{\"device_id\":\"" + Device + "\",\"auth_platform\":\"guest\",\"auth_id\":\"guest\"}", withToken: false))
                .GetProperty("userInfo").GetProperty("login_device_id").GetString());
            // put the database back as an older server left it: the device id in the clear
            await s.Context.Db.WriteAsync(q => q.Exec("UPDATE identities SET provider_id = $d WHERE uid = $u; UPDATE accounts SET login_device_id = $d WHERE uid = $u",
                ("$d", Device), ("$u", uid)));
            // The lower schema number makes the next start treat the database as an older one and
            // run the hashing step.
            await s.Context.Db.WriteAsync(q => q.Exec("PRAGMA user_version = 2"));
            await s.DisposeAsyncKeepData();
        }
        // Proves that the search does find a readable id in these files; without this, the
        // negative check at the end could pass for the wrong reason.
        Assert.Contains(Device, AllText(dir));
        await using (var again = await TestServer.StartAsync(o => o.DataDir = dir))
        {
            // The same uid shows that the login found the upgraded row by its hash and did not
            // create a new account.
            Assert.Equal(uid, (await again.LoginAsync(Device)).Uid);
            await again.DisposeAsyncKeepData();
        }
        // Stricter than a query: SQLite can leave old bytes in free pages or in its write-ahead
        // log after an update, and such remains would fail this check too.
        Assert.DoesNotContain(Device, AllText(dir));
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // an interrupted earlier write left a temp file anyone may read
    public void The_server_key_is_made_once_for_its_owner_alone_and_kept(bool staleTemp)
    {
        var dir = Directory.CreateTempSubdirectory("atelier-key-").FullName;
        try
        {
            var path = Path.Combine(dir, "server.key");
            if (staleTemp)
            {
                File.WriteAllBytes(path + ".tmp", new byte[32]);
                // The mode is rw-r--r--, readable by group and others. If the key were written
                // into this file with its mode kept, the permission check below would fail.
                // Windows has no such modes, so the call is skipped there.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_100_100);
            }
            var key = Store.StorageCredentials.LoadOrCreateServerKey(path);
            Assert.Equal(32, key.Length);
            // The second call must return the same bytes, as a fresh key on each start would not
            // match anything made with the earlier one.
            Assert.Equal(key, Store.StorageCredentials.LoadOrCreateServerKey(path));
            // Compares the exact mode, so any extra permission bit fails, as does a missing one.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
