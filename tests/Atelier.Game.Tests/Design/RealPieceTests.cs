/*
 * Plays the design scene with the assembled piece, the shipped catalogue and the shipped game
 * data, from loading through buying, billing and rewards back to the lobby. Each test opens a
 * Scene, which builds a player world, loads the design scene on top of it and steps a few frames;
 * GameManager, UIGameCanvas and UIPartsSelector are then reached through their static instances.
 * Input is given by invoking button events or click methods, and frames are run by hand so that
 * motions can finish. Expected values are mostly computed from the game data, so a changed price
 * need not break a test.
 */
using Atelier.Engine.Scenes;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>The design scene as it ships: the assembled 3D piece from the shipped catalogue and game data.</summary>
public sealed class RealPieceTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    /// <summary>
    /// Owns one running design scene. The screens keep static state, so it must be disposed before
    /// another is opened, which the using declarations in the tests see to.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public PlayerWorld World { get; }
        /// <summary>
        /// Collects the slots announced as replaced, beginning after the scene's first step.
        /// </summary>
        public readonly List<RingPartCat1> Announced = new();
        public FakeDesignServer Server { get; } = new();

        /// <param name="everyFrame">Called after each of the first frames, from the scene's first.</param>
        public Scene(CatalogueContent content, int episode = 1, Action<SpecData>? data = null, Action<UserEpisodeData>? record = null, Action<int>? everyFrame = null,
            Action<GameServices>? provide = null)
        {
            var table = SpecFixtures.Shipped();
            data?.Invoke(table);
            World = new PlayerWorld(new DateTime(2026, 3, 1, 12, 0, 0), table, build: s => CatalogueFactory.Create(s, content, table), provide: provide);
            // The episode has to be chosen first, because the record handed to the callback is the
            // one of the current episode.
            World.Player.selectedEpisode = episode;
            record?.Invoke(World.Player.GetCurrentEpisodeData()!);
            GameScenes.Register(World.Host.Scenes, new GameSceneOptions { server = Server });
            // Loaded additively, so the player world's own scene and its managers stay in place.
            World.Host.Scenes.LoadScene(GameSceneBuilder.SceneName, LoadSceneMode.Additive);
            World.Host.Step();
            everyFrame?.Invoke(0);
            // The game manager exists only after the first step, so this is the earliest point to
            // listen. The load's announcements come in the steps that follow.
            GameManager.Instance!.ReplacedPartHandler += Announced.Add;
            for (int i = 1; i <= 4; i++)
            {
                World.Host.Step();
                everyFrame?.Invoke(i);
            }
        }

        public void Dispose()
        {
            World.Dispose();
            // The selection is static and would otherwise carry items of this closed scene into
            // the next test.
            UIBottomClassScrollItem.SelectedItem.Clear();
        }
    }

    [Fact]
    public void The_shipped_piece_loads_announces_and_takes_an_owned_metal_from_the_list()
    {
        using var s = new Scene(shipped.Content);
        var gm = GameManager.Instance!;
        var piece = Assert.IsType<RingDesignPiece>(gm._ring);
        // Compares the whole sequence, so a missing, repeated or reordered announcement fails.
        Assert.Equal(GameManager.LoadAnnouncements, s.Announced);
        Assert.True(piece.HasShank);
        Assert.Equal(piece.BezelCount, UIPartsSelector.Instance!._bezelBtns.Count(b => b.rectTransform.activeSelf));
        Assert.False(UIGameCanvas.Instance!._isDone);

        var metals = SpecDataManager.Instance!.GetSpecEpisode(1)!.part_shank_material_names;
        var metal = metals.First(m => !Util.IsDefaultShankMaterial(m));
        // Owning exactly one means that the tap fits the metal outright, without a purchase, and
        // brings the count down to 0.
        s.World.Player.AddPart(RingPartCat2.ShankMaterial, metal, 1);
        // Goes through the button's own event, so the wiring from menu to list is tested along
        // with the list.
        UIPartsSelector.Instance._rctShank!._subButton1!._button!.onClick.Invoke();
        var list = UIGameCanvas.Instance._bottomClassScrollView!;
        var item = list._itemGroups.SelectMany(g => g._itemList).First(i => i._nameKey == metal);
        item.OnClickPart();
        Assert.True(piece.ShankReplacedMaterial);
        Assert.Equal(metal, piece._ringData.shankMaterial);
        Assert.Equal(0, s.World.Player.GetPartCount(RingPartCat2.ShankMaterial, metal));
        Assert.Equal(PartSettingState.Complete, UIPartsSelector.Instance._rctShank._subButton1._state);
    }

    [Fact]
    public void Asking_for_a_video_when_none_is_ready_says_so_on_the_design_screen()
    {
        // The ad settings are provided while the world is being built, so the ad service starts
        // with loads that fail and has no video to show.
        using var s = new Scene(shipped.Content, provide: g => g.Provide(new PromoSettings { ads = new DesktopAdSettings { FailLoads = -1 } }));
        s.World.Host.RunFrames(60);
        var offer = UIGameCanvas.Instance!._popupFreeCurrency!;
        offer.Show(CurrencyType.gold, 180);
        offer.OnClickAd();
        s.World.Host.RunFrames(2);
        var popups = PopupManager.Instance!;
        // The notice must come from a popup manager living in the design scene itself, or it could
        // be missing from this screen.
        Assert.Same(UIGameCanvas.Instance.gameObject.scene, popups.gameObject.scene);
        Assert.True(popups._noticePopup!.rect!.activeInHierarchy, "no notice on the design screen");
        Assert.Equal(DesignUI.Lang("Popup_Notice_Ad_Not_Loaded"), popups._noticePopup._msg!.text);
    }

    /// <summary>
    /// Hidden groups and items remain in their lists, so both levels are filtered by their active
    /// state.
    /// </summary>
    static List<UIBottomClassScrollItem> ListedItems() =>
        UIGameCanvas.Instance!._bottomClassScrollView!._itemGroups.Where(g => g.rectTransform.activeSelf)
            .SelectMany(g => g._itemList).Where(i => i.rectTransform.activeSelf).ToList();

    [Theory]
    [InlineData(RingPartCat2.Bezel)]
    [InlineData(RingPartCat2.StoneCutting)]
    [InlineData(RingPartCat2.Bg)]
    public void The_free_default_part_chosen_again_is_fitted_as_owned_not_as_an_unbuyable_preview(RingPartCat2 kind)
    {
        using var s = new Scene(shipped.Content);
        var canvas = UIGameCanvas.Instance!;
        var selector = UIPartsSelector.Instance!;
        if (kind == RingPartCat2.Bg) selector.OnClickBG();
        else if (kind == RingPartCat2.Bezel) selector.OnClickBezel(0);
        else selector.OnClickCenterStoneModel(0, 0);
        s.World.Host.RunFrames(40);
        var items = ListedItems();
        // Both parts are taken from the open list, so the test holds for whatever the shipped
        // catalogue offers first.
        var free = items.First(i => Util.IsFreePart(1, kind, i._nameKey));
        var other = items.First(i => !Util.IsFreePart(1, kind, i._nameKey));
        other.OnClickPart(); // tried on, not bought
        Assert.True(other._buyButton!.activeSelf);
        free.OnClickPart();
        s.World.Host.RunFrames(2);

        var piece = (RingDesignPiece)GameManager.Instance!._ring;
        // Each kind keeps its preview flag elsewhere: the background on the game manager, the
        // bezel by setting, and the cut by setting and then by stone.
        bool preview = kind switch
        {
            RingPartCat2.Bg => GameManager.Instance._ingameBgPreview,
            RingPartCat2.Bezel => piece._ringData.bezelPreviews[0],
            _ => piece._ringData.centerStoneModelPreviews[0].elements[0],
        };
        Assert.False(preview, "the free part became a preview");
        Assert.False(free._buyButton!.activeSelf);
        Assert.DoesNotContain(UiTexts.BuyItToKeepIt.en, VisibleTexts(canvas));
    }

    /// <summary>
    /// Starts from the root of the canvas, so text on every panel under it counts, and then keeps
    /// the labels that are active and enabled.
    /// </summary>
    static List<string> VisibleTexts(UIGameCanvas canvas)
    {
        var labels = new List<Engine.UI.Text>();
        canvas.transform.root.gameObject.GetComponentsInChildren(labels, includeInactive: false);
        return labels.Where(l => l.isActiveAndEnabled).Select(l => l.text).ToList();
    }

    [Fact]
    public void A_base_background_the_catalogue_lacks_gives_nothing_back_when_the_background_changes()
    {
        // The episode's starting background is given a name without a catalogue entry, so there is
        // no real part to return when it is replaced.
        using var s = new Scene(shipped.Content, data: d => d.specEpisode[0].base_bg = "bg_not_catalogued");
        UIPartsSelector.Instance!.OnClickBG();
        s.World.Host.RunFrames(40);
        var owned = ListedItems().First(i => !Util.IsDefaultBg(i._nameKey));
        s.World.Player.AddPart(RingPartCat2.Bg, owned._nameKey, 1);
        owned.OnClickPart();
        Assert.Equal(0, s.World.Player.GetPartCount(RingPartCat2.Bg, "bg_not_catalogued"));
        // A count of 0 could still hide a row for the name, so the data sent to the server is
        // checked as well.
        Assert.DoesNotContain(s.World.Player.inventory.ToServerData().parts, e => e.name == "bg_not_catalogued");
    }

    [Fact]
    public void A_negative_price_adds_no_experience_so_the_experience_equals_the_bill()
    {
        // Filled in by the data callback, which runs inside the constructor, so the name is known
        // by the next statement.
        string metal = "";
        using var s = new Scene(shipped.Content, data: d =>
        {
            // The episode lists its materials as comma-separated ids, and id n sits at position n
            // - 1: "3,8" means positions 2 and 7.
            var row = d.specEpisode[0].part_material.Split(',').Select(id => d.specPartMaterial[int.Parse(id) - 1])
                .First(m => m.res_name.StartsWith("mt_", StringComparison.Ordinal) && !Util.IsDefaultShankMaterial(m.res_name));
            metal = row.res_name;
            row.res_price = -500;
        });
        s.World.Player.AddPart(RingPartCat2.ShankMaterial, metal, 1);
        UIPartsSelector.Instance!.OnClickShankMaterial();
        s.World.Host.RunFrames(40);
        ListedItems().First(i => i._nameKey == metal).OnClickPart();
        var piece = (RingDesignPiece)GameManager.Instance!._ring;
        Assert.Equal(metal, piece._ringData.shankMaterial);
        var bill = piece._ringData;
        // A price of -500 must be billed as 0, not subtracted.
        int billed = DesignScore.PartValue(SpecDataManager.Instance!.GetSpecPart(RingPartCat2.ShankMaterial, metal));
        Assert.Equal(0, billed);
        Assert.True(Util.AnalysisExp(bill) >= 0);
        // The same piece is valued again with the default metal. Equal experience proves that the
        // negatively priced metal adds nothing and takes nothing away.
        var without = bill.Copy();
        without.shankMaterial = Definition.DefaultShankMat;
        Assert.Equal(Util.AnalysisExp(without), Util.AnalysisExp(bill));
    }

    [Fact]
    public void A_stored_default_part_in_another_case_is_the_default_part_and_does_not_complete_the_slot()
    {
        // Writes the stored design before the scene loads, so the piece is built from these
        // upper-case names.
        using var s = new Scene(shipped.Content, record: r =>
        {
            r.userRingData.isTouched = true;
            r.userRingData.shankModel = SpecDataManager.Instance!.GetSpecEpisode(1)!.part_shank_names[0];
            r.userRingData.shankMaterial = Definition.DefaultShankMat.ToUpperInvariant();
            r.userRingData.bezelModels = [Definition.DefaultBezel.ToUpperInvariant()];
        });
        var piece = (RingDesignPiece)GameManager.Instance!._ring;
        Assert.False(piece.ShankReplacedMaterial);
        Assert.False(piece.BezelReplacedModel(0));
        // The loaded name takes the spelling used in Definition, so later exact comparisons with
        // the default hold.
        Assert.Equal(Definition.DefaultShankMat, piece._ringData.shankMaterial);
        Assert.False(UIGameCanvas.Instance!._isDone);
    }

    /// <summary>
    /// Cuts and stone materials are compared exactly, the other listed kinds through Util. A kind
    /// without an arm counts as not default, so BuyFromList may take its first part.
    /// </summary>
    static bool IsDefault(RingPartCat2 kind, string name) => kind switch
    {
        RingPartCat2.ShankMaterial => Util.IsDefaultShankMaterial(name),
        RingPartCat2.Bezel => Util.IsDefaultBezelModel(name),
        RingPartCat2.StoneCutting => name == Definition.DefaultStoneCutting,
        RingPartCat2.StoneMaterial => name == Definition.DefaultStoneMat,
        RingPartCat2.Bg => Util.IsDefaultBg(name),
        _ => false,
    };

    // Opens the list a menu button leads to and buys the first part that completes its slot, as a player would.
    static void BuyFromList(Scene s, Engine.UI.Button opener)
    {
        opener.onClick.Invoke();
        s.World.Host.RunFrames(40);
        var list = UIGameCanvas.Instance!._bottomClassScrollView!;
        // Inactive items are kept here because the failure message lists them with their state;
        // the choice below takes only active ones.
        var all = list._itemGroups.Where(g => g.rectTransform.activeSelf).SelectMany(g => g._itemList).ToList();
        var item = all.FirstOrDefault(i => i.rectTransform.activeSelf && !IsDefault(i._cat2, i._nameKey))
            ?? throw new Xunit.Sdk.XunitException($"{opener.rectTransform.name}: {string.Join(",", all.Select(i => i._cat2 + ":" + i._nameKey + ":" + i.rectTransform.activeSelf))} groups {list._itemGroups.Count(g => g.rectTransform.activeSelf)}");
        item.OnClickPart();
        // The buy button appears only when the tapped part is not owned; an owned one is already
        // fitted by the tap.
        if (item._buyButton!.activeSelf) item.OnClickBuy();
        s.World.Host.RunFrames(40);
        // Leaves the part menu if it is still open, so the next opener can be used from the main
        // menu.
        if (UIGameCanvas.Instance._sideMenu!._showSideMenu) UIGameCanvas.Instance.OnClickBackButton();
        s.World.Host.RunFrames(40);
    }

    /// <summary>
    /// Each row gives the episode, the kind of piece it must produce and its number of settings.
    /// </summary>
    [Theory]
    [InlineData(1, AccessoryCat.Ring, 1)]
    [InlineData(4, AccessoryCat.Ring, 3)]
    [InlineData(8, AccessoryCat.Earring, 1)]
    [InlineData(10, AccessoryCat.Brooch, 1)]
    public void Each_kind_of_piece_is_completed_through_its_menu_bought_billed_submitted_and_rewarded_up_to_the_lobby(int episode, AccessoryCat kind, int bezels)
    {
        using var s = new Scene(shipped.Content, episode);
        var player = s.World.Player;
        (player.gold, player.token, player.cash) = (100000, 10000, 10000);
        var canvas = UIGameCanvas.Instance!;
        int lobby = 0;
        // Replaces the way to the lobby with a counter, so the last assertion can tell one call
        // from none or several.
        canvas.openLobby = () => lobby++;
        var piece = Assert.IsType<RingDesignPiece>(GameManager.Instance!._ring);
        Assert.Equal((kind, bezels), (piece.AccessoryCat, piece.BezelCount));
        var selector = UIPartsSelector.Instance!;
        s.World.Host.RunFrames(60);

        // The incomplete buttons are read again each round, since a purchase removes finished
        // ones. The limit of 12 ends the loop if a slot refuses to complete, and the empty check
        // after it then fails.
        for (int round = 0; round < 12 && selector.IncompleteButtons().Count > 0; round++)
        {
            var button = selector.IncompleteButtons()[0];
            foreach (var sub in new[] { button._subButton1, button._subButton2 })
            {
                // A button may have only one usable sub-button, so missing and hidden ones are
                // passed over.
                if (sub?._button is null || !sub.rectTransform.activeSelf) continue;
                button._button!.onClick.Invoke(); // unfold
                BuyFromList(s, sub._button);
            }
        }
        Assert.Empty(selector.IncompleteButtons());
        Assert.True(canvas._isDone);
        Assert.Equal(canvas._doneColor, canvas._doneButton!.color);
        Assert.True(canvas._finishEffect!.activeSelf);
        // Read before the design is submitted, so it counts only what was spent on parts.
        int spent = player.usedGoldEpisode + player.usedTokenEpisode + player.usedCashEpisode;

        canvas.OnClickDone();
        var bill = canvas._popupDesignHistory!;
        s.World.Host.RunFrames(60 * 10); // the counter steps through every row
        Assert.True(bill.IsShowing);
        // The expected total comes from the piece itself, so the bill must agree with the
        // experience that is awarded.
        int exp = Util.AnalysisExp(piece._ringData);
        Assert.True(exp > 0);
        Assert.Equal("$" + exp, bill._totalValueText!.text);
        Assert.True(bill._submittBtn!.activeSelf);

        // Both balances are remembered before submitting, because the save must carry the new
        // experience total and the reply adds gold.
        int expBefore = player.exp, goldBefore = player.gold;
        bill.OnClickSubmit();
        s.World.Host.RunFrames(60 * 2);
        // Saves made along the way are allowed; just one may be marked complete.
        var save = Assert.Single(s.Server.Saves, v => v.IsComplete == 1);
        Assert.Equal((episode, expBefore + exp), (save.EpisodeId, save.Exp));
        // Until this answer the reward is not credited. It adds 300 gold to the balance kept above
        // and lets the score appear.
        s.Server.Answer(0, ("gold", 300));
        Assert.Equal(goldBefore + 300, player.gold);
        var score = bill._popupScore!;
        Assert.True(DesignUI.Showing(score._root));
        s.World.Host.RunFrames(60 * 6);
        // The score is written in one of several labels, picked by the band its points fall in, so
        // the label is chosen by the same rule.
        var band = score._pointText[UIPopupCompleteScore.Band(player.GetCurrentEpisodeData()!.resultPoint)];
        Assert.Equal(DesignScore.Format(player.GetCurrentEpisodeData()!.resultPoint), band.text);
        Assert.True(score._nextBtn!.activeSelf);

        score.OnClickNext();
        var reward = score._popupReward!;
        s.World.Host.RunFrames(60 * 8);
        var panel = reward._pnExp!;
        Assert.True(DesignUI.Showing(panel._root));
        Assert.Equal(exp + "\nXP", panel._addedExpText!.text);
        Assert.True(panel._nextBtn!.activeSelf);
        panel.OnClickNext();
        s.World.Host.RunFrames(60 * 2);
        Assert.True(DesignUI.Showing(reward._pnReward));
        Assert.Equal(player.gold.ToString(System.Globalization.CultureInfo.InvariantCulture), reward._currencyTotal!.text);
        reward.OnClickBack();
        Assert.Equal(1, lobby);
        Assert.True(spent > 0); // every part was bought on the way
    }

    [Fact]
    public void Part_rewards_show_one_part_a_tap_with_what_is_left_and_the_last_tap_closes()
    {
        using var s = new Scene(shipped.Content);
        var reward = UIGameCanvas.Instance!._popupReward!;
        int closed = 0;
        string[] parts = ["mt_gold_yellow_1", "bg_color_rose", "bz_full_cir_1"];
        // The callback counts how often the popup reports its end, which must be once and only
        // after the last part.
        reward.ShowParts(parts, () => closed++);
        s.World.Host.RunFrames(60);
        Assert.True(DesignUI.Showing(reward._rewardPartsRoot));
        Assert.False(DesignUI.Showing(reward._rewardCurrencyRoot));
        var rows = SpecDataManager.Instance!;
        for (int i = 0; i < parts.Length; i++)
        {
            var info = PartCategory.Instance!.GetCategoryInfo(parts[i])!;
            // The number includes the part on show: with three parts the labels read 3, 2 and 1.
            Assert.Equal((parts.Length - i).ToString(System.Globalization.CultureInfo.InvariantCulture), reward._partCount!.text);
            Assert.Equal(DesignUI.Lang(parts[i]), reward._partName!.text);
            Assert.Equal(DesignUI.Lang(info._rawMat.ToString()), reward._className!.text);
            Assert.Equal(rows.GetSpecPart(info._cat2, parts[i])!.res_price.ToString(System.Globalization.CultureInfo.InvariantCulture), reward._partPrice!.text);
            Assert.NotNull(reward._partThumbnail!.sprite);
            // A background's thumbnail is tinted with the colour of its catalogue entry, so the
            // sprite alone would not identify it.
            if (info._cat2 == RingPartCat2.Bg) Assert.Equal(PartList.Instance!.GetInGameBg(parts[i])!._color, reward._partThumbnail.color);
            Assert.Equal(0, closed);
            reward.OnClickAnywhere();
        }
        Assert.Equal(1, closed);
        Assert.False(reward.IsShowing);
        // a currency reward after it shows the currency again
        reward.Show(CurrencyType.gold, 10, 0, null, null, null);
        s.World.Host.RunFrames(60);
        Assert.True(DesignUI.Showing(reward._rewardCurrencyRoot));
        Assert.False(DesignUI.Showing(reward._rewardPartsRoot));
    }

    /// <summary>
    /// The count rounds up: four parts fill one row, a fifth opens a second, and no parts need
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void The_catalogue_list_puts_four_parts_a_row(int parts, int rows) => Assert.Equal(rows, UIBottomScrollView.RowCount(parts));

    [Fact]
    public void The_catalogue_list_addresses_its_slot_by_its_integers_and_previews_a_shank_when_asked()
    {
        // Episode 4 has three settings, so index 2 is a valid one and differs from the first.
        using var s = new Scene(shipped.Content, 4);
        var view = GameManager.Instance!.gameObject.AddComponent<UIBottomScrollView>();
        var piece = GameManager.Instance._ring;
        // The integers are the setting and the stone within it: [2, 0] is the first stone of the
        // third setting.
        view.ShowMenu(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, [2, 0]);
        Assert.Equal(PartList.Instance!._stoneNames, view._names);
        Assert.Equal(view._names.Take(4), view.RowNames(0));
        var fitted = piece._ringData.centerStoneModels[2].elements[0];
        Assert.False(view.IsAbleToAttach(fitted));
        var other = view._names.First(n => n != fitted);
        s.World.Player.AddPart(RingPartCat2.StoneCutting, other, 1);
        // The part is owned and the flag is false, so it is fitted for good.
        view.OnSelectedPart(other, false);
        Assert.Equal(other, piece._ringData.centerStoneModels[2].elements[0]);
        // The first setting must keep its cut, which shows that the index was used and not
        // replaced by 0.
        Assert.NotEqual(other, piece._ringData.centerStoneModels[0].elements[0]);

        var shank = SpecDataManager.Instance!.GetSpecEpisode(4)!.part_shank_names[1];
        // The piece has one shank, so the list of positions is empty.
        view.ShowMenu(RingPartCat1.Shank, RingPartCat2.Shank, []);
        view.OnSelectedPart(shank, true);
        Assert.Equal((shank, true), (piece._ringData.shankModel, piece._ringData.shankModelPreview));
    }

    [Theory]
    // start, gained (as steps past the first level rows): "ChangeLevel" plays once on a level change, never without
    [InlineData(0, 0.5f, 0)]
    [InlineData(0.5f, 1.2f, 1)]
    [InlineData(0.5f, 2.2f, 1)] // two rows crossed: one change straight to the final level
    public void The_level_plays_its_change_only_when_the_experience_crosses_a_level(float from, float to, int plays)
    {
        using var s = new Scene(shipped.Content);
        var top = UIGameCanvas.Instance!.GetComponent<UIGameTop>()!;
        Assert.Null(top._goldAnim!.currentStateName); // opening the screen bounces nothing

        var rows = SpecDataManager.Instance!.data.specLevel;
        // Turns a step into experience: the whole part picks a level row, and the fraction moves
        // towards the next. With totals of 0, 100 and 300, step 0.5 gives 50 and step 1.2 gives
        // 100 + 200 * 0.2 = 140, a gain of 90.
        int At(float step) => (int)(rows[(int)step].total_exp + (rows[(int)step + 1].total_exp - rows[(int)step].total_exp) * (step % 1));
        var (x0, x1) = (At(from), At(to));
        // The player already has the final total when the popup opens, and Show receives only the
        // gain, so the start of the count is the difference.
        s.World.Player.exp = x1;
        var reward = UIGameCanvas.Instance!._popupReward!;
        reward.Show(CurrencyType.gold, 100, x1 - x0, null, null, null);
        var level = reward._pnExp!._levelAnimator!;
        int started = 0;
        bool was = false;
        float last = 0;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            s.World.Host.Step();
            var playing = level.isPlaying && level.currentStateName == "ChangeLevel";
            // A start is counted when the motion begins after a pause, or when its time runs
            // backwards, which means it was restarted while playing.
            if (playing && (!was || level.time < last)) started++;
            (was, last) = (playing, level.time);
        }
        Assert.Equal(plays, started);
    }

    [Fact]
    public void Done_on_an_unfinished_piece_names_what_is_missing_and_is_the_only_bubble()
    {
        using var s = new Scene(shipped.Content);
        var canvas = UIGameCanvas.Instance!;
        var selector = UIPartsSelector.Instance!;
        s.World.Host.RunFrames(60);
        // Precondition for the check further down: the first bubble has to be up before Done can
        // take it away.
        Assert.True(selector._tutorial1!.activeSelf);

        canvas.OnClickDone();
        var tip = canvas._doneTip!.Find("Text")!.GetComponent<Engine.UI.Text>()!.text;
        Assert.Contains("Metal", tip);
        Assert.Contains("Bezel", tip);
        Assert.False(selector._tutorial1.activeSelf);

        // once the metal is fitted it is no longer named
        var metal = SpecDataManager.Instance!.GetSpecEpisode(1)!.part_shank_material_names.First(m => !Util.IsDefaultShankMaterial(m));
        s.World.Player.AddPart(RingPartCat2.ShankMaterial, metal, 1);
        // Fits the metal directly, without the list, and then lets four seconds pass before Done
        // is pressed again.
        GameManager.Instance!.ReplaceShankMaterial(metal, false);
        s.World.Host.RunFrames(60 * 4);
        canvas.OnClickDone();
        Assert.DoesNotContain("Metal", canvas._doneTip.Find("Text")!.GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void The_first_tap_on_a_part_hides_the_first_bubble_and_the_buy_bubble_stays_on_screen_pointing_at_its_button()
    {
        using var s = new Scene(shipped.Content);
        var selector = UIPartsSelector.Instance!;
        s.World.Host.RunFrames(60);
        Assert.True(selector._tutorial1!.activeSelf);
        selector._rctShank!._subButton1!._button!.onClick.Invoke();
        Assert.False(selector._tutorial1.activeSelf);

        // the metal button sits at the screen's left edge
        selector._lastPreviewActionBtn = selector._rctShank.rectTransform;
        selector.ShowLv1SelectButton();
        s.World.Host.Step();
        var bubble = selector._tutorial2!;
        Assert.True(bubble.activeSelf);
        // The parent's rect and the bubble's local position share one space, so centre plus or
        // minus half the size gives edges that compare directly with it.
        var area = bubble.parent!.rect;
        var centre = bubble.localPosition;
        var half = bubble.rect.Size / 2;
        Assert.InRange(centre.X - half.X, area.XMin, area.XMax);
        Assert.InRange(centre.X + half.X, area.XMin, area.XMax);
        // The strip of TopReserve under the upper edge has to stay free; the half unit absorbs
        // rounding.
        Assert.True(centre.Y + half.Y <= area.YMax - UIPartsSelector.TopReserve + 0.5f);
        var arrow = bubble.Find("Arrow")!;
        // The bubble may be pushed inwards to stay on screen, yet its arrow has to keep the
        // button's own X.
        Assert.Equal(selector._rctShank.rectTransform.position.X, arrow.position.X, 1f);
    }

    [Fact]
    public void A_long_bill_scrolls_its_rows_so_the_total_stays_clear()
    {
        using var s = new Scene(shipped.Content);
        var bill = UIGameCanvas.Instance!._popupDesignHistory!;
        bill.Show();
        // Adding one part 14 times is enough to overflow the window, which the height check below
        // confirms.
        for (int i = 0; i < 14; i++) bill.AddItem("mt_gold_yellow_1", false);
        s.World.Host.RunFrames(300);
        var total = bill._totalValueText!.rectTransform;
        float Bottom(Engine.UI.RectTransform rt) => rt.LocalToScreen(new System.Numerics.Vector2(0, rt.rect.YMin)).Y;
        float Top(Engine.UI.RectTransform rt) => rt.LocalToScreen(new System.Numerics.Vector2(0, rt.rect.YMax)).Y;
        var viewport = bill._content!.parent!;
        // screen space is y-up: the rows' window ends above the total, and the rows that do not fit scroll
        Assert.True(Bottom(viewport) >= Top(total), $"rows end at {Bottom(viewport)}, total starts at {Top(total)}");
        Assert.True(bill._content.rect.Height > viewport.rect.Height);
        Assert.NotNull(viewport.GetComponent<Engine.UI.RectMask>());
        // _partIndex is the next free position, so the newest row sits one before it. Items beyond
        // it may be spares.
        var last = bill._itemList[bill._partIndex - 1].rectTransform;
        Assert.InRange(Bottom(last), Bottom(viewport) - 1, Top(viewport)); // the newest row is in sight
    }

    [Fact]
    public void On_entry_the_piece_grows_into_place_and_the_menu_never_shows_a_slot_it_lacks()
    {
        var scales = new List<float>();
        var stray = new List<string>();
        // Runs after every frame and returns early while the piece or the menu does not exist.
        // Findings go into lists, so the asserts at the end can report each bad frame together.
        void Look(int frame)
        {
            if (GameManager.Instance?._ring is not RingDesignPiece { Piece: var piece } || UIPartsSelector.Instance is not { } menu) return;
            scales.Add(piece.transform.localScale.X);
            // a solitaire: one setting, one centre stone, no side stones and no accents
            int bezels = piece._bezels.Count, accents = piece._shank?._accent.Count ?? 0;
            void Check(List<UICategorySelectButton> buttons, int allowed, string slot)
            {
                int shown = buttons.Count(b => b.rectTransform.activeInHierarchy);
                // Fewer buttons than slots are accepted, as the menu may still be unfolding; only
                // a button without a slot is a fault.
                if (shown > allowed) stray.Add($"frame {frame}: {shown} {slot} buttons for {allowed}");
            }
            Check(menu._bezelBtns, bezels, "setting");
            Check(menu._centerStoneBtns, bezels, "stone");
            // A count below zero is taken as none, so one setting cannot cancel the side stones of
            // another.
            Check(menu._sideStoneBtns, piece._bezels.Sum(b => Math.Max(0, b.GetSideStoneCount())), "side stone");
            Check(menu._acccentStoneBtns, accents, "accent");
        }
        using var s = new Scene(shipped.Content, everyFrame: Look);
        // The constructor has already reported frames 0 to 4, so the numbering continues from 5
        // without a gap.
        for (int i = 5; i < 90; i++)
        {
            s.World.Host.Step();
            Look(i);
        }
        Assert.Empty(stray);
        // not at full size as it first shows; then growing steadily to it
        Assert.Equal(DesignStage.AppearFrom, scales.First(), 3);
        Assert.Contains(scales, v => v > DesignStage.AppearFrom + 0.1f && v < 0.95f);
        Assert.Equal(1f, scales.Last(), 3);
        // Compares each frame's scale with the one before it and allows for rounding, so a dip in
        // mid-motion fails even when the end is right.
        Assert.True(scales.Zip(scales.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the piece shrinks while it appears");
    }

    [Fact]
    public void The_piece_stands_on_its_reflection_turned_over_at_the_floor_fading_and_above_Done()
    {
        using var s = new Scene(shipped.Content);
        // By now the piece has finished growing, so its lowest point no longer moves.
        s.World.Host.RunFrames(90);
        var gm = GameManager.Instance!;
        var piece = ((RingDesignPiece)gm._ring).Piece;
        Assert.NotNull(CameraManager.Instance);
        Assert.NotNull(CameraManager.Instance!._baseCam);
        var reflectionCamera = gm._reflectionCamera!;
        Assert.True(reflectionCamera.activeInHierarchy);
        var mirror = reflectionCamera.GetComponent<Engine.Rendering.Scene3D.Camera>()!;
        var view = CameraManager.Instance._baseCam!._baseCamData!;

        // the reflection camera films the piece as the view sees it, so the reflection keeps the piece's pose and tilt
        Assert.Equal(view.transform.position, mirror.transform.position);
        Assert.Equal(view.transform.rotation, mirror.transform.rotation);
        Assert.Equal(view.fieldOfView, mirror.fieldOfView);

        var reflector = reflectionCamera.GetComponent<CameraReflector>()!;
        var floor = FindFloor();
        Assert.Equal(floor._bands, reflector._reflectTarget);
        Assert.All(floor._bands, b => Assert.Equal(reflector._texture!.Ref, b.texture));
        var area = UIGameCanvas.Instance!._popupDesignHistory!._originalReflectUI!;
        Assert.False(area.GetComponent<Engine.UI.RawImage>()!.enabled); // the area only holds the bands
        float height = area.rect.Height;

        // the floor line is where the piece's lowest point is seen
        float lowest = float.MaxValue;
        // Taken as a fraction of the view's height, because the camera's texture and the canvas
        // area differ in size.
        foreach (var p in CaptureFraming.PiecePoints(piece.gameObject)) lowest = MathF.Min(lowest, view.WorldToScreenPoint(p).Y / view.targetTexture!.Height);
        Assert.InRange(floor.FloorLine / height, lowest - 0.01f, lowest + 0.01f);

        // under it the bands tile down to the lowest line, above Done's top edge, each showing the row as far above the line
        var done = UIGameCanvas.Instance._doneButton!.rectTransform;
        // Brings Done's top edge from screen pixels into the area's units. At 120 pixels, with the
        // area's top at 960 pixels and a height of 1920, it becomes 120 / 960 * 1920 = 240.
        float doneTop = done.LocalToScreen(new System.Numerics.Vector2(0, done.rect.YMax)).Y / area.LocalToScreen(new System.Numerics.Vector2(0, area.rect.YMax)).Y * height;
        Assert.True(floor.LowestLine >= doneTop - 0.5f && floor.LowestLine < floor.FloorLine, $"reflection from {floor.FloorLine} down to {floor.LowestLine}, Done's top at {doneTop}");
        // The bands are walked from the floor downwards: each must begin where the last one ended
        // and be fainter than it.
        float previousAlpha = float.MaxValue, top = floor.FloorLine;
        foreach (var band in floor._bands)
        {
            var rt = band.rectTransform;
            float y0 = rt.anchoredPosition.Y, y1 = y0 + rt.sizeDelta.Y;
            Assert.Equal(top, y1, 2);
            top = y0;
            // texture rows count down from the top: the band's top edge shows the row (y1 - line) above the line
            Assert.Equal(1 - (2 * floor.FloorLine - y1) / height, band.uvRect.Y, 3);
            // The negative height turns the band over: from 500 down to 400 it is -0.05, so the
            // lower edge shows 0.60, a row higher up the piece.
            Assert.Equal((y0 - y1) / height, band.uvRect.Height, 3);
            Assert.True(band.color.A < previousAlpha && band.color.A <= DesignStage.ReflectionOpacity, "the reflection does not fade with the distance from the floor");
            previousAlpha = band.color.A;
        }
        Assert.Equal(floor.LowestLine, top, 2);
        // Single also proves that the reflection is drawn just once a frame.
        var pass = s.World.Host.Graphics.LastSubmissions.OfType<Engine.Rendering.Scene3D.CameraPass>().Single(p => p.CameraName == "ReflectionCamera");
        Assert.Same(reflector._texture, pass.Target);
        Assert.NotEmpty(pass.Draws);

        static FloorReflection FindFloor()
        {
            foreach (var root in GameManager.Instance!.gameObject.scene!.GetRootGameObjects())
                if (root.GetComponentInChildren<FloorReflection>() is { } found) return found;
            throw new Xunit.Sdk.XunitException("no floor reflection in the design scene");
        }

        // a new window size gives it a texture of the new size, at half its pixels each way, stretched over the screen
        s.World.Host.SetScreenSize(540, 960);
        s.World.Host.RunFrames(2);
        Assert.Equal((270, 480), (reflector._texture!.Width, reflector._texture.Height));
        Assert.Equal(reflector._parentCanvas!.rectTransform.rect.Size, area.rect.Size);
    }

    [Fact]
    public void A_part_list_whose_fitted_part_is_in_sight_opens_at_its_first_heading()
    {
        using var s = new Scene(shipped.Content);
        s.World.Host.RunFrames(30);
        var selector = UIPartsSelector.Instance!;
        selector._bezelBtns[0]._subButton1!._button!.onClick.Invoke();
        s.World.Host.RunFrames(30);
        var list = UIGameCanvas.Instance!._bottomClassScrollView!;
        var groups = list._itemGroups.Where(g => g.rectTransform.activeSelf).ToList();
        Assert.True(groups.Count >= 2);
        // the fitted default bezel sits in a later group, yet the list still starts at the first heading
        var focused = groups.SelectMany(g => g._itemList).Single(i => i._nameKey == piece(s).AttachedPart(RingPartCat1.Bezel, RingPartCat2.Bezel, 0, 0));
        Assert.NotSame(groups[0], focused.rectTransform.parent!.parent!.GetComponent<UIBottomClassItemGroup>());
        // A content offset of 0 is the unscrolled top of the list.
        Assert.Equal(0f, list._content!.anchoredPosition.Y, 1);

        static RingDesignPiece piece(Scene s) => (RingDesignPiece)GameManager.Instance!._ring;
    }

    [Fact]
    public void The_lights_turn_about_the_piece_and_the_lighting_toggle_pauses_and_restarts_them()
    {
        using var s = new Scene(shipped.Content);
        var gm = GameManager.Instance!;
        Assert.NotNull(gm._lightingGroup);
        // Reads the lighting from the last frame's camera pass, so it tests what was drawn and not
        // just the rig's state.
        System.Numerics.Quaternion Lighting(string camera) =>
            s.World.Host.Graphics.LastSubmissions.OfType<Engine.Rendering.Scene3D.CameraPass>().Single(p => p.CameraName == camera).LightingRotation;
        // A rotation's W is the cosine of half its angle: 0.9962 gives 5 degrees, doubled to 10.
        // The absolute value treats q and -q as the same turn, and the clamp keeps rounding above
        // 1 from yielding NaN.
        float Angle(System.Numerics.Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;

        s.World.Host.RunFrames(120);
        var turned = Angle(Lighting("PieceCamera"));
        // The 120 frames are about two seconds, plus the few steps of loading. If a full turn took
        // 36 seconds, the range would be 15 to 30 degrees.
        Assert.InRange(turned, 360f / LightingRig.TurnSeconds * 1.5f, 360f / LightingRig.TurnSeconds * 3f);
        Assert.Equal(Lighting("PieceCamera"), Lighting("ReflectionCamera")); // the reflection sees the same studio

        gm.ToggleLightingRotate(false);
        // The toggle may take a moment to act, so the reference is read after 60 frames and
        // compared after 60 more.
        s.World.Host.RunFrames(60);
        var paused = Lighting("PieceCamera");
        s.World.Host.RunFrames(60);
        Assert.Equal(paused, Lighting("PieceCamera"));

        gm.ToggleLightingRotate(true);
        s.World.Host.RunFrames(2);
        // Picking up where it was paused would give a far larger angle than two frames of turning
        // can.
        Assert.True(Angle(Lighting("PieceCamera")) < 1f, "the turn starts again from its beginning");
    }

    [Fact]
    public void The_piece_grows_into_place_once_and_its_appear_motion_ends_in_the_load_complete_event()
    {
        using var s = new Scene(shipped.Content);
        var piece = ((RingDesignPiece)GameManager.Instance!._ring).Piece;
        int loads = 0;
        // Attached after the scene has loaded, so completions raised before this point are not
        // counted.
        piece.LoadCompleteHandler += () => loads++;
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            s.World.Host.Step();
            scales.Add(piece.transform.localScale.X);
        }
        Assert.Equal(1f, scales[^1], 3);
        Assert.Equal(1, loads); // the appear motion's end announces the piece once more
        // a part change later does not replay it
        s.World.Player.AddPart(RingPartCat2.ShankMaterial, "mt_gold_yellow_1", 1);
        // Fits a different bezel once the motion is over; the scale must still be 1 ten frames
        // later, where a replay would show a smaller piece.
        GameManager.Instance._ring.ReplaceBezel(0, "bz_full_cir_1", true, true);
        s.World.Host.RunFrames(10);
        Assert.Equal(1f, piece.transform.localScale.X, 3);
    }
}
