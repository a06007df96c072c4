using Amazon.Runtime;

namespace Atelier.LocalServer.Tests;

/// <summary>Runs only when the independent S3 peer is installed (npm ci in tests/s3peer).</summary>
public sealed class S3PeerFactAttribute : FactAttribute
{
    public static string Script => Path.Combine(ChildProcesses.RepoRoot, "tests", "s3peer", "node_modules", "s3rver", "bin", "s3rver.js");

    public S3PeerFactAttribute()
    {
        string? why = null;
        try
        {
            if (!File.Exists(Script)) why = "the S3 peer is not installed: run `npm ci` in tests/s3peer";
        }
        catch (InvalidOperationException e) { why = e.Message; }
        if (why is null && !OnPath("node")) why = "node is not on the PATH";
        if (why is not null) Skip = why;
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, name)) || File.Exists(Path.Combine(d, name + ".exe")));
}

/// <summary>The client configuration the game uses, against an independent S3 implementation.</summary>
public sealed class S3PeerTests
{
    [S3PeerFact]
    public async Task The_game_client_configuration_round_trips_against_the_peer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "atelier-s3peer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var port = ChildProcesses.FreePort();
        var output = new List<string>();
        const string bucket = "atelier";
        var peer = ChildProcesses.Start("node", new[] { S3PeerFactAttribute.Script, "-d", dir, "-a", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--configure-bucket", bucket }, output);
        try
        {
            await ChildProcesses.WaitForPort(port, peer, TimeSpan.FromSeconds(20));
            // the peer's key pair from its settings; the game's session credentials have the same shape
            var (keyId, secret) = Atelier.Tests.S3Peer.S3PeerSettings.Keys(Atelier.Tests.S3Peer.S3PeerSettings.FolderOf(S3PeerFactAttribute.Script));
            using var s3 = S3Client.Make($"http://127.0.0.1:{port}", new SessionAWSCredentials(keyId, secret, "session-token"));
            await S3Client.PutAsync(s3, bucket, "user/7/thumb_3.png", S3Client.Png, "image/png");
            await S3Client.PutAsync(s3, bucket, "user/7/data_3.json", S3Client.Record, "application/json");
            await S3Client.PutAsync(s3, bucket, "user/8/data_1.json", S3Client.Record, "application/json");

            Assert.Equal(S3Client.Png, await S3Client.GetAsync(s3, bucket, "user/7/thumb_3.png"));
            Assert.Equal(S3Client.Record, await S3Client.GetAsync(s3, bucket, "user/7/data_3.json"));
            Assert.Equal(new[] { "user/7/data_3.json", "user/7/thumb_3.png" }, await S3Client.ListAsync(s3, bucket, "user/7/"));
        }
        finally
        {
            ChildProcesses.End(peer);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
