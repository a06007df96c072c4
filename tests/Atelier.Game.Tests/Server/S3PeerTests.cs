/*
 * Exercises the storage client against a local S3 peer, with keys that arrive in three ways:
 * handed over directly, named by a game server's credentials reply, or read from environment
 * variables. The first two tests call the object store itself and drive it with a FramePump. The
 * third goes through AWSS3Manager in a NetHarness and covers backup, restore and another player's
 * download. Results arrive by callback in all of them, so a call has to be followed by running the
 * pump or harness before its result is looked at.
 */
using System.Net;
using System.Text;
using Atelier.Engine.Net;
using Atelier.Tests.S3Peer;

namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class S3PeerTests
{
    /// <summary>
    /// Turns a callback call into a blocking one by starting it and then running the pump until the
    /// reply is set. The store passed in must have been built with the same pump's MainThread,
    /// since this pump is the one being run.
    /// </summary>
    static ObjectReply Wait(FramePump pump, IObjectStore on, Action<IObjectStore, Action<ObjectReply>> call)
    {
        ObjectReply? got = null;
        call(on, r => got = r);
        Assert.True(pump.RunUntil(() => got is not null, 20));
        return got!;
    }

    [S3PeerFact]
    public async Task The_game_store_client_round_trips_with_temporary_keys_and_the_peer_refuses_a_bad_signature()
    {
        await using var peer = await S3Peer.StartAsync("atelier");
        var pump = new FramePump();
        var (keyId, secret, session) = peer.Session;
        using var store = new S3ObjectStore(peer.Url, "atelier", "us-east-1", new FixedStorageKeys(new StorageKeys(keyId, secret, session)), pump.MainThread);
        var png = StorageHarness.Png(256, 256, 123);
        var record = Encoding.UTF8.GetBytes(Atelier.Engine.Storage.RecordJson.ToDocument(StorageHarness.Episode(3, true, true, "bg_bs_grad_1")));
        ObjectReply Call(IObjectStore on, Action<IObjectStore, Action<ObjectReply>> call) => Wait(pump, on, call);

        // Two objects belong to user 7 and one to user 8, so the listing of "user/7/" below has to
        // leave something out.
        foreach (var (key, bytes, type) in new[] { ("user/7/thumb_3.png", png, "image/png"), ("user/7/data_3.json", record, "application/json"), ("user/8/data_1.json", record, "application/json") })
        {
            var put = Call(store, (s, d) => s.Put(key, bytes, type, d));
            Assert.True(put.Ok, put.Error + "\n" + peer.Log);
        }
        Assert.Equal(png, Call(store, (s, d) => s.Get("user/7/thumb_3.png", d)).Bytes);
        Assert.Equal(record, Call(store, (s, d) => s.Get("user/7/data_3.json", d)).Bytes);
        var list = Call(store, (s, d) => s.List("user/7/", d));
        Assert.True(list.Ok, list.Error + "\n" + peer.Log);
        // Keys are sorted first, so the test does not depend on the order in which the peer lists
        // them.
        Assert.Equal(["user/7/data_3.json", "user/7/thumb_3.png"], list.Keys.Order());
        var missing = Call(store, (s, d) => s.Get("user/7/thumb_9.png", d));
        Assert.False(missing.Ok);
        // A missing object is an ordinary reply with Ok false and a NotFound status, not an
        // exception.
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);

        // the peer checks every signature: a wrong secret, an unknown key or a wrong session token is refused
        var forgeries = new (StorageKeys keys, HttpStatusCode status, string error)[]
        {
            (new StorageKeys(keyId, secret[..^1] + (secret[^1] == 'x' ? 'y' : 'x'), session), HttpStatusCode.Forbidden, "SignatureDoesNotMatch"),
            (new StorageKeys(peer.AccessKeyId, peer.SecretAccessKey + "x"), HttpStatusCode.Forbidden, "SignatureDoesNotMatch"),
            (new StorageKeys("AKIA" + new string('Q', 16), peer.SecretAccessKey), HttpStatusCode.Forbidden, "InvalidAccessKeyId"),
            (new StorageKeys(keyId, secret, session + "x"), HttpStatusCode.BadRequest, "InvalidToken"),
        };
        // The first entry swaps the secret's last character for 'x', or for 'y' if it already was
        // 'x', so the secret always differs while keeping its length. The others lengthen the
        // static secret, use an unknown key id and alter the session token. Each must fail with
        // its own status and error code.
        foreach (var (keys, status, error) in forgeries)
        {
            using var forged = new S3ObjectStore(peer.Url, "atelier", "us-east-1", new FixedStorageKeys(keys), pump.MainThread);
            var refused = Call(forged, (s, d) => s.Put("user/7/thumb_4.png", png, "image/png", d));
            Assert.False(refused.Ok, error);
            Assert.Equal((status, error), (refused.Status, refused.Error));
            // This object exists, so a failed read here comes from the refusal and not from a
            // missing key.
            Assert.False(Call(forged, (s, d) => s.Get("user/7/thumb_3.png", d)).Ok, error);
        }
        // nothing a refused request sent was stored
        Assert.Equal(HttpStatusCode.NotFound, Call(store, (s, d) => s.Get("user/7/thumb_4.png", d)).Status);
        Assert.Empty(pump.Escaped);
    }

    [S3PeerFact]
    public async Task The_store_the_credentials_reply_names_is_the_one_reached()
    {
        await using var peer = await S3Peer.StartAsync("named");
        var (keyId, secret, session) = peer.Session;
        // The "o" format with the invariant culture gives a round-trip timestamp whatever the
        // machine's locale, and an hour ahead keeps the keys valid during the test.
        string expires = DateTime.UtcNow.AddHours(1).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        using var game = FakeGameServer.Answering(200, "{\"error_code\":0,\"data\":{\"access_key_id\":\"" + keyId + "\",\"secret_access_key\":\"" + secret
            + "\",\"session_token\":\"" + session + "\",\"expiration\":\"" + expires + "\",\"bucket\":\"named\",\"region\":\"us-east-1\",\"service_url\":\"" + peer.Url + "\"}}");
        var pump = new FramePump();
        // no address and no bucket in the settings: both come with the keys
        using var store = S3ObjectStore.FromSettings(new StorageSettings { ServiceUrl = "", BucketName = "", Region = "" }, game.BaseUrl, () => "player-token", pump.MainThread);
        // The settings hold neither address nor bucket, so this can succeed only if the store
        // takes both from the credentials reply.
        var put = Wait(pump, store, (s, d) => s.Put("user/3/thumb_1.png", [1, 2, 3], "image/png", d));
        Assert.True(put.Ok, put.Error + "\n" + peer.Log);
        Assert.Equal([1, 2, 3], Wait(pump, store, (s, d) => s.Get("user/3/thumb_1.png", d)).Bytes);
    }

    [S3PeerFact]
    public async Task The_games_own_store_round_trip_reaches_any_S3_service_by_settings_alone_with_static_keys()
    {
        await using var peer = await S3Peer.StartAsync("designs");
        var (keyId, secret) = (peer.AccessKeyId, peer.SecretAccessKey);
        // Environment variables belong to the whole process, so the previous values are kept and
        // put back in the finally block.
        var previous = (Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID"), Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY"), Environment.GetEnvironmentVariable("AWS_SESSION_TOKEN"));
        Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", keyId);
        Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", secret);
        // Null removes the variable. A session token left over from the surrounding environment
        // would otherwise accompany static keys it does not belong to.
        Environment.SetEnvironmentVariable("AWS_SESSION_TOKEN", null);
        // no game server at all: the store is reached through its settings
        var settings = new ServerSettings
        {
            Storage = new StorageSettings { ServiceUrl = peer.Url, BucketName = "designs", Region = "eu-west-1", CredentialSource = StorageCredentialSource.Environment },
        };
        // The harness reads this variable through a lambda, so assigning a new document later
        // changes what the storage manager sees.
        var document = new UserData();
        int saves = 0;
        try
        {
            AWSS3Manager storage = null!;
            using var net = new NetHarness("http://127.0.0.1:9/none", more: m =>
            {
                // Settings are provided before the storage manager is added, so they are already
                // in place when it comes up.
                GameServices.For(m.Engine!).Provide(settings);
                storage = m.AddComponent<AWSS3Manager>();
            });
            net.Player.UserDocument = () => document;
            net.Player.SaveUserDocument = () => saves++;
            net.Context.Uid = () => 7;
            // The two images differ in size and shade, so swapped thumbnails would fail the byte
            // comparisons.
            var small = StorageHarness.Png(256, 256, 10);
            var big = StorageHarness.Png(64, 64, 200);

            // backup: a design kept on the server goes up with both thumbnails
            using (new TempData())
            {
                document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, true, "bg_bs_grad_3")];
                Util.SaveBytes(small, Definition.SnapshotPath, "ep_1.png");
                Util.SaveBytes(big, Definition.SnapshotPath, "ep_1_b.png");
                // The sync offers no completion callback here, so its result is found by polling.
                // Each round asks for the file list again and waits for that answer; a failed
                // listing counts as empty and leads to another round, until three names are seen.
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
                // Replacing the manager along with the document and the temporary directory stands
                // for a new device: nothing kept in memory or on disk may help the restore.
                Atelier.Engine.Objects.EngineObject.DestroyImmediate(storage);
                storage = net.Managers.AddComponent<AWSS3Manager>();
                document = new UserData();
                // The local design has the same id but no background, so a background found after
                // the sync must have come from the server.
                document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, false, "")];
                storage.SyncWithServer();
                // The counter is not reset after the backup, so saves == 1 also requires that the
                // backup saved no document and the restore saved exactly once.
                Assert.True(net.RunUntil(() => saves == 1 && File.Exists(Definition.SnapshotPath + "ep_1_b.png") && File.Exists(Definition.SnapshotPath + "ep_1.png"), 30));
                Assert.Equal("bg_bs_grad_3", document.contentData.userEpisodeData[0].userRingData.background);
                Assert.Equal(small, File.ReadAllBytes(Definition.SnapshotPath + "ep_1.png"));
                Assert.Equal(big, File.ReadAllBytes(Definition.SnapshotPath + "ep_1_b.png"));

                // another player sees this player's thumbnail
                net.Context.Uid = () => 8;
                bool? got = null;
                storage.DownloadEpisodeThumbnail(7, 1, true, (ok, _, _) => got = ok);
                Assert.True(net.RunUntil(() => got is not null, 20));
                Assert.True(got);
                Assert.Equal(big, File.ReadAllBytes(Util.Join(Util.ThumbnailFile(7, 1, true))));
            }
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit these keys. A
            // variable that was unset before has null here and is removed again.
            var (id, key, session) = previous;
            Environment.SetEnvironmentVariable("AWS_ACCESS_KEY_ID", id);
            Environment.SetEnvironmentVariable("AWS_SECRET_ACCESS_KEY", key);
            Environment.SetEnvironmentVariable("AWS_SESSION_TOKEN", session);
        }
    }
}
