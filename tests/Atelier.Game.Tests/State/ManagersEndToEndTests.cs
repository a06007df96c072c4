/*
 * Runs the ranking and task managers against a live local server, with one harness acting as two
 * devices in turn. The artist's login saves and uploads a design; the viewer's login then receives
 * it through the rankings, downloads its files and advances a daily task. The steps build on each
 * other: the design must be saved and uploaded before the viewer asks for rankings, and the task
 * table must be built before task replies are applied.
 */
using Atelier.Engine.Storage;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.State;

/// <summary>The ranking and task managers against the real local server and its bucket.</summary>
[Collection(NetCollection.Name)]
public sealed class ManagersEndToEndTests : IAsyncLifetime
{
    LocalServerFixture _server = null!;

    /// <summary>
    /// xUnit awaits this before the test body and DisposeAsync after it, so _server is set whenever
    /// a test runs.
    /// </summary>
    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Rankings_load_with_the_designs_and_task_progress_reaches_the_server()
    {
        using var data = new TempData();
        using var s = new StorageHarness(_server);
        var spec = s.Net.Managers.AddComponent<SpecDataManager>();
        var tasks = s.Net.Managers.AddComponent<TasksManager>();
        var ranking = s.Net.Managers.AddComponent(new RankingDataManager { prefs = new MemoryPreferences() });
        // The task table comes from the server instead of the shipped file, and has to be in place
        // before BuildSpecData works on the tables.
        spec.data.specDailyTask = s.Net.Await<ResPacketGetSpecData_DailyTask>(done => NetRequestGetSpecData_DailyTask.Request(r => done(r))).data!;
        spec.BuildSpecData();

        // a designer submits and uploads a design
        int artist = s.Login("device-artist-e2e");
        s.Document.contentData.userEpisodeData = [StorageHarness.Episode(1, true, true, "bg_bs_grad_1")];
        Util.SaveBytes(StorageHarness.Png(256, 256, 5), Definition.SnapshotPath, "ep_1.png");
        Util.SaveBytes(StorageHarness.Png(64, 64, 6), Definition.SnapshotPath, "ep_1_b.png");
        Assert.Equal(0, s.Net.Await<ResPacketSaveEpisode>(done => NetRequestSaveEpisode.Request(1, 1, 4.9f, 30, r => done(r), _ => { })).error_code);
        int uploads = 0;
        // The uploads are chained through their callbacks: data, one thumbnail, then the other.
        // The first thumbnail's callback adds 1 and the last adds 1 only if both thumbnails
        // succeeded, so a failed thumbnail leaves the count at 1 and the wait below fails.
        s.Manager.UploadEpisodeData(1, (ok, _) => { Assert.True(ok); s.Manager.UploadEpisodeThumbnail(1, false, (ok2, _) => { uploads++; s.Manager.UploadEpisodeThumbnail(1, true, (ok3, _) => uploads += ok2 && ok3 ? 1 : 0); }); });
        Assert.True(s.Net.RunUntil(() => uploads == 2));

        // another player starts the game: rankings, then tasks
        s.Login("device-viewer-e2e");
        // The viewer starts from an empty document, so the artist's design is no longer in it.
        s.Document = new UserData();
        bool? loaded = null;
        ranking.RequestData(ok => loaded = ok);
        Assert.True(s.Net.RunUntil(() => loaded is not null));
        Assert.True(loaded);
        var best = Assert.Single(ranking._bestDesignData, e => e.uid == artist);
        // The answer to RequestData can come before the design and its pictures are downloaded, so
        // the record and both thumbnail files are waited for separately.
        Assert.True(s.Net.RunUntil(() => best.episodeData.Count == 1
            && File.Exists(Util.Join(Util.ThumbnailFile(artist, 1, true)))
            && File.Exists(Util.Join(Util.ThumbnailFile(artist, 1, false)))));
        Assert.Equal("bg_bs_grad_1", best.episodeData[0].userRingData.background);
        Assert.Equal(4.9f, best.episodeData[0].resultPoint, 3);
        Assert.True(File.Exists(Util.Join(Util.EpisodeDataFile(artist, 1))));
        Assert.NotNull(Util.GetThumbnail(artist, 1));

        var reply = s.Net.Await<ResPacketGetUserTask>(done => NetRequestGetUserDailyTask.Request(r => done(r)));
        tasks.ResGetDailyTask(reply);
        Assert.NotEmpty(tasks._activedTasksData);
        // The active set need not hold task 17, 18 or 19, so the first active task serves as the
        // fallback.
        var liked = tasks._activedTasksData.FirstOrDefault(t => t.taskId is 17 or 18 or 19) ?? tasks._activedTasksData[0];
        int updates = 0;
        tasks.UpdateTaskHandler += () => updates++;
        tasks.WriteDailyTask(liked.taskId);
        tasks.SendToServerDailyTask();
        Assert.True(s.Net.RunUntil(() => updates == 1));
        Assert.Equal(1, tasks.GetActiveTaskInfo(liked.taskId)!.step);

        // Fetching the tasks again checks that the step of 1 comes back from the server after the
        // manager reported its update.
        var again = s.Net.Await<ResPacketGetUserTask>(done => NetRequestGetUserDailyTask.Request(r => done(r)));
        tasks.ResGetDailyTask(again);
        Assert.Equal(1, tasks.GetActiveTaskInfo(liked.taskId)!.step);
    }
}
