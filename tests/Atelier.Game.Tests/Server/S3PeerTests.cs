using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Amazon.Runtime;

namespace Atelier.Game.Tests.Server;

/// <summary>Runs only when the independent S3 peer is installed (npm ci in tests/s3peer) and node is on the path.</summary>
public sealed class S3PeerFactAttribute : FactAttribute
{
    public static string? Script
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "tests", "s3peer", "node_modules", "s3rver", "bin", "s3rver.js");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    public S3PeerFactAttribute()
    {
        if (Script is null) Skip = "the S3 peer is not installed: run `npm ci` in tests/s3peer";
        else if (!OnPath("node")) Skip = "node is not on the PATH";
    }

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, name)) || File.Exists(Path.Combine(d, name + ".exe")));
}

[Collection(NetCollection.Name)]
public sealed class S3PeerTests
{
    [S3PeerFact]
    public async Task The_game_store_client_round_trips_a_picture_and_a_record_with_the_peer()
    {
        string dir = Path.Combine(Path.GetTempPath(), "atelier-peer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int port = FreePort();
        var peer = Process.Start(new ProcessStartInfo("node")
        {
            ArgumentList = { S3PeerFactAttribute.Script!, "-d", dir, "-a", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--configure-bucket", "atelier" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        peer.OutputDataReceived += (_, _) => { };
        peer.ErrorDataReceived += (_, _) => { };
        peer.BeginOutputReadLine();
        peer.BeginErrorReadLine();
        try
        {
            await WaitForPort(port, peer);
            var pump = new FramePump();
            // the peer's key pair from its settings
            var (keyId, secret) = Atelier.Tests.S3Peer.S3PeerSettings.Keys(Atelier.Tests.S3Peer.S3PeerSettings.FolderOf(S3PeerFactAttribute.Script!));
            using var store = new S3ObjectStore($"http://127.0.0.1:{port}", "atelier", "us-east-1",
                new SessionAWSCredentials(keyId, secret, "session"), pump.MainThread);
            var png = StorageHarness.Png(256, 256, 123);
            var record = Encoding.UTF8.GetBytes(Atelier.Engine.Storage.RecordJson.ToDocument(StorageHarness.Episode(3, true, true, "bg_bs_grad_1")));

            ObjectReply Wait(Action<Action<ObjectReply>> call)
            {
                ObjectReply? got = null;
                call(r => got = r);
                Assert.True(pump.RunUntil(() => got is not null, 20));
                return got!;
            }

            Assert.True(Wait(d => store.Put("user/7/thumb_3.png", png, "image/png", d)).Ok);
            Assert.True(Wait(d => store.Put("user/7/data_3.json", record, "application/json", d)).Ok);
            Assert.True(Wait(d => store.Put("user/8/data_1.json", record, "application/json", d)).Ok);

            Assert.Equal(png, Wait(d => store.Get("user/7/thumb_3.png", d)).Bytes);
            Assert.Equal(record, Wait(d => store.Get("user/7/data_3.json", d)).Bytes);
            Assert.Equal(["user/7/data_3.json", "user/7/thumb_3.png"], Wait(d => store.List("user/7/", d)).Keys.Order());
            var missing = Wait(d => store.Get("user/7/thumb_9.png", d));
            Assert.False(missing.Ok);
            Assert.Equal(HttpStatusCode.NotFound, missing.Status);
            Assert.Empty(pump.Escaped);
        }
        finally
        {
            try { peer.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            peer.WaitForExit(5000);
            peer.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static async Task WaitForPort(int port, Process peer)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (peer.HasExited) throw new InvalidOperationException("the S3 peer exited at start");
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { await Task.Delay(100); }
        }
        throw new TimeoutException("the S3 peer did not start listening");
    }
}
