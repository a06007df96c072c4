/*
 * Runs the shipped part catalogue inside an engine host and checks name lookups, the category
 * index, survival across scenes, inventory filing and the look of the thumbnails. The class
 * fixture builds the content once and hands it to each test instance. Most tests wrap it in a
 * CatalogueWorld, which registers scenes, loads the first and steps once, and only then read
 * PartList.Instance and PartCategory.Instance. Disposing the world quits its engine. One test
 * builds its own host to cover components added without supplied content, and the stone thumbnail
 * theory reads pixels with no host.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

public class PartCatalogueTests : IClassFixture<ShippedCatalogue>
{
    /// <summary>
    /// One fixture instance serves the whole class, so anything a test changed in this content
    /// would be seen by the tests that run after it.
    /// </summary>
    readonly CatalogueContent _content;

    public PartCatalogueTests(ShippedCatalogue shipped) => _content = shipped.Content;

    sealed class CatalogueWorld : IDisposable
    {
        public EngineHost Host { get; } = new();

        /// <summary>
        /// Needs at least one scene name, because scenes[0] is the one loaded. Each scene's builder
        /// creates a catalogue of its own, so loading a second scene brings in a rival copy, and
        /// the "Scene &lt;name&gt;" marker object shows that the builder ran to its end.
        /// </summary>
        public CatalogueWorld(CatalogueContent content, params string[] scenes)
        {
            // The foreach variable is fresh for each pass, so each builder keeps its own name even
            // though it runs later.
            foreach (var name in scenes)
                Host.Scenes.Register(name, scene =>
                {
                    CatalogueFactory.Create(scene, content, SpecFixtures.Shipped());
                    scene.CreateObject("Scene " + name);
                });
            Host.Scenes.LoadScene(scenes[0]);
            Host.Step();
        }

        /// <summary>
        /// Reads the static instance at each call, so after a scene change it gives whichever
        /// catalogue is current then, not one remembered from the constructor.
        /// </summary>
        public PartList List => PartList.Instance!;
        public PartCategory Index => PartCategory.Instance!;

        public void Dispose()
        {
            Host.Engine.Quit();
        }
    }

    [Fact]
    public void Lookups_ignore_case_while_the_index_and_thumbnails_by_kind_do_not()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var list = world.List;
        // Both spellings must give the very same object, which rules out a second material made
        // for the other case.
        Assert.Same(list.GetRingJewelMaterial("cc_base"), list.GetRingJewelMaterial("CC_Base"));
        Assert.NotNull(list.GetRingJewelMaterial("CC_Base"));
        // The same name in the wrong case is unknown to the index and to the thumbnails by kind,
        // so callers of those two must pass the exact spelling.
        Assert.Null(world.Index.GetCategoryInfo("CC_Base"));
        Assert.Null(list.GetInGameThumbnail("CC_Base"));
        Assert.NotNull(list.GetInGameThumbnail("cc_base"));
        // Shank materials come back as a collection, so an unknown name gives an empty one, where
        // the single-object lookups give null.
        Assert.Single(list.GetRingShankMaterials("MT_GOLD_ROSE_1"));
        Assert.Empty(list.GetRingShankMaterials("mt_unobtainium_1"));
        Assert.Null(list.CreateRingJewel("ct_unknown"));
    }

    [Fact]
    public void The_index_files_stones_under_the_centre_slot_and_the_base_metal_without_a_tag()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var index = world.Index;
        var ruby = index.GetCategoryInfo("fct_ruby_1")!;
        // The three fields are compared as one tuple, so a failure prints the whole filing of the
        // stone at once.
        Assert.Equal((RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, PartRawMaterial.faceted), (ruby._cat1, ruby._cat2, ruby._rawMat));
        Assert.Equal((RingPartCat1.CenterStone, RingPartCat2.StoneCutting), (index.GetCategoryInfo("ct_obln_pear_1")!._cat1, index.GetCategoryInfo("ct_obln_pear_1")!._cat2));
        Assert.Equal(PartRawMaterial.None, index.GetCategoryInfo("mt_shank_base")!._rawMat);
        Assert.Equal(RingPartCat2.Bg, index.GetCategoryInfo("bg_color_navy")!._cat2);
    }

    [Fact]
    public void Hidden_backgrounds_are_the_base_list_and_have_no_list_thumbnail_by_kind()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var list = world.List;
        // The comparison includes order: the gradient background has to come first in the base
        // list.
        Assert.Equal(["bg_bs_grad_0", "bg_bs_01"], list._ingameBaseBgNames);
        Assert.DoesNotContain("bg_bs_01", list._ingameBgNames);
        Assert.NotNull(list.GetInGameBg("bg_bs_01"));
        Assert.NotNull(list.GetInGameBg("BG_MB_WHITE_1"));
        // The name is already in its exact lower case, so the null means that no thumbnail is
        // filed by kind and not that the case was wrong.
        Assert.Null(list.GetInGameThumbnail("bg_mb_white_1"));
        Assert.True(list.GetInGameBg("bg_color_rose")!._isColor);
    }

    [Fact]
    public void A_hidden_shank_is_still_made_by_name_and_keeps_its_thumbnail()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var list = world.List;
        var shank = list._ringShankPrefabs.First(t => t.name == "sk_sos_tap_b_1");
        // The flag is set after the name lists were filled, so FillNames has to run again before
        // _shankNames can leave the shank out.
        shank._isHidden = true;
        list.FillNames();
        Assert.DoesNotContain("sk_sos_tap_b_1", list._shankNames);
        var made = list.CreateRingShank("SK_SOS_TAP_B_1");
        Assert.NotNull(made);
        // The shank made must be an object of its own, since handing out the prefab would let a
        // design change the catalogue entry.
        Assert.NotSame(shank.gameObject, made);
        Assert.NotNull(list.GetShankThumbnail("sk_sos_tap_b_1"));
    }

    [Fact]
    public void The_catalogue_lives_from_the_start_scene_on_and_a_later_copy_removes_itself()
    {
        using var world = new CatalogueWorld(_content, "FirstScene", "Lobby");
        var first = world.List;
        var index = world.Index;
        // The lobby's builder creates a second catalogue while the first is still alive; the first
        // must stay the instance and the newcomer must go.
        world.Host.Scenes.LoadScene("Lobby");
        world.Host.Step();
        Assert.Same(first, PartList.Instance);
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(index, PartCategory.Instance);
        Assert.NotNull(world.Host.Engine.Find("Scene Lobby"));
        // Survivors are sought among the roots of both the kept scene and the active one. IsAlive
        // drops the roots without a PartList as well as destroyed ones, so exactly one may remain.
        var lists = world.Host.Scenes.keptScene.GetRootGameObjects().Concat(world.Host.Scenes.activeScene!.GetRootGameObjects())
            .Select(go => go.GetComponent<PartList>()).Where(l => EngineObject.IsAlive(l));
        Assert.Single(lists);
    }

    [Fact]
    public void A_name_catalogued_twice_keeps_its_first_entry_and_logs()
    {
        using var log = new LogCapture();
        using var world = new CatalogueWorld(_content, "FirstScene");
        var index = world.Index;
        // The duplicate is filed as a shank while the real entry is a stone material, so the
        // category found afterwards tells which of the two was kept.
        index._catInfo.Add(new PartCategoryInfo(RingPartCat1.Shank, RingPartCat2.Shank, "fct_ruby_1"));
        // GetCategoryInfo answers from the built index, so an entry added to _catInfo counts only
        // after a rebuild.
        index.BuildIndex();
        Assert.Equal(RingPartCat2.StoneMaterial, index.GetCategoryInfo("fct_ruby_1")!._cat2);
        Assert.True(log.Has("catalogue name fct_ruby_1 appears twice"));
    }

    [Fact]
    public void Login_inventory_is_filed_through_the_start_scene_catalogue()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var inventory = new UserInventory();
        // The packet carries just a name and an amount; the part kinds service of this world's
        // engine decides that the name belongs with the bezels.
        inventory.FromServerData(new PacketUserItemInventory { parts = [new() { name = "bz_full_halo_cir_1", amount = 2 }] }, GameServices.For(world.Host.Engine).Get<PartKinds>());
        Assert.Equal(2, inventory._bezel.GetItemCount("bz_full_halo_cir_1"));
    }

    [Fact]
    public void A_second_applied_login_replaces_the_part_counts_of_the_first()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var player = world.Host.Scenes.activeScene!.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>();
        var state = new PlayerStartupState();
        StartupLoginReply Login(int amount) => new() { uid = 5, inventoryItems = new() { parts = [new() { name = "bz_full_halo_cir_1", amount = amount }] } };
        state.ApplyServerState(Login(2));
        // One of the two bezels is used before the second login. A reply added to the remainder
        // would give 1 + 7 = 8, so the expected 7 proves that the counts are replaced.
        player.UsePart(RingPartCat2.Bezel, "bz_full_halo_cir_1", 1);
        state.ApplyServerState(Login(7));
        Assert.Equal(7, player.GetPartCount(RingPartCat2.Bezel, "bz_full_halo_cir_1"));
        // One row must remain for the name, not one row per login.
        Assert.Single(player.inventory.ToServerData().parts);
    }

    [Fact]
    public void Every_catalogued_name_carries_a_tag_but_the_base_metal()
    {
        // The capture has to open before the world does, because the index is built while the
        // world starts.
        using var log = new LogCapture();
        using var world = new CatalogueWorld(_content, "FirstScene");
        Assert.DoesNotContain(log.Lines, l => l.Contains("알 수 없는 파츠종류", StringComparison.Ordinal)); // built at every start: no false alarm
        var untagged = world.Index._catInfo.Where(i => i._rawMat == PartRawMaterial.None).Select(i => i._name);
        Assert.Equal(["mt_shank_base"], untagged);
        Assert.Equal(world.Index._catInfo.Count, world.Index._catDic.Count); // names are unique across kinds
    }

    [Fact]
    public void Every_episode_opens_on_a_catalogued_default_shank()
    {
        using var world = new CatalogueWorld(_content, "FirstScene");
        var spec = SpecFixtures.Manager(SpecFixtures.Shipped());
        foreach (var episode in spec.data.specEpisode)
        {
            // Take(1) followed by Single fails on an episode with no shank names and otherwise
            // yields the first, which is the shank the episode opens on.
            var shank = Assert.Single(episode.part_shank_names.Take(1));
            Assert.True(Util.IsDefaultShankModel(spec, episode.id, shank));
            Assert.Equal(RingPartCat2.Shank, world.Index.GetCategoryInfo(shank)?._cat2);
        }
    }

    [Fact]
    public void A_scene_that_only_adds_the_components_gets_the_games_catalogue_and_index()
    {
        using var folder = new TempFolder();
        var data = Engine.Storage.AppFolders.PersistentDataPath;
        // The data path is static, so it is redirected before the host exists and put back in the
        // finally block, after the engine has quit and before the temporary folder is disposed.
        Engine.Storage.AppFolders.PersistentDataPath = folder.Path;
        var host = new EngineHost();
        try
        {
            host.Scenes.Register("FirstScene", scene =>
            {
                var root = scene.CreateObject("Managers");
                root.AddComponent<PartList>();
                root.AddComponent<PartCategory>();
            });
            host.Scenes.LoadScene("FirstScene");
            host.Step();
            Assert.Contains("sk_sos_tap_b_1", PartList.Instance!._shankNames);
            // Comparing engines proves that the instances belong to this host and were not left
            // over from another one.
            Assert.Equal(host.Engine, PartList.Instance.gameObject.Engine);
            Assert.Equal(host.Engine, PartCategory.Instance!.gameObject.Engine);
            // An exact count of catalogued names: adding or removing a part means changing this
            // number.
            Assert.Equal(81, PartCategory.Instance._catInfo.Count);
            Assert.Equal(RingPartCat2.Bezel, PartCategory.Instance!.GetCategoryInfo("bz_full_halo_cir_1")?._cat2);
            Assert.NotNull(PartList.Instance.GetInGameThumbnail("ct_obln_pear_1"));
        }
        finally
        {
            host.Engine.Quit();
            Engine.Storage.AppFolders.PersistentDataPath = data;
        }
    }

    // what a stone material's list thumbnail must read as, from its covered pixels' mean colour and opacity
    public static TheoryData<string, string> StoneThumbnails => new()
    {
        { "cc_moonstone_1", "pale and bluish" },
        { "cc_base", "see-through" },
        { "fct_diamond_1", "see-through" },
        { "cc_jade_1", "green" },
        { "fct_ruby_1", "red and solid" },
    };

    [Theory]
    [MemberData(nameof(StoneThumbnails))]
    public void Stone_material_thumbnails_read_as_the_stone_on_the_piece(string name, string expected)
    {
        var img = _content.Thumbnails[name];
        double r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        // Each pixel takes four bytes, red, green, blue and opacity, hence the step of four and
        // the opacity at i + 3.
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            // Nearly transparent pixels are left out, otherwise the empty surround would pull down
            // the mean colour and opacity of the stone.
            if (img.Pixels[i + 3] < 16) continue;
            r += img.Pixels[i]; g += img.Pixels[i + 1]; b += img.Pixels[i + 2]; a += img.Pixels[i + 3];
            n++;
        }
        // This must come before the division below, as an empty thumbnail would give n = 0 and
        // means that are not numbers.
        Assert.True(n > 1000, $"{name}: the thumbnail is empty");
        (r, g, b, a) = (r / n, g / n, b / n, a / n);
        var seen = $"{name}: mean ({r:F0}, {g:F0}, {b:F0}) at opacity {a:F0}";
        // A mean of (170, 175, 190) averages about 178 and has more blue than red, so it passes as
        // pale and bluish. The last arm serves "red and solid", and a mistyped label would land
        // there too.
        bool ok = expected switch
        {
            "pale and bluish" => (r + g + b) / 3 > 160 && b >= r,
            "see-through" => a < 230,
            "green" => g > r + 30 && g > b + 20,
            _ => r > g + 60 && a > 240,
        };
        Assert.True(ok, $"{seen}, expected {expected}");
    }

    [Theory]
    [InlineData("bg_bs_grad_0", true)]
    [InlineData("bg_mb_white_1", true)]
    [InlineData("bg_mb_black_1", false)]
    [InlineData("bg_fb_velvet_1", false)]
    [InlineData("bg_color_navy", false)]
    public void The_halo_round_the_piece_is_bright_on_pale_backgrounds_and_a_faint_pool_on_dark_ones(string background, bool pale)
    {
        using var w = new CatalogueWorld(_content, "A");
        var halo = w.List.GetInGameBg(background)!._halo;
        // The two limits leave a gap: a halo at 0.3 fails whichever way the background is listed.
        if (pale) Assert.True(halo.A > 0.5f, $"{background}: halo {halo.A}");
        else Assert.True(halo.A < 0.2f, $"{background}: halo {halo.A} would show as a grey disc");
    }
}
