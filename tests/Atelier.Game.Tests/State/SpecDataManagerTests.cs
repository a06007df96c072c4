/*
 * Checks how SpecDataManager picks between built-in, stored and server copies of its tables, and
 * what it builds from the result. The order of calls matters: LoadSpecData merges the local
 * copies, GetNeedDownloadDataList compares them with the server's versions, ReceiveTable takes
 * JSON rows, and BuildSpecData prepares the lookups and closes the door to later rows. A table's
 * version may move only together with its rows, because the version alone decides whether it is
 * replaced or downloaded again. Other tests cover the conversion of episode part lists between
 * comma-separated ids and resource names.
 */
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

public class SpecDataManagerTests
{
    /// <summary>
    /// Gives two tables the same version and marker, so the merge test also shows that the rule
    /// holds for more than a single table.
    /// </summary>
    static SpecData WithEpisodes(int version, string marker) => new()
    {
        specDataVersion = [SpecFixtures.Version("episode", version), SpecFixtures.Version("daily_task", version)],
        specEpisode = [new SpecEpisode { id = 1, title = marker }],
        specDailyTask = [new SpecDailyTask { id = 1, task_desc = marker }],
    };

    [Theory]
    [InlineData(3, 5, 5, "stored")]   // newer stored table replaces the built-in one
    [InlineData(5, 3, 5, "built-in")] // older stored table changes nothing
    [InlineData(4, 4, 4, "built-in")] // equal versions change nothing
    public void Merge_takes_a_stored_table_only_when_its_version_is_newer(int builtInVersion, int storedVersion, int expectedVersion, string expectedMarker)
    {
        // MergeSpecData writes into its first argument, which is why the asserts read builtIn.
        // With 3 against 5, both rows and version come from the stored copy; with 5 against 3,
        // neither changes.
        var builtIn = WithEpisodes(builtInVersion, "built-in");
        SpecDataManager.MergeSpecData(builtIn, WithEpisodes(storedVersion, "stored"));

        Assert.All(builtIn.specDataVersion, v => Assert.Equal(expectedVersion, v.table_version));
        Assert.Equal(expectedMarker, builtIn.specEpisode[0].title);
        Assert.Equal(expectedMarker, builtIn.specDailyTask[0].task_desc);
    }

    /// <summary>
    /// Here "level" exists only in the built-in copy and "client" only in the stored one. A merge
    /// updates tables both sides list and does not add new ones, however high their version.
    /// </summary>
    [Fact]
    public void Merge_ignores_names_in_one_copy_only_and_later_duplicate_version_rows()
    {
        var builtIn = new SpecData
        {
            specDataVersion = [SpecFixtures.Version("level", 1), SpecFixtures.Version("option", 1)],
            specLevel = [new SpecLevel { lv = 1 }],
            specOption = [new SpecOption { option_id = "built-in" }],
        };
        var stored = new SpecData
        {
            // "option" first row says 1 (not newer); the duplicate row saying 9 is ignored
            specDataVersion = [SpecFixtures.Version("option", 1), SpecFixtures.Version("option", 9), SpecFixtures.Version("client", 9)],
            specOption = [new SpecOption { option_id = "stored" }],
            specClient = [new SpecClient { name = "stored" }],
        };
        SpecDataManager.MergeSpecData(builtIn, stored);
        Assert.Equal("built-in", builtIn.specOption[0].option_id);
        Assert.Empty(builtIn.specClient);
        // Still just "level" and "option": the stored "client" row at version 9 was not appended.
        Assert.Equal(2, builtIn.specDataVersion.Count);
    }

    [Fact]
    public void Download_list_names_missing_and_older_tables_only()
    {
        var manager = new SpecDataManager
        {
            data = { specDataVersion = [SpecFixtures.Version("episode", 3), SpecFixtures.Version("lang", 2), SpecFixtures.Version("level", 5)] },
        };
        // Names come back in the order of the server's list, and the comparison below depends on
        // that order.
        var names = manager.GetNeedDownloadDataList([
            SpecFixtures.Version("episode", 4),  // newer on the server
            SpecFixtures.Version("lang", 2),     // equal
            SpecFixtures.Version("level", 4),    // older on the server
            SpecFixtures.Version("client", 1),   // unknown here
            SpecFixtures.Version("mystery", 1),  // not a table of ours: listed, start-up skips it
        ]);
        Assert.Equal(["episode", "client", "mystery"], names);
    }

    [Fact]
    public void A_table_takes_the_server_version_only_when_its_rows_arrive()
    {
        var manager = new SpecDataManager
        {
            data = { specDataVersion = [SpecFixtures.Version("episode", 3), SpecFixtures.Version("client", 3)] },
        };
        // The result is dropped because the call matters for its side effect: the manager
        // remembers version 4 for both tables, and ReceiveTable, which is given only a name and
        // rows, applies it later.
        manager.GetNeedDownloadDataList([SpecFixtures.Version("episode", 4), SpecFixtures.Version("client", 4)]);

        // the episode download arrives, the client download fails
        Assert.True(manager.ReceiveTable("episode", """[{"id":1,"type":2,"title":"new"}]"""));

        // Rows and version change together for "episode" (3 to 4), while "client" stays at 3
        // because nothing was received for it.
        Assert.Equal("new", manager.data.specEpisode[0].title);
        Assert.Equal(4, manager.data.specDataVersion.Single(v => v.table_name == "episode").table_version);
        Assert.Equal(3, manager.data.specDataVersion.Single(v => v.table_name == "client").table_version);

        // stored and read back on the next run, the failed table is asked for again
        var next = new SpecDataManager();
        // The saved document carries episode 4 and client 3, so against a server at 4 and 4 only
        // "client" is older. Had the version been raised when the list was made, the failed table
        // would never be requested again.
        next.LoadSpecData(RecordJson.ToDocument(manager.data));
        Assert.Equal(["client"], next.GetNeedDownloadDataList([SpecFixtures.Version("episode", 4), SpecFixtures.Version("client", 4)]));
    }

    [Fact]
    public void A_new_table_is_added_to_the_version_list_and_unreadable_rows_are_refused()
    {
        var manager = new SpecDataManager();
        // The manager starts with no tables, so both names count as missing and their versions are
        // remembered for the downloads below.
        manager.GetNeedDownloadDataList([SpecFixtures.Version("level", 2), SpecFixtures.Version("option", 2)]);
        Assert.True(manager.ReceiveTable("level", """[{"lv":1,"total_exp":0},{"lv":2,"total_exp":100}]"""));
        // Malformed JSON makes ReceiveTable return false instead of throwing, and "option" stays
        // out of the version list, so it still counts as missing.
        Assert.False(manager.ReceiveTable("option", "{not json"));
        // Valid JSON is not enough: "mystery" is no known table and was not in the server list
        // above.
        Assert.False(manager.ReceiveTable("mystery", "[]"));

        Assert.Equal(2, manager.data.specLevel.Count);
        Assert.Equal(["level"], manager.data.specDataVersion.Select(v => v.table_name));
    }

    [Fact]
    public void Loading_prefers_newer_stored_tables_and_survives_unreadable_texts()
    {
        var builtIn = RecordJson.ToDocument(WithEpisodes(3, "built-in"));
        var stored = RecordJson.ToDocument(WithEpisodes(5, "stored"));

        var merged = new SpecDataManager { specDataText = builtIn };
        merged.LoadSpecData(stored);
        Assert.Equal("stored", merged.data.specEpisode[0].title);

        // A stored text that cannot be parsed is dropped as a whole, leaving the built-in tables
        // at version 3.
        var brokenStore = new SpecDataManager { specDataText = builtIn };
        brokenStore.LoadSpecData("{\"specEpisode\": [ broken");
        Assert.Equal("built-in", brokenStore.data.specEpisode[0].title);

        // MergeSpecData skips tables the built-in copy lacks, so merging into an empty copy would
        // yield no episodes. Loading therefore has to use the stored copy itself when the built-in
        // text is unreadable.
        var brokenAsset = new SpecDataManager { specDataText = "not json" };
        brokenAsset.LoadSpecData(stored);
        Assert.Equal("stored", brokenAsset.data.specEpisode[0].title);

        // With neither text available, building still works on empty tables, and even the default
        // shank is answered with null, so callers have to handle that.
        var nothing = new SpecDataManager();
        nothing.LoadSpecData("");
        nothing.BuildSpecData();
        Assert.Empty(nothing.data.specEpisode);
        Assert.Null(nothing.GetSpecPart(RingPartCat2.Shank, Definition.DefaultShank));
    }

    /// <summary>
    /// Both managers share one MemoryPreferences through the host, which stands for two runs of the
    /// game on the same device.
    /// </summary>
    [Fact]
    public void Save_then_load_keeps_every_table()
    {
        var prefs = new MemoryPreferences();
        var host = new Atelier.Engine.Loop.EngineHost();
        GameServices.For(host.Engine).Provide<IPreferences>(prefs);
        try
        {
            SpecDataManager first = null!;
            // each manager loads the stored copy when it is made
            host.Scenes.Register("Spec", s => first = s.CreateObject("First").AddComponent(new SpecDataManager { specDataText = ContentFiles.SpecDataText() }));
            host.Scenes.LoadScene("Spec");
            host.Step();
            // a stored table newer than the built-in one
            first.data.specDataVersion.Single(v => v.table_name == "lang").table_version += 1;
            first.data.specLocalizing[0].en = "changed";
            first.SaveSpecData();

            // The stored copy is loaded while the component is being added, so the text can be
            // checked without another Step.
            var second = first.gameObject.scene!.CreateObject("Second").AddComponent(new SpecDataManager { specDataText = ContentFiles.SpecDataText() });
            Assert.Equal("changed", second.data.specLocalizing[0].en);
            // One save from SaveSpecData alone; creating and loading managers writes nothing to
            // preferences.
            Assert.Equal(1, prefs.SaveCount);
        }
        finally { host.Engine.Quit(); }
    }

    /// <summary>
    /// Ids start at 1 again in each part table, so an id means something only together with its
    /// table. Metals and stones share the material table and are told apart by material_type,
    /// compared with exact case.
    /// </summary>
    static SpecData PartTables() => new()
    {
        specPartShank = [SpecFixtures.Part(1, "sk_a_str_1"), SpecFixtures.Part(2, "sk_b_tap_1")],
        specPartBezel = [SpecFixtures.Part(1, "bz_full_base"), SpecFixtures.Part(2, "bz_ptl_x_1")],
        specPartCutting = [SpecFixtures.Part(1, "ct_ccl_base")],
        specPartMaterial =
        [
            SpecFixtures.Material(1, "mt_shank_base", stone: false), SpecFixtures.Material(2, "mt_gold_a_1", stone: false),
            SpecFixtures.Material(3, "cc_base", stone: true), SpecFixtures.Material(4, "fct_ruby_1", stone: true),
            SpecFixtures.Material(5, "mt_silver_a_1", stone: false), SpecFixtures.Material(6, "cc_pearl_1", stone: true),
            SpecFixtures.Material(7, "mt_wood_a_1", stone: false), SpecFixtures.Material(8, "fct_topaz_1", stone: true),
            SpecFixtures.Material(9, "cc_opal_1", stone: true),
            // "Stone" is not "stone": a metal
            new SpecPartMaterial { id = 10, res_name = "mt_ti_a_1", material_type = "Stone" },
        ],
        specPartBg = [SpecFixtures.Part(1, "bg_bs_grad_0")],
    };

    /// <summary>
    /// Names follow the order of the id string, not of the table: "2,x,1," gives sk_b_tap_1 before
    /// sk_a_str_1, with the "x" and the empty tail skipped. Of the materials, 2 and 10 go to the
    /// shank list, 9 to the cutting list, and 42 matches nothing.
    /// </summary>
    [Fact]
    public void Part_lists_split_materials_by_type_and_skip_what_does_not_resolve()
    {
        var data = PartTables();
        var episode = new SpecEpisode
        {
            part_shank = "2,x,1,",
            part_bezel = "1,7",
            part_cutting = "1,0",
            part_material = "2,9,10,42",
            part_bg = "",
        };
        using var log = new LogCapture();
        episode.BuildPartList(data);

        Assert.Equal(["sk_b_tap_1", "sk_a_str_1"], episode.part_shank_names);
        Assert.Equal(["bz_full_base"], episode.part_bezel_names);
        Assert.Equal(["ct_ccl_base"], episode.part_cutting_names);
        Assert.Equal(["mt_gold_a_1", "mt_ti_a_1"], episode.part_shank_material_names);
        Assert.Equal(["cc_opal_1"], episode.part_cutting_material_names);
        Assert.Empty(episode.part_bg_names);
        Assert.True(log.Has("EpisodeID:7"));
        Assert.True(log.Has("EpisodeID:6"));
        Assert.True(log.Has("잘못된 재질 ID : 42"));
        // The entries x, the empty tail, 7, 0 and 42 all fail to resolve, yet three lines are
        // expected, so not every skipped entry gets a line of its own.
        Assert.Equal(3, log.Lines.Count);
    }

    /// <summary>
    /// Each half is joined on its own, then a comma is put between them. Without metals the result
    /// is ",4". With an unknown last metal the first half is "2,", and the joining comma makes it
    /// "2,,4".
    /// </summary>
    [Theory]
    [InlineData(new[] { "mt_gold_a_1", "mt_silver_a_1" }, new[] { "fct_ruby_1", "cc_pearl_1" }, "2,5,4,6")]
    [InlineData(new string[0], new[] { "fct_ruby_1" }, ",4")]
    [InlineData(new[] { "mt_gold_a_1", "unknown" }, new[] { "fct_ruby_1" }, "2,,4")]
    public void Inverse_writes_ids_back_metals_then_stones(string[] metals, string[] stones, string expected)
    {
        var manager = SpecFixtures.Manager(PartTables());
        var episode = new SpecEpisode
        {
            part_shank_names = ["sk_b_tap_1", "unknown"],
            part_shank_material_names = [.. metals],
            part_cutting_material_names = [.. stones],
        };
        // GetSpecPart is passed in as the lookup from category and name to the table row whose id
        // is written.
        episode.InverseBuildPartList(manager.GetSpecPart);
        Assert.Equal(expected, episode.part_material);
        Assert.Equal("2,", episode.part_shank); // a skipped last name leaves its comma behind
        Assert.Equal("", episode.part_bg);
    }

    [Fact]
    public void Part_lists_round_trip_through_ids_on_the_shipped_episodes()
    {
        var manager = SpecFixtures.Manager(SpecFixtures.Shipped());
        foreach (var episode in manager.data.specEpisode)
        {
            // The lists are built on a copy, so the episode keeps its shipped id strings for
            // comparison. A shipped list with an unknown id, a stray comma or a stone before a
            // metal would fail here.
            var copy = new SpecEpisode();
            copy.CopyFrom(episode);
            copy.BuildPartList(manager.data);
            copy.InverseBuildPartList(manager.GetSpecPart);
            Assert.Equal(episode.part_shank, copy.part_shank);
            Assert.Equal(episode.part_bezel, copy.part_bezel);
            Assert.Equal(episode.part_bg, copy.part_bg);
            // metals first, then stones: the shipped lists are written in that order
            Assert.Equal(episode.part_material, copy.part_material);
        }
    }

    [Fact]
    public void Lookups_by_kind_name_and_id()
    {
        var data = PartTables();
        data.specDailyTask = [new SpecDailyTask { id = 5, task_desc = "a" }, new SpecDailyTask { id = 5, task_desc = "b" }];
        data.specOption = [new SpecOption { option_id = "MAX_LEVEL", option_value = "90" }];
        data.specShopGold = [new SpecShopGold { gid = 3, product_name = "g" }];
        var manager = SpecFixtures.Manager(data);

        Assert.Equal("sk_a_str_1", manager.GetSpecPart(RingPartCat2.Shank, "sk_a_str_1")!.res_name);
        // metals and stones share one table
        Assert.Equal("fct_ruby_1", manager.GetSpecPart(RingPartCat2.ShankMaterial, "fct_ruby_1")!.res_name);
        // Either material category finds either kind of material, so a match does not prove that
        // the name is a metal or a stone.
        Assert.Equal("mt_gold_a_1", manager.GetSpecPart(RingPartCat2.StoneMaterial, "mt_gold_a_1")!.res_name);
        Assert.Equal("a", manager.GetDailyTask(5)!.task_desc); // the first of a duplicate key stays
        Assert.Null(manager.GetDailyTask(6));
        // Gold products have their own table: "g" is found here, while GetShopProduct does not
        // know it.
        Assert.Equal(3, manager.GetGoldShopProduct("g")!.gid);
        Assert.Null(manager.GetShopProduct("g"));
        // The key is trimmed before the lookup. A missing option gives an empty string rather than
        // null, so callers that parse the value need to expect that.
        Assert.Equal("90", manager.GetOptionValue(" MAX_LEVEL "));
        Assert.Equal("", manager.GetOptionValue("MIN_LEVEL"));

        // Capturing starts only now, so the count below covers just the two failing lookups: a
        // category without a part named so, and a name in the wrong case.
        using var log = new LogCapture();
        Assert.Null(manager.GetSpecPart(RingPartCat2.TextPosition, "sk_a_str_1"));
        Assert.Null(manager.GetSpecPart(RingPartCat2.Shank, "SK_A_STR_1")); // exact case
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("알수없는 파츠이름 : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Build_sorts_episodes_by_type_and_fills_reward_lines()
    {
        var data = new SpecData
        {
            specEpisode =
            [
                new() { id = 1, type = 1 }, new() { id = 2, type = 2 }, new() { id = 3, type = 3 },
                new() { id = 4, type = 4 }, new() { id = 5, type = 2 }, new() { id = 6, type = 9 },
            ],
            specCompletedReward = [new() { desc_1 = "a,,b", desc_2 = "", desc_result = "c" }],
        };
        // Episodes are split by type 1 to 4, keeping table order within a group. Episode 6 has
        // type 9 and lands in none of the four lists, but can still be found by id below.
        var manager = SpecFixtures.Manager(data);
        Assert.Equal([1], manager._tutorialEpisode.Select(e => e.id));
        Assert.Equal([2, 5], manager._normalEpisode.Select(e => e.id));
        Assert.Equal([3], manager._dailyEpisode.Select(e => e.id));
        Assert.Equal([4], manager._seasonpassEisode.Select(e => e.id));
        // Splitting keeps empty pieces, so "a,,b" gives three lines, and an empty text gives one
        // empty line rather than an empty list.
        Assert.Equal(["a", "", "b"], data.specCompletedReward[0].descList1);
        Assert.Equal([""], data.specCompletedReward[0].descList2);
        Assert.Equal(["c"], data.specCompletedReward[0].descList3);
        Assert.Null(manager.GetSpecEpisode(7));
        Assert.Equal(6, manager.GetSpecEpisode(6)!.id);
        Assert.Null(manager.GetSpecClient(1));
    }
}

public class SpecDataLateReplyTests
{
    /// <summary>
    /// The table was requested and the JSON is valid, so the earlier BuildSpecData call is the only
    /// reason for the refusal.
    /// </summary>
    [Fact]
    public void Rows_arriving_after_the_build_are_ignored_and_asked_for_next_run()
    {
        var manager = new SpecDataManager { data = { specDataVersion = [SpecFixtures.Version("level", 1)], specLevel = [new SpecLevel { lv = 1 }] } };
        manager.GetNeedDownloadDataList([SpecFixtures.Version("level", 2)]);
        manager.BuildSpecData();
        Assert.False(manager.ReceiveTable("level", """[{"lv":1},{"lv":2}]"""));
        Assert.Single(manager.data.specLevel);
        // Keeping version 1 beside the old rows leaves the table older than the server's 2, so the
        // next comparison lists it again.
        Assert.Equal(1, manager.data.specDataVersion[0].table_version);
    }
}
