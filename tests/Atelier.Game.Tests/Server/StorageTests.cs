/*
 * Runs the storage manager against a bucket on a local server, mostly through StorageHarness. A
 * typical test logs in as one player, puts files in the temporary data folder and uploads them,
 * then logs in as another player or swaps the folder and manager to act as a new device. Results
 * come through callbacks, so the tests step the engine with RunUntil until a captured variable is
 * filled. The counting store tells a fetch from a cache hit, and the recording indicator tells
 * when a restore began and ended.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game.Tests.Server;

/// <summary>The cloud storage against the local server's bucket, through the stock S3 client.</summary>
[Collection(NetCollection.Name)]
public sealed class StorageTests : IAsyncLifetime
{
    LocalServerFixture _server = null!;

    /// <summary>
    /// xUnit creates the class anew for each test and awaits this first, so a test starts its own
    /// server and closes it afterwards.
    /// </summary>
    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_games_storage_manager_shows_the_scene_busy_indicator_while_a_restore_runs()
    {
        using var world = new PlayerWorld(new DateTime(2026, 3, 10, 9, 0, 0));
        var busy = AWSS3Manager.Instance!.Busy;
        Assert.NotNull(busy);
        // True only if the indicator slot holds a BusyIndicatorScreen and its root is active; an
        // empty slot or another type counts as down.
        static bool Up() => SceneControlManager.Instance!.sceneLoading!.loadingAnimation[(int)LoadingType.Indicator] is BusyIndicatorScreen { root.activeSelf: true };
        // two syncs overlap: one indicator, gone when the newest ends
        busy.LoadingStart();
        busy.LoadingStart();
        world.Host.RunFrames(3);
        Assert.True(Up());
        // One end after two starts has to bring the indicator down and leave busyCount at 0, so
        // starts must not add up.
        busy.LoadingEndImmediate();
        world.Host.RunFrames(1);
        Assert.False(Up());
        Assert.Equal(0, SceneControlManager.Instance!.sceneLoading!.busyCount);
    }

    [Fact]
    public void Own_designs_are_backed_up_then_restored_on_a_fresh_device_and_ranked()
    {
        using var s = new StorageHarness(_server);
        int uid;
        // The data folder stands for the device. Leaving this block removes it, while the harness,
        // the login and the server's objects live on for the restore below.
        using (var device = new TempData())
        {
            uid = s.Login("device-backup");
            s.Net.Context.EpisodeSpending = () => (0, 0, 0);
            var save = s.Net.Await<ResPacketSaveEpisode>(done => NetRequestSaveEpisode.Request(1, 1, 4.5f, 50, r => done(r), e => Assert.Fail(e)));
            Assert.Equal(0, save.error_code);
            // Only episode 1 is saved on the server and touched, so three objects are expected in
            // the bucket and none for episode 2.
            s.Document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, true, "bg_bs_grad_1"), StorageHarness.Episode(2, false, false, "")];
            var small = StorageHarness.Png(256, 256, 10);
            var big = StorageHarness.Png(64, 64, 200);
            // File names differ between device and bucket: ep_1.png goes up as thumb_1.png, and
            // ep_1_b.png as thumb_1b.png.
            Util.SaveBytes(small, Definition.SnapshotPath, "ep_1.png");
            Util.SaveBytes(big, Definition.SnapshotPath, "ep_1_b.png");

            s.Manager.SyncWithServer();
            Assert.Equal(0, s.Busy.Started); // nothing to restore: no overlay
            List<string>? names = null;
            Assert.True(s.Net.RunUntil(() =>
            {
                // A put is noted when it is sent, so three puts do not yet mean three stored
                // objects. The bucket is therefore listed again on later rounds until it shows
                // three names.
                if (s.Counted.Puts.Count < 3 || names is { Count: 3 }) return names is { Count: 3 };
                s.Manager.GetMyFileList(uid, ".", (ok, list) => names = ok ? list : null);
                s.Net.RunUntil(() => names is not null, 5);
                return names is { Count: 3 };
            }));
            Assert.Equal(["data_1.json", "thumb_1.png", "thumb_1b.png"], names!.Order());
        }

        using (var fresh = new TempData())
        {
            // An empty folder, a new manager and a new document together make the fresh device;
            // keeping the old manager would keep its per-run sets.
            s.NewManager();
            s.Document = new UserData();
            // Episode 1 is marked as saved on the server but is untouched here, which is the state
            // a restore has to fill in.
            s.Document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, false, ""), StorageHarness.Episode(2, false, false, "")];
            s.Manager.SyncWithServer();
            Assert.Equal(1, s.Busy.Started);
            // the small thumbnail has no one waiting on it; its file lands whole or not at all
            Assert.True(s.Net.RunUntil(() => s.Busy.Ended == 1 && s.Saves == 1 && File.Exists(Definition.SnapshotPath + "ep_1.png")));
            var restored = s.Document.contentData.userEpisodeData[0].userRingData;
            Assert.Equal("bg_bs_grad_1", restored.background);
            Assert.True(restored.isTouched);
            // Compared byte for byte, so the picture must travel as it is and not be encoded
            // again.
            Assert.Equal(StorageHarness.Png(256, 256, 10), File.ReadAllBytes(Definition.SnapshotPath + "ep_1.png"));
            Assert.Equal(StorageHarness.Png(64, 64, 200), File.ReadAllBytes(Definition.SnapshotPath + "ep_1_b.png"));
            Assert.NotNull(Util.GetThumbnailBig(uid, 1));
        }

        // Another account asks for the ranking, so the design must be visible to players other
        // than its owner.
        s.Login("device-viewer");
        var ranking = s.Net.Await<ResPacketRankingData>(done => NetRequestRankingData.Request(r => done(r)));
        Assert.Contains(ranking.data!.new_design, d => d.uid == uid && d.episode_id == 1);
    }

    [Fact]
    public void A_token_of_one_player_cannot_write_another_players_objects()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        int other = s.Login("device-victim");
        s.Login("device-intruder");
        Util.SaveBytes(StorageHarness.Png(256, 256, 1), Definition.SnapshotPath, "ep_1.png");

        bool? own = null;
        // This upload must succeed first: it shows that the token and the file are good, so the
        // refusal further down can only come from the changed folder.
        s.Manager.UploadEpisodeThumbnail(1, false, (ok, _) => own = ok);
        Assert.True(s.Net.RunUntil(() => own is not null));
        Assert.True(own);

        // the intruder's credentials, the victim's folder
        s.Net.Context.Uid = () => other;
        Util.SaveBytes(StorageHarness.Png(256, 256, 1), Definition.SnapshotPath, "ep_1.png");
        bool? forged = null;
        s.Manager.UploadEpisodeThumbnail(1, false, (ok, _) => forged = ok);
        Assert.True(s.Net.RunUntil(() => forged is not null));
        Assert.False(forged);
        // The logged Forbidden shows that the server turned the write down, and not that the
        // upload ended on the device for want of a file.
        Assert.True(s.Net.LogLines.Contains("receieved error Forbidden", LogLevel.Error));
    }

    [Fact]
    public void Two_views_asking_for_one_thumbnail_share_one_fetch_and_both_hear_back()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        int owner = s.Login("device-artist");
        Util.SaveBytes(StorageHarness.Png(256, 256, 77), Definition.SnapshotPath, "ep_4.png");
        bool? up = null;
        s.Manager.UploadEpisodeThumbnail(4, false, (ok, _) => up = ok);
        // The object has to be in the bucket before the second player asks for it.
        Assert.True(s.Net.RunUntil(() => up is not null) && up == true);

        s.Login("device-looker");
        var heard = new List<string>();
        s.Manager.DownloadEpisodeThumbnail(owner, 4, false, (ok, u, e) => heard.Add($"tile {ok}"));
        s.Manager.DownloadEpisodeThumbnail(owner, 4, false, (ok, u, e) => heard.Add($"profile {ok}"));
        Assert.True(s.Net.RunUntil(() => heard.Count == 2));
        Assert.Equal(["tile True", "profile True"], heard);
        // Two requests made before any reply arrived lead to a single fetch, and the callbacks run
        // in the order of asking.
        Assert.Single(s.Counted.Gets);

        // served from the device now, without asking the store
        s.Manager.DownloadEpisodeThumbnail(owner, 4, false, (ok, u, e) => heard.Add($"again {ok}"));
        // Read without stepping the engine: a cached thumbnail calls back before the download
        // method returns.
        Assert.Equal("again True", heard[^1]);
        Assert.Single(s.Counted.Gets);

        // a cache file cut short is fetched again, whole
        var (folder, name) = Util.ThumbnailFile(owner, 4, false);
        var whole = File.ReadAllBytes(folder + name);
        // The file still exists but holds only half its bytes, so a check for existence alone
        // would take it as cached.
        File.WriteAllBytes(folder + name, whole[..(whole.Length / 2)]);
        Assert.Null(Util.GetThumbnail(owner, 4));
        bool? refetched = null;
        s.Manager.DownloadEpisodeThumbnail(owner, 4, false, (ok, u, e) => refetched = ok);
        Assert.True(s.Net.RunUntil(() => refetched is not null));
        Assert.True(refetched);
        // The first shared fetch and this repair make two; the cached answer in between added
        // none.
        Assert.Equal(2, s.Counted.Gets.Count);
        Assert.Equal(whole, File.ReadAllBytes(folder + name));

        // a new run fetches once more
        s.NewManager();
        bool? nextRun = null;
        s.Manager.DownloadEpisodeThumbnail(owner, 4, false, (ok, u, e) => nextRun = ok);
        Assert.True(s.Net.RunUntil(() => nextRun is not null));
        Assert.Equal(3, s.Counted.Gets.Count);
    }

    [Fact]
    public void Thumbnails_of_different_designs_never_share_a_wait()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        s.Login("device-keys");
        // 3 × 100 + 7 and 2 × 100 + 107 name one number; they are two designs
        var heard = new List<(int uid, int ep)>();
        // Nothing was uploaded for either design, so the ok flag is ignored. What counts is that
        // each callback carries its own owner and episode: with a key of owner × 100 + episode
        // both would be 307 and share one wait.
        s.Manager.DownloadEpisodeThumbnail(3, 7, false, (ok, u, e) => heard.Add((u, e)));
        s.Manager.DownloadEpisodeThumbnail(2, 107, false, (ok, u, e) => heard.Add((u, e)));
        Assert.True(s.Net.RunUntil(() => heard.Count == 2));
        Assert.Equal(2, s.Counted.Gets.Distinct().Count());
        Assert.Contains((3, 7), heard);
        Assert.Contains((2, 107), heard);
    }

    [Fact]
    public void Damaged_downloads_are_not_kept_and_a_failed_record_leaves_the_design_alone()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        int owner = s.Login("device-damaged");
        Util.SaveBytes(StorageHarness.Png(256, 256, 3), Definition.SnapshotPath, "ep_2.png");
        s.Document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, true, "bg_keep"), StorageHarness.Episode(2, true, true, "bg_x")];
        bool? up = null, upRecord = null;
        // Both objects of episode 2 are really stored, so the failures below come from the damage
        // and not from missing objects.
        s.Manager.UploadEpisodeThumbnail(2, false, (ok, _) => up = ok);
        s.Manager.UploadEpisodeData(2, (ok, _) => upRecord = ok);
        Assert.True(s.Net.RunUntil(() => up is not null && upRecord is not null));

        s.Login("device-reader");
        // a good copy from an earlier run stays when the new fetch is damaged
        var earlier = StorageHarness.Png(256, 256, 200);
        var cached = Util.ThumbnailFile(owner, 2, false);
        Util.SaveBytes(earlier, cached.folder, cached.name);
        // Cuts successful replies to half their length and passes failed ones on untouched, so the
        // store reports success with bad content.
        s.Counted.Tamper = (key, r) => r.Ok ? new ObjectReply { Ok = true, Bytes = r.Bytes[..(r.Bytes.Length / 2)] } : r;
        bool? thumb = null;
        string? text = null;
        bool? recordOk = null;
        s.Manager.DownloadEpisodeThumbnail(owner, 2, false, (ok, u, e) => thumb = ok);
        s.Manager.DownloadEpisodeData(owner, 2, true, (ok, u, e, t) => (recordOk, text) = (ok, t));
        Assert.True(s.Net.RunUntil(() => thumb is not null && recordOk is not null));
        Assert.False(thumb);
        Assert.False(recordOk);
        // A failed record hands back empty text, not the broken half.
        Assert.Equal("", text);
        Assert.Equal(earlier, File.ReadAllBytes(Util.Join(cached)));
        // The damaged record must not reach the cache, where a later read could take it for a good
        // one.
        Assert.False(File.Exists(Util.Join(Util.EpisodeDataFile(owner, 2))));

        // the player's own restore of a record that is not there: the design stays, the overlay still ends
        s.Counted.Tamper = (_, r) => r;
        // Makes the manager treat the owner's designs as the player's own. Episode 1 was never
        // uploaded, only episode 2, so its restore finds no record.
        s.Net.Context.Uid = () => owner;
        s.Document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, false, "bg_keep")];
        s.Manager.SyncWithServer();
        Assert.True(s.Net.RunUntil(() => s.Busy.Ended == 1));
        Assert.Equal("bg_keep", s.Document.contentData.userEpisodeData[0].userRingData.background);
        // A restore that brought nothing back must not save the document either.
        Assert.Equal(0, s.Saves);
    }

    [Fact]
    public void Uploads_without_a_file_report_false_at_once()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        s.Login("device-empty");
        bool? picture = null, thumb = null, record = null;
        // The fresh document has no picture path set, the folder has no big thumbnail for episode
        // 9, and no design has the id 9999.
        s.Manager.UploadProfile(ok => picture = ok);
        s.Manager.UploadEpisodeThumbnail(9, true, (ok, _) => thumb = ok);
        s.Manager.UploadEpisodeData(9999, (ok, _) => record = ok);
        // No engine step comes before this, so the three callbacks must already have run inside
        // the calls; a null here would mean one was put off.
        Assert.Equal((false, false, false), (picture, thumb, record));
        Assert.Empty(s.Counted.Puts);
    }

    [Fact]
    public void The_profile_picture_goes_up_and_comes_back_for_other_players()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        int owner = s.Login("device-face");
        // At 40 × 30 the picture lies within the stored size limits, so the bytes that come back
        // are expected to equal these.
        var png = StorageHarness.Png(40, 30, 90);
        Util.SaveBytes(png, Definition.SnapshotPath, "profile.png");
        s.Document.loginData.picturePath = Definition.SnapshotPath + "profile.png";
        bool? up = null;
        s.Manager.UploadProfile(ok => up = ok);
        Assert.True(s.Net.RunUntil(() => up is not null));
        Assert.True(up);

        s.Login("device-fan2");
        var heard = new List<int>();
        // The callback receives the owner's id. Both callers must hear back, even though they ask
        // for the same picture before it has arrived.
        s.Manager.DownloadProfileImage(owner, heard.Add);
        s.Manager.DownloadProfileImage(owner, heard.Add);
        Assert.True(s.Net.RunUntil(() => heard.Count == 2));
        // Another player's picture is kept under OtherProfiles with the owner's id in its name,
        // apart from the player's own.
        Assert.Equal(png, File.ReadAllBytes(Definition.OtherProfilePath + owner + "_picture.png"));
        Assert.NotNull(Util.GetProfileImage(owner));
    }

    [Fact]
    public void Managers_set_up_from_the_game_settings_alone_reach_the_bucket()
    {
        using var data = new TempData();
        AWSS3Manager storage = null!;
        using var net = new NetHarness("unused", more: m =>
        {
            // the settings the game was given, not the gateway's own
            GameServices.For(m.Engine!).Provide(ServerSettings.ForServer(_server.BaseUrl + "/", _server.Bucket));
            // Without settings of its own the gateway has to take the provided ones; the "unused"
            // address given to the harness must not win.
            m.GetComponent<NetworkManager>()!.settings = null;
            // Gets neither settings nor a store here, so it has to find the address and bucket and
            // make its store from the provided settings.
            storage = m.AddComponent<AWSS3Manager>();
        });
        Assert.Equal(_server.BaseUrl, net.Network.URL);
        net.Context.DeviceId = "device-settings";
        var login = net.Await<ResPacketUserLogin>(done => NetRequestUserLogin.Request("guest", "guest", r => done(r)));
        net.Network.SetToken(login.data!.userInfo.auth_token);
        int uid = login.data.userInfo.uid;
        net.Context.Uid = () => uid;

        Util.SaveBytes(StorageHarness.Png(12, 12, 9), Definition.SnapshotPath, "ep_5_b.png");
        bool? up = null;
        storage.UploadEpisodeThumbnail(5, true, (ok, _) => up = ok);
        Assert.True(net.RunUntil(() => up is not null));
        Assert.True(up);
        List<string>? names = null;
        storage.GetMyFileList(uid, ".png", (ok, list) => names = list);
        Assert.True(net.RunUntil(() => names is not null));
        // The big thumbnail ep_5_b.png is listed as thumb_5b.png, which proves that the upload
        // reached the bucket named in the settings.
        Assert.Equal(["thumb_5b.png"], names);
    }
}
