/*
 * Covers the saved user document from its JSON shape to its life in the preferences store. The
 * first tests pin the key order, the round trip and the repairs CheckValidation makes after a
 * tolerant read, and the middle ones check the pure helpers for episode padding, access times and
 * day gaps. The last ones go through UserDataStore.Load and Save, including what happens to text
 * that cannot be parsed. Store tests use either a temporary folder or in-memory preferences, so
 * they leave the player's real data alone.
 */
using System.Globalization;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class UserDataTests
{
    /// <summary>
    /// Walks down the named sections and returns the keys in the order they stand in the text, so
    /// comparing with a list checks order as well as presence. A missing section gives null and
    /// fails the test at the next step.
    /// </summary>
    static List<string> Keys(string json, params string[] path)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        foreach (var step in path) node = node[step]!;
        return node.AsObject().Select(kv => kv.Key).ToList();
    }

    [Fact]
    public void A_new_document_writes_every_section_and_key_in_order()
    {
        var json = RecordJson.ToDocument(new UserData());
        // These lists are the stored format: a renamed, added or moved field fails here before it
        // can part ways with documents already saved.
        Assert.Equal(["commonData", "dailyData", "settingData", "contentData", "loginData", "tutorialData", "unsentSave"], Keys(json));
        Assert.Equal(["gid", "episodePlayCount", "episodeSubmitCount", "coin", "payCount_coin", "payCount", "rewardAdShowedCount", "totalPayDallor", "isNoAds", "isRated"], Keys(json, "commonData"));
        Assert.Equal(["remainFreeSpinCount", "remainFreeCointCount", "hadGotDailyReward", "remainRewardTime", "tasksList", "freeCashCount", "day"], Keys(json, "dailyData"));
        Assert.Equal(["SFXOn", "BGMOn"], Keys(json, "settingData"));
        // the map of live openings is not written
        Assert.Equal(["lastCompleteEpisodeId", "lastClosedEpisodeId", "userEpisodeData", "episodeUid", "otherAccounts", "openedDay", "openedToday"], Keys(json, "contentData"));
        Assert.Equal(["fb_uid", "aos_uid", "ios_uid", "picturePath", "didFirstDone", "didFirstSummit", "didFirstSelectPart", "didSecondSelectPart",
            "firstLaunch", "likeCount", "firstSelectedParts", "registerTime", "prevAccessTime", "lastAccessTime"], Keys(json, "loginData"));
        Assert.Equal(["_lobbyTutorialSteps", "_gameTutorialSteps"], Keys(json, "tutorialData"));
        Assert.Equal(["episodeId", "gold", "cash", "token", "parts", "balanceGold", "balanceCash", "balanceToken"], Keys(json, "unsentSave"));
        Assert.Contains("\"remainRewardTime\":\"\"", json);

        var episode = RecordJson.ToDocument(new UserEpisodeData());
        Assert.Equal(["id", "state", "startTime", "dealine", "isStarted", "resultPoint", "resultExt", "savedServer", "likeCount", "likeIncVal",
            "totalPoint", "totalPerfect", "userName", "dummyUid", "dummyIndex", "likeByMe", "rankingCategory", "likeCountByTime", "userRingData"], Keys(episode));
        // The unset value is -1, not 0, so an entry without a dummy user can be told from one that
        // has index 0.
        Assert.Contains("\"dummyUid\":-1", episode);
    }

    [Fact]
    public void A_filled_document_round_trips()
    {
        var data = new UserData();
        // Validation comes first because it gives the tutorial arrays their lengths, and index 2
        // is written further down.
        data.CheckValidation();
        data.commonData.gid = 7;
        data.commonData.totalPayDallor = 4.99f;
        data.dailyData.tasksList = [3, 9];
        data.settingData.BGMOn = false;
        data.contentData.lastClosedEpisodeId = [2, 4];
        data.contentData.userEpisodeData = [new UserEpisodeData { id = 1, state = EpisodeState.Claimed, startTime = "202612250930", resultPoint = 4.8f, userRingData = { shankModel = "sk_a", isTouched = true } }];
        // This entry is set only to show that it does not survive; after reading back, the map is
        // empty.
        data.contentData.dailyEpisodeOpenCount["20261225"] = 3;
        data.loginData.LastAccessTime = new DateTime(2026, 12, 25, 21, 15, 30);
        data.tutorialData._lobbyTutorialSteps![2] = true;

        var json = RecordJson.ToDocument(data);
        var back = RecordJson.FromDocument<UserData>(json)!;
        // Writing the copy again and comparing the texts covers every written field at once, while
        // the checks that follow look at values that need converting.
        Assert.Equal(json, RecordJson.ToDocument(back));
        Assert.Equal(EpisodeState.Claimed, back.contentData.userEpisodeData[0].state);
        Assert.Equal(new DateTime(2026, 12, 25, 21, 15, 30), back.loginData.LastAccessTime);
        Assert.Empty(back.contentData.dailyEpisodeOpenCount);
    }

    [Theory]
    [InlineData("""{"commonData":{"gid":3}}""")]                                // sections missing
    [InlineData("""{"settingData":null,"tutorialData":null,"dailyData":{"tasksList":null}}""")]
    [InlineData("""{"commonData":{"gid":3,"unknownKey":1},"extra":{"a":[1,2]}}""")] // unknown keys
    public void Tolerant_reads_fill_missing_parts_with_defaults(string json)
    {
        var data = RecordJson.FromDocument<UserData>(json)!;
        // Reading alone may leave null lists or arrays, as in the second case where they are null
        // in the text; the read and the validation together have to give a usable document.
        data.CheckValidation();
        Assert.True(data.settingData.SFXOn);
        Assert.True(data.settingData.BGMOn);
        Assert.NotNull(data.dailyData.tasksList);
        // Eight lobby steps and five game steps are the lengths validation enforces.
        Assert.Equal(8, data.tutorialData._lobbyTutorialSteps!.Length);
        Assert.Equal(5, data.tutorialData._gameTutorialSteps!.Length);
    }

    [Fact]
    public void Validation_resets_only_arrays_of_the_wrong_length()
    {
        // The lobby array has six entries where eight are expected, while the game array has the
        // right five. Only the first may be replaced, or finished tutorials would start over.
        var data = RecordJson.FromDocument<UserData>(
            """{"tutorialData":{"_lobbyTutorialSteps":[true,true,true,true,true,true],"_gameTutorialSteps":[true,false,false,false,false]}}""")!;
        using var log = new LogCapture();
        data.CheckValidation();
        // The six true values are not carried over: the array is replaced whole, with eight false
        // entries.
        Assert.Equal(new bool[8], data.tutorialData._lobbyTutorialSteps);
        Assert.True(data.tutorialData._gameTutorialSteps![0]);
        // Each array has its own log line, so the log tells which of the two was reset.
        Assert.True(log.Has("CheckValidation-1"));
        Assert.False(log.Has("CheckValidation-2"));
    }

    [Fact]
    public void A_null_episode_entry_keeps_its_slot_so_later_designs_stay_on_their_episodes()
    {
        // The middle entry is null. Dropping it would move the design of episode 3 into the second
        // slot.
        var data = RecordJson.FromDocument<UserData>(
            """{"contentData":{"userEpisodeData":[{"id":1,"resultPoint":4},null,{"id":3,"userRingData":{"background":"bg_bs_grad_1"}}]}}""")!;
        data.CheckValidation();
        var list = data.contentData.userEpisodeData;
        // The filled-in entry takes its id from its position, so the second slot becomes episode
        // 2.
        Assert.Equal([1, 2, 3], list.Select(e => e.id));
        Assert.Equal("bg_bs_grad_1", list[2].userRingData.background);
        Assert.NotNull(list[1].userRingData);
    }

    [Theory]
    [InlineData(10, 12, 12)]
    [InlineData(14, 12, 14)] // never shortened
    [InlineData(0, 12, 12)]  // an emptied list is rebuilt
    public void The_episode_list_is_padded_to_the_table(int records, int rows, int expected)
    {
        var table = Enumerable.Range(1, rows).Select(i => new SpecEpisode { id = i }).ToList();
        var content = new UserContentData { userEpisodeData = Enumerable.Range(1, records).Select(i => new UserEpisodeData { id = i }).ToList() };
        // Padding appends entries for the missing rows: 10 records against 12 rows gain ids 11 and
        // 12, while 14 records stay 14, so saved designs are not cut off by a shorter table.
        var list = content.Padded(table);
        Assert.Equal(expected, list.Count);
        Assert.Equal(Enumerable.Range(1, expected), list.Select(e => e.id));
        // Holds for the added entries as well as for those created by the test.
        Assert.All(list, e => Assert.Equal(-1, e.dummyUid));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData(null)]
    public void Unreadable_access_times_read_as_unset(string? text) =>
        Assert.Equal(DateTime.MinValue, UserLoginData.ReadTime(text));

    [Fact]
    public void Access_times_keep_their_seconds_whatever_the_culture()
    {
        // The thread's culture is changed below, so it is kept here and put back in the finally
        // block, even when an assertion fails.
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            var time = new DateTime(2025, 2, 1, 8, 5, 9, DateTimeKind.Local);
            Thread.CurrentThread.CurrentCulture = new CultureInfo("en-US");
            var text = UserLoginData.WriteTime(time);
            Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
            // Written under en-US and read under de-DE: the two put day and month in different
            // order, so a culture-bound form would turn 1 February into 2 January or fail to
            // parse.
            Assert.Equal(time, UserLoginData.ReadTime(text));

            // an older document written in the device culture's form still reads in that culture
            Assert.Equal(new DateTime(2025, 2, 1, 8, 5, 9), UserLoginData.ReadTime("01.02.2025 08:05:09"));
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    /// <summary>
    /// The gap goes by dates, not elapsed hours: 23:59 to 00:01 is two minutes but counts 1.
    /// Subtracting days of the year alone would break at New Year, where 31 December 2024 is day
    /// 366 and the next day is day 1. From 28 February to 1 March 2024 the leap day lies between,
    /// giving 2.
    /// </summary>
    [Theory]
    [InlineData("2026-03-31 23:59", "2026-04-01 00:01", 1)] // month end
    [InlineData("2025-12-31 10:00", "2026-01-01 09:00", 1)] // year end
    [InlineData("2024-12-31 10:00", "2025-01-01 09:00", 1)] // year end after a leap year
    [InlineData("2024-02-28 10:00", "2024-03-01 09:00", 2)] // across a leap day
    [InlineData("2026-12-25 10:00", "2026-12-25 22:00", 0)]
    [InlineData("2026-12-25 10:00", "2026-12-20 10:00", -5)] // earlier in the same year
    [InlineData("2026-01-02 10:00", "2025-12-31 10:00", 0)]  // an earlier year gives 0
    public void Day_gap_counts_calendar_days(string before, string after, int expected) =>
        Assert.Equal(expected, UserDataStore.GetDayGap(At(before), At(after)));

    /// <summary>
    /// The exact format and invariant culture keep the test's dates independent of the machine's
    /// settings.
    /// </summary>
    static DateTime At(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_day_replaces_the_daily_section_and_the_same_day_keeps_it()
    {
        var data = new UserData();
        // On a document without a registration time this call sets it; the later calls leave it as
        // it is.
        UserDataStore.SetTimeData(data, At("2024-12-31 10:00"), At("2024-12-31 10:00"));
        Assert.Equal(At("2024-12-31 10:00"), data.loginData.RegisterTime); // first run registers

        data.dailyData.freeCashCount = 3;
        UserDataStore.SetTimeData(data, At("2024-12-31 22:00"), At("2024-12-31 22:00"));
        Assert.Equal(3, data.dailyData.freeCashCount);
        // The former last access, 10:00, moves to the previous access when the 22:00 visit is
        // recorded.
        Assert.Equal(At("2024-12-31 10:00"), data.loginData.PrevAccessTime);

        // Only a little over two hours after the last visit, but the date has changed, so the
        // daily section starts afresh.
        UserDataStore.SetTimeData(data, At("2025-01-01 00:05"), At("2025-01-01 00:05"));
        Assert.Equal(0, data.dailyData.freeCashCount);
        Assert.Equal(At("2024-12-31 10:00"), data.loginData.RegisterTime);
    }

    [Fact]
    public void A_document_saved_by_one_run_loads_in_the_next()
    {
        using var folder = new TempFolder();
        // A separate FilePreferences on the same folder stands for each run, so the later load can
        // only see what Save put on disk.
        var first = new FilePreferences(folder.Path);
        var data = UserDataStore.Load(first);
        data.commonData.episodeSubmitCount = 4;
        data.contentData.userEpisodeData.Add(new UserEpisodeData { id = 1, userRingData = { bezelModels = ["bz_full_base"] } });
        UserDataStore.Save(first, data);

        var picture = Path.Combine(folder.Path, "profile.png");
        // The file needs to exist, not to be a real picture; one byte is enough for the path to
        // survive loading.
        File.WriteAllBytes(picture, [1]);
        data.loginData.picturePath = picture;
        UserDataStore.Save(first, data);

        var second = UserDataStore.Load(new FilePreferences(folder.Path));
        Assert.Equal(4, second.commonData.episodeSubmitCount);
        Assert.Equal(picture, second.loginData.picturePath);
        File.Delete(picture);
        // With the picture gone, loading clears the path, so the profile does not point at a
        // missing file.
        Assert.Equal("", UserDataStore.Load(new FilePreferences(folder.Path)).loginData.picturePath);
        Assert.Equal(["bz_full_base"], second.contentData.userEpisodeData[0].userRingData.bezelModels);
    }

    /// <summary>
    /// The three cases fail in different ways: incomplete JSON, valid JSON whose root is an array,
    /// and an object holding text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"commonData\":{\"gid\":")]          // cut off mid-write
    [InlineData("[1,2,3]")]                            // not a document
    [InlineData("{\"commonData\":{\"gid\":\"seven\"}}")] // wrong kind of value
    public void A_corrupt_document_is_replaced_and_its_text_kept_aside(string broken)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(UserDataStore.PrefsKey, broken);
        using var log = new LogCapture();

        var data = UserDataStore.Load(prefs);

        Assert.Equal(0, data.commonData.gid);
        Assert.Equal(8, data.tutorialData._lobbyTutorialSteps!.Length);
        // The unreadable text is copied under a second key, because the next save overwrites the
        // main one.
        Assert.Equal(broken, prefs.GetString(UserDataStore.BrokenPrefsKey));
        Assert.True(log.Has("Create New UserData"));

        UserDataStore.Save(prefs, data);
        // Saving the new document must leave the copy alone, or the only trace of the old progress
        // would be lost.
        Assert.Equal(broken, prefs.GetString(UserDataStore.BrokenPrefsKey));
    }

    [Fact]
    public void An_empty_store_gives_a_new_document_without_a_backup()
    {
        var prefs = new MemoryPreferences();
        var data = UserDataStore.Load(prefs);
        Assert.True(data.settingData.SFXOn);
        // Nothing stored is not a corrupt document, so no backup key appears.
        Assert.False(prefs.HasKey(UserDataStore.BrokenPrefsKey));
    }
}
