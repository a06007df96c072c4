using Amazon.Runtime;
using Atelier.LocalServer.Store;
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Tests;

/// <summary>Embedding, the schema version and what the logs may hold.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task Two_embedded_servers_get_their_own_free_loopback_ports()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        Assert.Equal("127.0.0.1", a.BaseUrl.Host);
        Assert.NotEqual(a.BaseUrl.Port, b.BaseUrl.Port);
        Assert.Equal("ok", await b.Http.GetStringAsync(b.BaseUrl + "health"));
    }

    [Fact]
    public async Task Log_lines_never_hold_tokens_or_secrets()
    {
        await using var s = await TestServer.StartAsync();
        var (uid, token) = await s.LoginAsync("device-a");
        var c = Wire.Ok(await s.PostAsync("/auth/get_storage_credentials", "{}", token));
        var secret = c.GetProperty("secret_access_key").GetString()!;
        var session = c.GetProperty("session_token").GetString()!;
        using var s3 = S3Client.Make(s.BaseUrl.ToString().TrimEnd('/'), new SessionAWSCredentials(c.GetProperty("access_key_id").GetString(), secret, session));
        await S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Picture(uid), S3Client.Png, "image/png");
        await Assert.ThrowsAnyAsync<Amazon.S3.AmazonS3Exception>(() => S3Client.PutAsync(s3, s.Options.Bucket, ObjectKeys.Picture(uid + 1), S3Client.Png, "image/png"));
        await s.PostAsync("/episode/save_episode", "{\"uid\":999,\"episode_id\":1}", token);
        await s.PostAsync("/episode/save_episode", "{oops", token);

        string[] lines;
        lock (s.LogLines) lines = s.LogLines.ToArray();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            Assert.DoesNotContain(token, line);
            Assert.DoesNotContain(secret, line);
            Assert.DoesNotContain(session, line);
        }
    }

    [Fact]
    public async Task The_schema_version_is_kept_and_a_newer_database_is_not_opened()
    {
        string dir;
        await using (var s = await TestServer.StartAsync())
        {
            dir = s.DataDir;
            await s.DisposeAsyncKeepData();
        }
        var db = Path.Combine(dir, "atelier.db");
        long Version()
        {
            using var c = new SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            return (long)cmd.ExecuteScalar()!;
        }
        Assert.Equal(Data.Migrations.Latest, Version());
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA user_version = {Data.Migrations.Latest + 1}";
            cmd.ExecuteNonQuery();
        }
        await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(o => o.DataDir = dir));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task A_missing_tables_file_serves_empty_tables_with_a_log_line()
    {
        await using var s = await TestServer.StartAsync(o => o.ContentFile = "/nonexistent/spec_data.json");
        var versions = Wire.Ok(await s.PostAsync("/spec/get_spec_data_version", "{}", withToken: false));
        Assert.Equal(0, versions.GetProperty("spec_data_version").GetArrayLength());
        lock (s.LogLines) Assert.Contains(s.LogLines, l => l.Contains("could not be read", StringComparison.Ordinal));
    }
}
