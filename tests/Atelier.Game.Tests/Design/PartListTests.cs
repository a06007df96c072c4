/*
 * Drives the design screen's part list and its free currency offer through DesignWorld, with a
 * fake ring and a fake server in place of the real piece and network. A test first adjusts the
 * ring, the game data or the player, then opens a slot through the menu, which fills the list, and
 * then taps or buys an item. Results are read from the ring's recorded state and calls, the
 * player's balances and the visible buttons. Server replies arrive only when a test invokes the
 * pending callback, so the state between request and reply can be checked too.
 */
namespace Atelier.Game.Tests;

public sealed class PartListTests
{
    [Fact]
    public void A_slot_lists_only_allowed_catalogued_parts_under_headings_in_table_order()
    {
        using var log = new LogCapture();
        // The extra material gets a price row here and a place on the episode's list below, but no
        // catalogue entry, so only the catalogue check can keep it out.
        using var w = new DesignWorld(data: d => d.specPartMaterial.Add(SpecFixtures.Material(7, "mt_nowhere_3", false, 10)),
            player: _ => { });
        w.World.Spec.data.specEpisode[1].part_shank_material_names.Add("mt_nowhere_3");
        w.Menu.OnClickShankMaterial();
        // gold (heading 0), then silver (heading 1); the titan metal has no heading and the uncatalogued one is skipped
        var shown = w.List._itemGroups.Select((g, i) => (g, i)).Where(x => x.g.rectTransform.activeSelf).Select(x => x.i);
        // Group positions follow the heading table, so the indexes of the active groups show both
        // which headings appear and their order.
        Assert.Equal([0, 1], shown);
        Assert.Equal("gold", w.List._itemGroups[0]._className!.text);
        Assert.Equal(["mt_gold_1", "mt_silver_2"], w.Items().Select(i => i._nameKey));
        Assert.True(log.Has("카테고리 정보가 없음 : mt_nowhere_3"));
    }

    [Fact]
    public void Opening_a_slot_marks_its_fitted_part_without_a_tap()
    {
        using var w = new DesignWorld(r => r.Metal = "mt_gold_1");
        w.Menu.OnClickShankMaterial();
        var item = w.Item("mt_gold_1");
        Assert.True(DesignWorld.Shown(item._selected));
        // Marking the fitted part must not pass for the player's first choice, which is recorded
        // only on a real tap.
        Assert.False(w.Player.userData.loginData.didFirstSelectPart);
        Assert.DoesNotContain(w.Ring.Calls, c => c.StartsWith("ReplaceShankMaterial", StringComparison.Ordinal));
    }

    [Fact]
    public void Tapping_an_unowned_part_previews_it_with_its_own_buy_button_and_another_tap_moves_them()
    {
        using var w = new DesignWorld();
        w.Menu.OnClickShankMaterial();
        var gold = w.Item("mt_gold_1");
        var silver = w.Item("mt_silver_2");
        gold.OnClickPart();
        // The second value is the preview flag: the metal is on the ring but not owned.
        Assert.Equal(("mt_gold_1", true), (w.Ring.Metal, w.Ring.MetalPreview));
        Assert.True(DesignWorld.Shown(gold._buyButton));
        Assert.True(w.Player.userData.loginData.didFirstSelectPart);
        // A second tap on the same item must not toggle the buy button away.
        gold.OnClickPart();
        Assert.True(DesignWorld.Shown(gold._buyButton));
        silver.OnClickPart();
        Assert.False(DesignWorld.Shown(gold._buyButton));
        Assert.False(DesignWorld.Shown(gold._selected));
        Assert.True(DesignWorld.Shown(silver._buyButton));
    }

    [Fact]
    public void A_part_tapped_at_the_foot_of_the_list_comes_up_with_its_buy_button_in_sight()
    {
        using var w = new DesignWorld();
        w.Menu.OnClickShankMaterial();
        // the list settles at its top first
        w.Host.RunFrames(12);
        var gold = w.Item("mt_gold_1");
        var viewport = w.List._scrollView!.viewport!;
        // the list pushed down until the card's lower half, with its Buy, lies under the window's edge
        var content = w.List._content!;
        // Raising the content's Y moves the cards up. The card's top has to end half a card above
        // the window's lower edge, so the shift is its present distance from the top minus that
        // target. With a window of 600, a card of 200 and a distance of 100, the shift is 100 -
        // (600 - 100) = -400, which leaves the card's top 500 down and its foot 100 below the
        // edge.
        content.anchoredPosition = new System.Numerics.Vector2(0, content.anchoredPosition.Y - (viewport.rect.Height - gold.rectTransform.rect.Height / 2) + TopOf(gold.rectTransform, viewport));
        w.Host.RunFrames(1);
        // Guards the setup: were the card in sight already, the test would pass without any
        // scrolling.
        Assert.True(Bottom(gold.rectTransform) < Bottom(viewport) - 1, "the card did not start below the window's edge");
        gold.OnClickPart();
        w.Host.RunFrames(1);
        Assert.True(DesignWorld.Shown(gold._buyButton));
        Assert.InRange(Bottom(gold._buyButton!), Bottom(viewport) - 1, Top(viewport) + 1);
    }

    /// <summary>
    /// Corner 0 is a lower corner and corner 2 an upper one, with screen Y growing upwards.
    /// </summary>
    static float Bottom(Atelier.Engine.UI.RectTransform n) { var c = new System.Numerics.Vector2[4]; n.GetScreenCorners(c); return c[0].Y; }
    static float Top(Atelier.Engine.UI.RectTransform n) { var c = new System.Numerics.Vector2[4]; n.GetScreenCorners(c); return c[2].Y; }
    /// <summary>
    /// Positive when the node's top lies below the view's top.
    /// </summary>
    static float TopOf(Atelier.Engine.UI.RectTransform n, Atelier.Engine.UI.RectTransform view) => Top(view) - Top(n);

    [Fact]
    public void Tapping_the_part_fitted_as_owned_does_nothing_to_the_piece()
    {
        using var w = new DesignWorld(r => r.Metal = "mt_gold_1");
        w.Menu.OnClickShankMaterial();
        // Clears what opening the slot may have recorded, so a call found afterwards can only come
        // from the tap.
        w.Ring.Calls.Clear();
        w.Item("mt_gold_1").OnClickPart();
        Assert.Empty(w.Ring.Calls);
    }

    /// <summary>
    /// A purchase costs 500 and brings five pieces, one of which is fitted at once, leaving 4. At
    /// 499 nothing is spent and the offer names the single gold missing.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 4, false)]
    [InlineData(499, 499, 0, true)]
    public void Buying_spends_the_price_and_fits_one_of_five_or_offers_free_currency(int gold, int goldAfter, int owned, bool offered)
    {
        using var w = new DesignWorld();
        w.Player.gold = gold;
        w.Menu.OnClickShankMaterial();
        w.Seconds(0.6f);
        var item = w.Item("mt_gold_1");
        item.OnClickPart();
        item.OnClickBuy();
        Assert.Equal(goldAfter, w.Player.gold);
        Assert.Equal(owned, w.Player.GetPartCount(RingPartCat2.ShankMaterial, "mt_gold_1"));
        var offer = w.Canvas._popupFreeCurrency!;
        Assert.Equal(offered, offer.IsShowing);
        // Both sides are negated, so this says that the side menu stays open exactly when the
        // offer appears and closes after a purchase.
        Assert.Equal(!offered, !w.Sheet._showSideMenu);
        if (offered)
        {
            Assert.Equal(CurrencyType.gold, offer._cType);
            Assert.Equal("1 gold missing", offer._msg!.text);
            // A purchase that fell through leaves the part on the ring as a preview.
            Assert.True(w.Ring.MetalPreview);
        }
        else
        {
            Assert.Equal("x4", item._amount!.text);
            Assert.Equal(("mt_gold_1", false), (w.Ring.Metal, w.Ring.MetalPreview));
            Assert.Equal(500, w.Player.usedGoldEpisode);
            Assert.True(w.Menu._showLv1Buttons);
        }
    }

    [Fact]
    public void A_reused_item_of_a_part_without_a_price_row_shows_no_stale_price_and_cannot_be_bought()
    {
        // RemoveAt takes a position, so this relies on the order of rows in the fixture's material
        // table. The 5000 gold rules out lack of money as the reason for the refusal.
        using var w = new DesignWorld(data: d => d.specPartMaterial.RemoveAt(5), player: p => p.gold = 5000);
        w.World.Spec.data.specEpisode[1].part_shank_material_names.Add("mt_silver_2");
        w.Menu.OnClickShankMaterial();
        var silver = w.Item("mt_silver_2");
        Assert.False(silver._buyable);
        // Items are reused between parts, so the label has to be overwritten even when there is no
        // price to show.
        Assert.Equal("-", silver._price!.text);
        silver.OnClickPart();
        silver.OnClickBuy();
        Assert.Equal(5000, w.Player.gold);
        Assert.False(DesignWorld.Shown(silver._buyButton));
    }

    [Fact]
    public void An_unowned_shank_model_is_offered_for_sale_never_fitted_free()
    {
        using var w = new DesignWorld();
        w.Menu.OnClickShankModel();
        var shank = w.Item("sk_sos_tap_c_3");
        shank.OnClickPart();
        // Unlike a metal, an unowned shank model is not previewed on the tap: the ring keeps its
        // shank until the purchase.
        Assert.Equal("sk_sos_str_b_2", w.Ring.Shank);
        Assert.True(DesignWorld.Shown(shank._buyButton));
        shank.OnClickBuy();
        Assert.Equal("sk_sos_tap_c_3", w.Ring.Shank);
        // The player starts with 1000 gold, so this model costs 400.
        Assert.Equal(600, w.Player.gold);
    }

    [Fact]
    public void The_accent_group_shown_is_the_one_tested_for_attachment()
    {
        using var w = new DesignWorld(r =>
        {
            // Only the third group holds the square cut, so the answer depends on which group was
            // opened: already fitted in group 2, free to attach in group 0.
            r.Accents.AddRange([new FakeRing.Group(), new FakeRing.Group(), new FakeRing.Group { Cut = "ct_sqr_3" }]);
        });
        w.Menu.OnClickAccentStoneModel(2);
        Assert.False(w.List.IsAbleToAttach("ct_sqr_3"));
        Assert.True(w.List.IsAbleToAttach("ct_obln_5"));
        w.Menu.OnClickAccentStoneModel(0);
        Assert.True(w.List.IsAbleToAttach("ct_sqr_3"));
    }

    [Fact]
    public void The_first_four_slot_kinds_opened_are_recorded_once_each()
    {
        using var w = new DesignWorld(r => r.Accents.Add(new FakeRing.Group()));
        w.Menu.OnClickShankMaterial();
        // The shank slot is opened twice and must be recorded once. The background is the fifth
        // kind opened and is left out, as the record stops at four.
        w.Menu.OnClickShankMaterial();
        w.Menu.OnClickBezel(0);
        w.Menu.OnClickCenterStoneModel(0, 0);
        w.Menu.OnClickAccentStoneModel(0);
        w.Menu.OnClickBG();
        Assert.Equal([(int)RingPartCat1.Shank, (int)RingPartCat1.Bezel, (int)RingPartCat1.CenterStone, (int)RingPartCat1.AccentStone],
            w.Player.userData.loginData.firstSelectedParts);
    }
}

/// <summary>
/// Covers the offer made when money is short. OnCompleteAd is called directly to play the end of a
/// video, and the fake server holds the reply and error callbacks until the test invokes one.
/// </summary>
public sealed class FreeCurrencyTests
{
    [Fact]
    public void The_offer_names_the_missing_amount_and_the_default_reward()
    {
        using var w = new DesignWorld();
        var offer = w.Canvas._popupFreeCurrency!;
        offer.Show(CurrencyType.gold, 500 - 320);
        Assert.Equal("180 gold missing", offer._msg!.text);
        // The reward text is independent of the shortage: 180 is missing and 100 is offered.
        Assert.Equal("Watch for 100 gold", offer._AdMsg!.text);
    }

    [Fact]
    public void A_granted_reward_is_credited_from_the_reply_announced_and_shown_without_experience()
    {
        using var w = new DesignWorld();
        var raised = new List<CurrencyType>();
        w.Player.UpdateCurrencyHander += raised.Add;
        var offer = w.Canvas._popupFreeCurrency!;
        offer.Show(CurrencyType.cash, 5);
        offer.OnCompleteAd();
        Assert.Equal(["cash"], w.Server.Rewards);
        w.Server.PendingRewardReply!(new ResPacketLackCurrencyReward { data = new PacketLackCurrencyReward { reward_currency = "cash", reward_amount = 30 } });
        // The player had 50 cash, and the 30 comes from the reply, since nothing is credited when
        // the video ends.
        Assert.Equal(80, w.Player.cash);
        // All three currencies are announced, in this order, although only cash changed.
        Assert.Equal([CurrencyType.gold, CurrencyType.cash, CurrencyType.token], raised);
        Assert.False(offer.IsShowing);
        var reward = w.Canvas._popupReward!;
        Assert.True(reward.IsShowing);
        Assert.Equal((0, CurrencyType.cash, 30), (reward._exp, reward._currencyRewardType, reward._amount));
        Assert.Equal(UIPopupCompleteReward.RewardState, reward._animator!.currentStateName);
    }

    [Fact]
    public void A_refusal_closes_the_offer_and_a_lost_reply_can_be_asked_again_without_a_new_video()
    {
        using var w = new DesignWorld();
        var offer = w.Canvas._popupFreeCurrency!;
        offer.Show(CurrencyType.gold, 5);
        offer.OnCompleteAd();
        // A lost reply keeps the offer open and the reward still due, so the next click sends the
        // request again without another OnCompleteAd.
        w.Server.PendingRewardError!("Network Error");
        Assert.True(offer.IsShowing);
        offer.OnClickAd();
        Assert.Equal(2, w.Server.Rewards.Count);
        // A reply that carries an error code is final: the offer closes, the gold stays at 1000
        // and no reward is shown.
        w.Server.PendingRewardReply!(new ResPacketLackCurrencyReward { error_code = 5 });
        Assert.False(offer.IsShowing);
        Assert.Equal(1000, w.Player.gold);
        Assert.False(w.Canvas._popupReward!.IsShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Prices_the_top_bar_and_the_reward_show_each_currency_s_own_icon_and_a_tinted_disc_without_pictures(bool pictures)
    {
        using var w = new DesignWorld(data: d => d.specPartShank[1].currency_type = "cash", pictures: pictures);
        var thumbs = ThumbnailManager.Instance;
        Assert.Equal(pictures, Atelier.Engine.Objects.EngineObject.IsAlive(thumbs));
        // Without pictures this is the shared fallback disc that the other icons must show too.
        // With pictures it is never compared.
        var disc = w.Canvas._popupReward!._currencyBigIcon[0]!.sprite;
        // With pictures, the icon must be the currency's own sprite in plain white, because a tint
        // would discolour it. Without them, only the sprite is checked, against the disc.
        void Shows(Atelier.Engine.UI.Image? icon, CurrencyType type, bool large = false)
        {
            Assert.NotNull(icon);
            Assert.NotNull(icon!.sprite);
            // the reward's big icons are the same pictures drawn at their display size
            var expected = large ? thumbs?.GetThumbnail(LobbyPictures.CurrencyBigIconNames[(int)type]) : thumbs?.GetCurrcySmallIcon(type);
            if (pictures) Assert.Equal((expected, Atelier.Engine.UI.Color.White), (icon.sprite, icon.color));
            else Assert.Equal(disc, icon.sprite);
        }
        w.Menu.OnClickShankModel();
        w.Seconds(0.6f);
        var cashPart = w.Item("sk_sos_tap_c_3");
        Shows(cashPart._priceType, CurrencyType.cash);
        Shows(cashPart._buyPriceType, CurrencyType.cash);
        w.Menu.OnClickShankMaterial();
        w.Seconds(0.6f);
        Shows(w.Item("mt_gold_1")._priceType, CurrencyType.gold);
        var top = w.Canvas.GetComponent<UIGameTop>()!;
        Shows(top._gold!.rectTransform.parent!.Find("Icon")!.GetComponent<Atelier.Engine.UI.Image>(), CurrencyType.gold);
        Shows(top._cash!.rectTransform.parent!.Find("Icon")!.GetComponent<Atelier.Engine.UI.Image>(), CurrencyType.cash);
        for (int i = 0; i < 3; i++)
        {
            // The icon arrays are ordered like the enum, so i serves as both position and
            // currency.
            Shows(w.Canvas._popupReward._currencyBigIcon[i], (CurrencyType)i, large: true);
            Shows(w.Canvas._popupReward._currencySmallIcon[i], (CurrencyType)i);
        }
    }
}
