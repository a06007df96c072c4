/*
 * Starts the composed game on a data folder damaged beforehand, then checks the running game, its
 * log and the files left on disk. Each test names its own folder, damages it and passes it to
 * HeadlessGame, which leaves a folder it was given in place, so the test's own finally deletes it.
 * The log and the kept files are read only after the game is disposed, so they show the finished
 * run.
 */
using Atelier.Engine.Storage;
using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// A data folder damaged in one place: the game keeps what still reads, says once and clearly what does not, and
/// deletes nothing.
/// </summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// Only builds a path and creates nothing; the GUID keeps tests and repeated runs out of each
    /// other's folders.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), $"atelier-data-{Guid.NewGuid():N}");

    static string LogText(string folder) => File.ReadAllText(Path.Combine(folder, "atelier.log"));

    /// <summary>
    /// A saved player document recognisable by its play count. The three times are fixed and equal,
    /// so nothing in it depends on the day the test runs.
    /// </summary>
    static string Document(int plays)
    {
        var doc = new UserData();
        doc.loginData.RegisterTime = new DateTime(2026, 12, 1, 9, 0, 0);
        doc.loginData.PrevAccessTime = doc.loginData.LastAccessTime = doc.loginData.RegisterTime;
        doc.commonData.episodePlayCount = plays;
        return RecordJson.ToDocument(doc);
    }

    [Fact]
    public void One_entry_of_the_wrong_type_is_set_aside_and_every_other_entry_with_the_player_document_is_kept()
    {
        var folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            // The document is already JSON text; serializing that string again adds the quotes and
            // escapes it needs to stand as the value of "s" below.
            var document = System.Text.Json.JsonSerializer.Serialize(Document(7));
            // Three entries in one file: the funnel entry has text under "i", where the
            // first-launch entry has the number 1, and the other two are well formed. The checks
            // below show that the bad one does not take its neighbours with it.
            File.WriteAllText(Path.Combine(folder, FilePreferences.DefaultFileName),
                $"{{\"{FirstScene.LaunchFunnelKey}\":{{\"i\":\"x\"}},\"{UserDataStore.PrefsKey}\":{{\"s\":{document}}},\"{FirstScene.FirstLaunchKey}\":{{\"i\":1}}}}");
            using (var game = new HeadlessGame("en", 720, 1280, folder))
            {
                game.Host.RunFrames(3);
                Assert.Equal(7, PlayerDataManager.Instance!.userData.commonData.episodePlayCount);
                Assert.Equal(1, GamePrefs.For(game.Host.Engine).GetInt(FirstScene.FirstLaunchKey));
            }
            // Exactly one copy is set aside, and it still holds the bad value; the absence of a
            // .corrupt- file shows that the preferences as a whole were not given up.
            var aside = Assert.Single(Directory.GetFiles(folder, FilePreferences.DefaultFileName + ".unread-*"));
            Assert.Contains("\"i\":\"x\"", File.ReadAllText(aside));
            Assert.Contains($"preferences entry \"{FirstScene.LaunchFunnelKey}\"", LogText(folder));
            Assert.Empty(Directory.GetFiles(folder, FilePreferences.DefaultFileName + ".corrupt-*"));
        }
        finally { HeadlessGame.DeleteFolder(folder); }
    }

    [Fact]
    public void A_folder_where_the_preferences_and_the_device_id_belong_is_one_clear_error_and_the_same_guest_each_start()
    {
        var folder = NewFolder();
        try
        {
            // Directories stand under both file names, so neither path can be read or written as a
            // file.
            Directory.CreateDirectory(Path.Combine(folder, FilePreferences.DefaultFileName));
            Directory.CreateDirectory(Path.Combine(folder, Atelier.Engine.Platform.DeviceInfo.DeviceIdFileName));
            string[] ids = new string[2];
            for (int run = 0; run < 2; run++)
            {
                using (var game = new HeadlessGame("en", 720, 1280, folder))
                {
                    game.Host.RunSeconds(2);
                    // Two saves in a row, so that a failure reported per save would show up in the
                    // log checks below.
                    PlayerDataManager.Instance!.SaveData();
                    PlayerDataManager.Instance.SaveData();
                    ids[run] = StartupServices.For(game.Host.Engine).deviceId;
                }
                // each start's log says it once, and no save adds a failure of its own
                var log = LogText(folder).Split('\n');
                // This can hold on the second run only if the log no longer contains the first
                // start's line.
                Assert.Single(log, l => l.Contains("preferences path", StringComparison.Ordinal) && l.Contains("is a folder", StringComparison.Ordinal));
                Assert.Single(log, l => l.Contains("device id path", StringComparison.Ordinal) && l.Contains("is a folder", StringComparison.Ordinal));
                Assert.DoesNotContain(log, l => l.Contains("not saved", StringComparison.Ordinal));
            }
            // The id cannot have come from its usual file, since a folder occupies that path in
            // both runs.
            Assert.Equal(ids[0], ids[1]);
        }
        finally { HeadlessGame.DeleteFolder(folder); }
    }

    [Fact]
    public void An_unreadable_local_server_database_is_named_on_the_retry_panel_and_in_the_log_and_kept()
    {
        var folder = NewFolder();
        try
        {
            var db = Path.Combine(folder, "server", "atelier.db");
            Directory.CreateDirectory(Path.GetDirectoryName(db)!);
            var damaged = System.Text.Encoding.ASCII.GetBytes(new string('x', 8192));
            File.WriteAllBytes(db, damaged);
            // The constructor still waits for the server, but with serverMustStart false it does
            // not fail when the server stays down.
            using (var game = new HeadlessGame("en", 720, 1280, folder, serverMustStart: false))
            {
                Assert.True(ScreenTour.States[0].reach(game) is null, "the start screen did not come up");
                game.Press(((FirstScene)SceneControlManager.Instance!.currentScene!)._designBtn!);
                // RunUntil keeps stepping frames for up to 30 real seconds, because the offer
                // comes some time after the press.
                Assert.True(game.RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { retryOffered: true }, 30), "no retry was offered");
                var first = (FirstScene)SceneControlManager.Instance!.currentScene!;
                Assert.True(first._retryPanel!.activeInHierarchy);
                Assert.Contains(db, first._retryMessage!.text);
                Assert.Contains("cannot read its data", first._retryMessage.text);
            }
            Assert.Contains($"the local server's data at {db} cannot be read", LogText(folder));
            // Comparing every byte shows that the damaged file was neither replaced, repaired nor
            // cut short.
            Assert.Equal(damaged, File.ReadAllBytes(db));
        }
        finally { HeadlessGame.DeleteFolder(folder); }
    }
}
