/*
 * Looks for device ids and tokens in the files a server leaves on disk, rather than in its
 * replies. Each test starts its own server and sends it logins or analytics posts. Two of them
 * then stop the server while keeping its data directory and search the raw bytes of every file in
 * it. Such a test has to delete the directory itself.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Tests;

/// <summary>A guest's device id logs it in, so it is kept and written nowhere in the clear.</summary>
public sealed class CredentialStorageTests
{
    const string Device = "5b0c3a4e-1f2d-4c8e-9a7b-2d6f1e0c9b8a";

    /// <summary>
    /// Latin-1 maps each byte to one character, so binary database files can be searched for ASCII
    /// text without decoding errors.
    /// </summary>
    static string AllText(string dir)
    {
        // Pooled connections can keep database files open after use, which could block reading or
        // deleting them.
        SqliteConnection.ClearAllPools();
        var sb = new StringBuilder();
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            sb.Append(Encoding.Latin1.GetString(File.ReadAllBytes(f)));
        return sb.ToString();
    }

    [Fact]
    public async Task Analytics_posts_lose_their_credentials_and_device_ids_at_any_depth()
    {
        await using var s = await TestServer.StartAsync();
        var (_, token) = await s.LoginAsync(Device);
        // With three dollar signs only triple braces insert a value, so the JSON's own braces stay
        // literal. The secrets sit at the top level, inside event_params and inside an array below
        // it.
        var post = $$$"""{"token":"{{{token}}}","device_id":"{{{Device}}}","custom_user_id":"7","event_name":"first_submit","event_params":{"step":3,"auth_token":"{{{token}}}","inner":[{"login_device_id":"{{{Device}}}"}]}}""";
        using (var res = await s.Http.PostAsync(s.BaseUrl + "index.php", new StringContent(post, Encoding.UTF8, "application/json")))
            Assert.Equal(200, (int)res.StatusCode);
        var log = await File.ReadAllTextAsync(Path.Combine(s.DataDir, "analytics.log"));
        Assert.Contains("first_submit", log);
        Assert.Contains("\"step\":3", log);
        // The hash must be there in place of the id, so posts from one device can still be
        // matched.
        Assert.Contains(Game.Accounts.HashDeviceId(Device), log);
        Assert.DoesNotContain(Device, log);
        Assert.DoesNotContain(token, log);
        // The server is stopped before the search, so that its files are closed. The await using
        // disposes it again at the end, so a second dispose has to be harmless.
        await s.DisposeAsyncKeepData();
        var everything = AllText(s.DataDir);
        Assert.DoesNotContain(Device, everything);
        Assert.DoesNotContain(token, everything);
        Directory.Delete(s.DataDir, recursive: true);
    }

    [Fact]
    public async Task The_analytics_log_rotates_at_its_cap_and_keeps_a_bounded_number_of_files()
    {
        await using var s = await TestServer.StartAsync(o => { o.AnalyticsMaxBytes = 4096; o.AnalyticsKeepFiles = 2; });
        // Forty posts of over 900 bytes make more than 36,000 bytes, while three files of 4096
        // hold 12,288. The log must therefore rotate often enough to drop old files.
        var body = "{\"event_name\":\"e\",\"event_params\":{\"pad\":\"" + new string('x', 900) + "\"}}";
        for (var i = 0; i < 40; i++)
            using (var res = await s.Http.PostAsync(s.BaseUrl + "index.php", new StringContent(body, Encoding.UTF8, "application/json")))
                Assert.Equal(200, (int)res.StatusCode);
        var files = Directory.GetFiles(s.DataDir, "analytics.log*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "analytics.log", "analytics.log.1", "analytics.log.2" }, files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(s.DataDir, f!)).Length <= 4096));
    }

    [Fact]
    public async Task Only_a_hash_of_the_device_id_is_stored_and_old_rows_are_hashed_on_upgrade()
    {
        // Declared outside the block because the second server has to open the directory of the
        // first.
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
            // Marks the database as having the older schema version, so that the next start runs
            // the upgrade.
            await s.Context.Db.WriteAsync(q => q.Exec("PRAGMA user_version = 2"));
            await s.DisposeAsyncKeepData();
        }
        // Proves that the clear id really is on disk. Without this the last check could pass with
        // no upgrade at all.
        Assert.Contains(Device, AllText(dir));
        await using (var again = await TestServer.StartAsync(o => o.DataDir = dir))
        {
            // The same uid shows that the upgraded row still matches a login, so the guest keeps
            // the account.
            Assert.Equal(uid, (await again.LoginAsync(Device)).Uid);
            await again.DisposeAsyncKeepData();
        }
        // The search covers raw bytes, so remains of the old value in unused database pages or
        // side files would count too.
        Assert.DoesNotContain(Device, AllText(dir));
        Directory.Delete(dir, recursive: true);
    }
}
