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

/// <summary>The independent S3 implementation as a child process on a free loopback port, with its bucket.</summary>
public sealed class S3PeerProcess : IAsyncDisposable
{
    readonly Process _peer;
    readonly string _dir;
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public (string keyId, string secret) Keys { get; }

    S3PeerProcess(Process peer, string dir, int port)
    {
        _peer = peer;
        _dir = dir;
        Port = port;
        Keys = Atelier.Tests.S3Peer.S3PeerSettings.Keys(Atelier.Tests.S3Peer.S3PeerSettings.FolderOf(S3PeerFactAttribute.Script!));
    }

    public static async Task<S3PeerProcess> StartAsync(string bucket = "atelier")
    {
        string dir = Path.Combine(Path.GetTempPath(), "atelier-peer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int port = FreePort();
        var peer = Process.Start(new ProcessStartInfo("node")
        {
            ArgumentList = { S3PeerFactAttribute.Script!, "-d", dir, "-a", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--configure-bucket", bucket },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        peer.OutputDataReceived += (_, _) => { };
        peer.ErrorDataReceived += (_, _) => { };
        peer.BeginOutputReadLine();
        peer.BeginErrorReadLine();
        var started = new S3PeerProcess(peer, dir, port);
        try { await WaitForPort(port, peer); }
        catch
        {
            await started.DisposeAsync();
            throw;
        }
        return started;
    }

    public ValueTask DisposeAsync()
    {
        try { _peer.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _peer.WaitForExit(5000);
        _peer.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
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

[Collection(NetCollection.Name)]
public sealed class S3PeerTests
{
    [S3PeerFact]
    public async Task The_game_store_client_round_trips_a_picture_and_a_record_with_the_peer()
    {
        await using var peer = await S3PeerProcess.StartAsync();
        var pump = new FramePump();
        var (keyId, secret) = peer.Keys;
        using var store = new S3ObjectStore(peer.Url, "atelier", "us-east-1", new SessionAWSCredentials(keyId, secret, "session"), pump.MainThread);
        var png = StorageHarness.Png(256, 256, 123);
        var record = Encoding.UTF8.GetBytes(Atelier.Engine.Storage.RecordJson.ToDocument(StorageHarness.Episode(3, true, true, "bg_bs_grad_1")));

        ObjectReply Wait(IObjectStore on, Action<IObjectStore, Action<ObjectReply>> call)
        {
            ObjectReply? got = null;
            call(on, r => got = r);
            Assert.True(pump.RunUntil(() => got is not null, 20));
            return got!;
        }

        Assert.True(Wait(store, (s, d) => s.Put("user/7/thumb_3.png", png, "image/png", d)).Ok);
        Assert.True(Wait(store, (s, d) => s.Put("user/7/data_3.json", record, "application/json", d)).Ok);
        Assert.True(Wait(store, (s, d) => s.Put("user/8/data_1.json", record, "application/json", d)).Ok);

        Assert.Equal(png, Wait(store, (s, d) => s.Get("user/7/thumb_3.png", d)).Bytes);
        Assert.Equal(record, Wait(store, (s, d) => s.Get("user/7/data_3.json", d)).Bytes);
        Assert.Equal(["user/7/data_3.json", "user/7/thumb_3.png"], Wait(store, (s, d) => s.List("user/7/", d)).Keys.Order());
        var missing = Wait(store, (s, d) => s.Get("user/7/thumb_9.png", d));
        Assert.False(missing.Ok);
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);

        // the peer checks who signs: a key it does not know is refused
        using var forged = new S3ObjectStore(peer.Url, "atelier", "us-east-1", new BasicAWSCredentials(keyId + "X", secret), pump.MainThread);
        var refused = Wait(forged, (s, d) => s.Put("user/7/thumb_4.png", png, "image/png", d));
        Assert.False(refused.Ok);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Empty(pump.Escaped);
    }

    [S3PeerFact]
    public async Task The_store_the_credentials_reply_names_is_the_one_reached()
    {
        await using var peer = await S3PeerProcess.StartAsync("named");
        var (keyId, secret) = peer.Keys;
        string expires = DateTime.UtcNow.AddHours(1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        using var game = FakeGameServer.Answering(200, "{\"error_code\":0,\"data\":{\"access_key_id\":\"" + keyId + "\",\"secret_access_key\":\"" + secret
            + "\",\"session_token\":null,\"expiration\":\"" + expires + "\",\"bucket\":\"named\",\"region\":\"us-east-1\",\"service_url\":\"" + peer.Url + "\"}}");
        var pump = new FramePump();
        // no address and no bucket in the settings: both come with the keys
        using var store = S3ObjectStore.FromSettings(new StorageSettings { ServiceUrl = "", BucketName = "", Region = "" }, game.BaseUrl, () => "player-token", pump.MainThread);
        ObjectReply? put = null, got = null;
        store.Put("user/3/thumb_1.png", [1, 2, 3], "image/png", r => put = r);
        Assert.True(pump.RunUntil(() => put is not null, 20));
        Assert.True(put!.Ok, put.Error);
        store.Get("user/3/thumb_1.png", r => got = r);
        Assert.True(pump.RunUntil(() => got is not null, 20));
        Assert.Equal([1, 2, 3], got!.Bytes);
    }

    [S3PeerFact]
    public async Task The_games_own_store_round_trip_reaches_any_S3_service_by_settings_alone_with_static_keys()
    {
        await using var peer = await S3PeerProcess.StartAsync("designs");
        var (keyId, secret) = peer.Keys;
        var previous = (ServerSettings.Current, Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID"), Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY"), Environment.GetEnvironmentVariable("AWS_SESSION_TOKEN"));
        Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", keyId);
        Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", secret);
        Environment.SetEnvironmentVariable("AWS_SESSION_TOKEN", null);
        // no game server at all: the store is reached through its settings
        ServerSettings.Current = new ServerSettings
        {
            Storage = new StorageSettings { ServiceUrl = peer.Url, BucketName = "designs", Region = "eu-west-1", CredentialSource = StorageCredentialSource.Environment },
        };
        var document = new UserData();
        int saves = 0;
        try
        {
            AWSS3Manager storage = null!;
            using var net = new NetHarness("http://127.0.0.1:9/none", more: m => storage = m.AddComponent<AWSS3Manager>());
            NetContext.UserDocument = () => document;
            NetContext.SaveUserDocument = () => saves++;
            NetContext.Uid = () => 7;
            var small = StorageHarness.Png(256, 256, 10);
            var big = StorageHarness.Png(64, 64, 200);

            // backup: a design kept on the server goes up with both thumbnails
            using (new TempData())
            {
                document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, true, "bg_bs_grad_3")];
                Util.SaveBytes(small, Definition.SnapshotPath, "ep_1.png");
                Util.SaveBytes(big, Definition.SnapshotPath, "ep_1_b.png");
                storage.SyncWithServer();
                List<string>? names = null;
                Assert.True(net.RunUntil(() =>
                {
                    names = null;
                    storage.GetMyFileList(7, ".", (ok, list) => names = ok ? list : []);
                    net.RunUntil(() => names is not null, 5);
                    return names!.Count == 3;
                }, 30));
                Assert.Equal(["data_1.json", "thumb_1.png", "thumb_1b.png"], names!.Order());
            }

            // restore on a fresh device: the design and its thumbnails come back
            using (new TempData())
            {
                Atelier.Engine.Objects.EngineObject.DestroyImmediate(storage);
                storage = net.Managers.AddComponent<AWSS3Manager>();
                document = new UserData();
                document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, false, "")];
                storage.SyncWithServer();
                Assert.True(net.RunUntil(() => saves == 1 && File.Exists(Definition.SnapshotPath + "ep_1_b.png") && File.Exists(Definition.SnapshotPath + "ep_1.png"), 30));
                Assert.Equal("bg_bs_grad_3", document.contentData.userEpisodeData[0].userRingData.background);
                Assert.Equal(small, File.ReadAllBytes(Definition.SnapshotPath + "ep_1.png"));
                Assert.Equal(big, File.ReadAllBytes(Definition.SnapshotPath + "ep_1_b.png"));

                // another player sees this player's thumbnail
                NetContext.Uid = () => 8;
                bool? got = null;
                storage.DownloadEpisodeThumbnail(7, 1, true, (ok, _, _) => got = ok);
                Assert.True(net.RunUntil(() => got is not null, 20));
                Assert.True(got);
                Assert.Equal(big, File.ReadAllBytes(Util.Join(Util.ThumbnailFile(7, 1, true))));
            }
        }
        finally
        {
            (ServerSettings.Current, var id, var key, var session) = previous;
            Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", id);
            Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", key);
            Environment.SetEnvironmentVariable("AWS_SESSION_TOKEN", session);
            NetContext.UsePlayerState();
        }
    }
}
