/*
 * Builds a running design scene for one test and tears it down again. The constructor resets
 * shared static state, prepares the fake piece, the spec tables and the player, and then loads the
 * scene, so whatever loading should see must go through its parameters. Data supplies prices and
 * episodes, and Catalogue the matching names and categories. Tests then reach live objects through
 * the properties, move time with Seconds and read results from the ring, the server and the
 * announcement list. Dispose matters because the guide flags and the selected items are static and
 * outlive the world.
 */
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;
using static Atelier.Game.Tests.SpecFixtures;

namespace Atelier.Game.Tests;

/// <summary>
/// The design scene as the builder makes it, over the player state and a small catalogue, with a hand-set piece,
/// a recording server and fixed score draws. Episode 2 is a normal episode; episode 1 is the tutorial.
/// </summary>
public sealed class DesignWorld : IDisposable
{
    /// <summary>
    /// Both episodes use this one as their default, and the catalogue marks it hidden.
    /// </summary>
    public const string BgBase = "bg_bs_grad_0";
    public const string BgA = "bg_pt_dots_1";
    public const string BgB = "bg_mb_white_2";
    public static readonly string[] Backgrounds = [BgBase, BgA, BgB];

    public PlayerWorld World { get; }
    public FakeRing Ring { get; }
    public FakeDesignServer Server { get; } = new();
    public FixedDraws Draws { get; } = new();
    /// <summary>
    /// Counts calls of the canvas's openLobby callback, which the constructor replaces, so leaving
    /// the design can be checked without a lobby.
    /// </summary>
    public int LobbyOpened;
    /// <summary>
    /// Filled in the order raised. Loading leaves five entries here, so a test that wants just its
    /// own announcements clears the list first.
    /// </summary>
    public readonly List<RingPartCat1> Announced = new();

    /// <summary>
    /// The callbacks run before the scene loads: piece on the fake ring, data on the tables before
    /// the player world is built from them, and player last, so it can override the 1000 gold and
    /// 50 cash. With touched false the saved background is empty, and loading takes the episode's
    /// base_bg.
    /// </summary>
    public DesignWorld(Action<FakeRing>? piece = null, int episode = 2, bool touched = true, Action<SpecData>? data = null,
        Action<PlayerDataManager>? player = null, bool pictures = true)
    {
        // These statics may still hold values from an earlier test, so they are reset before the
        // scene can read them.
        UICategorySelectButton._needGuidNoti = true;
        UICategorySelectButton._gGuidNotiTimer = 0;
        UIBottomClassScrollItem.SelectedItem.Clear();
        GameRandom.Reseed(7);
        Ring = new FakeRing();
        piece?.Invoke(Ring);
        var spec = Data();
        data?.Invoke(spec);
        World = new PlayerWorld(new DateTime(2026, 3, 1, 12, 0, 0), spec, build: Catalogue);
        // a game whose pictures could not be painted
        if (!pictures) Atelier.Engine.Objects.EngineObject.DestroyImmediate(World.Managers.GetComponent<ThumbnailManager>());
        var p = World.Player;
        p.selectedEpisode = episode;
        // Episode ids start at 1 and the list at 0, so episode 2 uses record 1.
        var record = p.userData.contentData.UserEpisodeData[episode - 1];
        record.userRingData = new UserRingData { isTouched = touched, background = touched ? BgA : "", backgroundPreview = false };
        p.gold = 1000; p.cash = 50;
        player?.Invoke(p);
        // Registration comes before LoadScene because it provides the options through which the
        // scene receives this prepared ring, server and draws.
        GameScenes.Register(Host.Scenes, new GameSceneOptions { ring = _ => Ring, server = Server, draws = Draws });
        Host.Scenes.LoadScene(GameSceneBuilder.SceneName, LoadSceneMode.Additive);
        Host.Step();
        // The canvas and the manager are reached only after the step above. Loading announces its
        // five kinds during the frames below, so the handler has to be added before them.
        Canvas.openLobby = () => LobbyOpened++;
        GameManager.Instance!.ReplacedPartHandler += Announced.Add;
        Host.RunFrames(4);
    }

    static SpecData Data()
    {
        var d = new SpecData();
        // The last number is the price: buying the 400 shank with 1000 gold leaves 600. Row order
        // matters as well, since one test removes the silver material by its index, 5.
        d.specPartShank.AddRange([Part(1, "sk_sos_str_b_2", 0), Part(2, "sk_sos_tap_c_3", 400)]);
        d.specPartBezel.AddRange([Part(1, "bz_full_base", 0), Part(2, "bz_full_2", 250), Part(3, "bz_ptl_4", 300)]);
        d.specPartCutting.AddRange([Part(1, "ct_ccl_base", 0), Part(2, "ct_sqr_3", 100), Part(3, "ct_obln_5", 500), Part(4, "ct_ccl_2", 75)]);
        d.specPartMaterial.AddRange([Material(1, "mt_shank_base", false, 0), Material(2, "mt_gold_1", false, 500), Material(3, "mt_ti_1", false, 100),
            Material(4, "cc_base", true, 0), Material(5, "fct_ruby_1", true, 150), Material(6, "mt_silver_2", false, 200)]);
        d.specPartBg.AddRange([Part(1, BgBase, 0), Part(2, BgA, 60), Part(3, BgB, 120)]);
        d.specClient.Add(new SpecClient { id = 1, name = "client_1", wish_desc = "wish_1", option_1 = "gold", option_2 = "" });
        // The part columns hold comma-separated ids from the tables above. Episode 1 allows a
        // subset of them and episode 2 allows them all.
        d.specEpisode.Add(new SpecEpisode { id = 1, type = 1, client = 1, currency_type = "gold", reward_amount = 100, base_bg = BgBase,
            part_shank = "1", part_bezel = "1,2", part_cutting = "1,2", part_material = "1,2,4,5", part_bg = "1,2" });
        d.specEpisode.Add(new SpecEpisode { id = 2, type = 2, client = 1, currency_type = "gold", reward_amount = 200, base_bg = BgBase,
            part_shank = "1,2", part_bezel = "1,2,3", part_cutting = "1,2,3,4", part_material = "1,2,3,4,5,6", part_bg = "1,2,3" });
        d.specCompletedReward.AddRange([
            new SpecCompletedReward { id = 1, point = 0f, reward_amount = 10, desc_1 = "d1_a", desc_2 = "d2_a", desc_result = "d3_a" },
            new SpecCompletedReward { id = 2, point = 4.0f, reward_amount = 20, desc_1 = "d1_b,", desc_2 = "d2_b", desc_result = "d3_b" },
            new SpecCompletedReward { id = 3, point = 4.5f, reward_amount = 30, desc_1 = "d1_c", desc_2 = "d2_c", desc_result = "d3_c" }]);
        d.specLevel.AddRange([new SpecLevel { lv = 1, total_exp = 0 }, new SpecLevel { lv = 2, total_exp = 100 },
            new SpecLevel { lv = 3, total_exp = 250 }, new SpecLevel { lv = 4, total_exp = 500 }]);
        // In the first two texts {0} takes the amount and {1} the currency name, as in "1 gold
        // missing".
        d.specLocalizing.AddRange([
            new SpecLocalizing { key = "need_currency", en = "{0} {1} missing" },
            new SpecLocalizing { key = "Popup_Free_Currency", en = "Watch for {0} {1}" },
            new SpecLocalizing { key = "gold", en = "gold" }]);
        return d;
    }

    /// <summary>
    /// Passed to PlayerWorld as its build callback. The names must match those in Data, because a
    /// part with a price row but no category entry is logged and left out of the list.
    /// </summary>
    static void Catalogue(Scene scene)
    {
        var carrier = scene.CreateObject("PartCatalogue");
        var list = carrier.AddComponent<PartList>();
        foreach (var name in Backgrounds)
        {
            var bg = new GameObject(name).AddComponent<BackgroundGroup>();
            bg._isHidden = name == BgBase;
            list._ingameBg.Add(bg);
        }
        list.FillNames();
        var category = carrier.AddComponent<PartCategory>();
        void Add(RingPartCat1 c1, RingPartCat2 c2, params string[] names) { foreach (var n in names) category._catInfo.Add(new PartCategoryInfo(c1, c2, n)); }
        Add(RingPartCat1.Shank, RingPartCat2.Shank, "sk_sos_str_b_2", "sk_sos_tap_c_3");
        Add(RingPartCat1.Shank, RingPartCat2.ShankMaterial, "mt_shank_base", "mt_gold_1", "mt_ti_1", "mt_silver_2");
        Add(RingPartCat1.Bezel, RingPartCat2.Bezel, "bz_full_base", "bz_full_2", "bz_ptl_4");
        Add(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, "ct_ccl_base", "ct_sqr_3", "ct_obln_5", "ct_ccl_2");
        Add(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, "cc_base", "fct_ruby_1");
        Add(RingPartCat1.Environment, RingPartCat2.Bg, Backgrounds);
        category.BuildIndex();
    }

    public Atelier.Engine.Loop.EngineHost Host => World.Host;
    public PlayerDataManager Player => World.Player;
    /// <summary>
    /// The shortcuts from here to Bill go through singletons at each call, so they need the loaded
    /// scene and hold no reference of their own.
    /// </summary>
    public GameManager Manager => GameManager.Instance!;
    public UIGameCanvas Canvas => UIGameCanvas.Instance!;
    public UIPartsSelector Menu => UIPartsSelector.Instance!;
    public UISideMenu Sheet => Canvas._sideMenu!;
    public UIBottomClassScrollView List => Canvas._bottomClassScrollView!;
    public UIPopupDesignHistory Bill => Canvas._popupDesignHistory!;
    public UserEpisodeData Record => Player.GetCurrentEpisodeData()!;

    /// <summary>
    /// Counts 60 frames to the second, rounds up and adds one, so an animation of that length has
    /// had time to end: 0.5 gives 31 frames and 0 gives 1.
    /// </summary>
    public void Seconds(float s) => Host.RunFrames((int)MathF.Ceiling(s * 60f) + 1);

    /// <summary>Every shown item of the list, group by group.</summary>
    public List<UIBottomClassScrollItem> Items() =>
        List._itemGroups.Where(g => g.rectTransform.activeSelf).SelectMany(g => g._itemList.Where(i => i.rectTransform.activeSelf)).ToList();

    /// <summary>
    /// Single makes a missing name or a duplicate fail the test at this point.
    /// </summary>
    public UIBottomClassScrollItem Item(string name) => Items().Single(i => i._nameKey == name);

    /// <summary>
    /// False for null, and also when a parent is inactive, which activeSelf alone would not reveal.
    /// </summary>
    public static bool Shown(RectTransform? node) => node is not null && node.activeInHierarchy;

    public void Dispose()
    {
        World.Dispose();
        UIBottomClassScrollItem.SelectedItem.Clear();
        UICategorySelectButton._needGuidNoti = true;
        UICategorySelectButton._gGuidNotiTimer = 0;
    }
}
