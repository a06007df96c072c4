/*
 * Checks the profile panel and the settings window: renaming, picture refusal, the design and part
 * lists, the level gauge and the support code. Tests that need screens build a LobbyWorld, reach
 * the panel through its canvas, call the panel's handlers or press its buttons, and run frames
 * before reading the result. Renaming is tried against the local server, against a fake one that
 * refuses or hangs up, and with no server address. The name rule, the row count and the support
 * code are plain static functions and are tested without a world.
 */
namespace Atelier.Game.Tests.Lobby;

[Collection(Server.NetCollection.Name)]
public sealed class ProfileTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit makes a new instance of the class
    /// per test case, so each case starts and stops its own server, even where it does not use it.
    /// </summary>
    Server.LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await Server.LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Needs an open lobby, since it goes through the canvas. The frames after each step let the
    /// panel, then the window, come up before anything is read.
    /// </summary>
    static UIPanelProfile OpenSettings(LobbyWorld world)
    {
        world.Canvas.OpenProfile();
        world.Host.RunFrames(2);
        var profile = world.Canvas._panelProfile!;
        profile.OnClickOpenSetting();
        world.Host.RunFrames(2);
        return profile;
    }

    /// <summary>
    /// Follows the player's steps: open the editor, type, confirm. It returns after one frame, so a
    /// server's answer may still be on its way and callers that depend on it must wait.
    /// </summary>
    static void Rename(LobbyWorld world, UIPanelProfile profile, string name)
    {
        profile.OnClickEditName();
        profile._nameEditor!.text = name;
        profile.OnClickEditEndName();
        world.Host.RunFrames(1);
    }

    [Fact]
    public void The_settings_window_shows_whose_settings_they_are_and_a_new_name_shows_on_it()
    {
        // The lobby stays closed until the login is done and the nickname set, so its screens are
        // built with the player's final details.
        using var world = new LobbyWorld(Start, _server.BaseUrl, openLobby: false);
        world.Login();
        world.Player.nickname = "Nova";
        world.OpenLobby();
        var profile = OpenSettings(world);
        Assert.True(profile._uiSettingUserInfo!._picture!.rectTransform.activeInHierarchy);
        Assert.Equal("Nova", profile._settingUserName!.text);
        Assert.Equal(LobbyFormat.Plain(world.Player.GetUserLevel()), profile._uiSettingUserInfo._level!.text);

        Rename(world, profile, "Luna");
        // The new name shows before the server answers, so there is no change to wait for. Running
        // frames for 400 ms of real time gives an answer the chance to undo it; the wait's result
        // is not needed.
        var answered = DateTime.UtcNow.AddMilliseconds(400);
        world.RunUntil(() => DateTime.UtcNow > answered);
        Assert.Equal(("Luna", "Luna", "Luna"), (world.Player.nickname, profile._name!.text, profile._settingUserName.text));
        // a name the server would not keep is held back by the same rule in the field, with the rule's notice
        Rename(world, profile, "Lu\u0007na");
        world.Host.RunFrames(5);
        Assert.Equal(("Luna", "Luna", "Luna"), (world.Player.nickname, profile._name!.text, profile._settingUserName.text));
        var notice = PopupManager.Instance!._noticePopup!;
        Assert.True(notice.rect!.activeInHierarchy);
        Assert.Equal(LobbyServices.Lang("Popup_Notice_Name_Length"), notice._msg!.text);
    }

    [Theory]
    [InlineData(true)]   // a server with rules of its own refuses the name
    [InlineData(false)]  // the server hangs up: it never had the name
    public void A_name_the_server_does_not_keep_comes_back_everywhere(bool refused)
    {
        // Only the profile request fails: by a reply with HTTP status 200 and error code 4 in its
        // body, or by a dropped connection. Other requests get error code 0, so nothing else
        // disturbs the lobby.
        using var server = new Server.FakeGameServer
        {
            Answer = s => s.Path.EndsWith(NetRequestUserProfile.Path, StringComparison.Ordinal)
                ? (refused ? (Server.FakeGameServer.Mode.Reply, 200, "{\"error_code\":4,\"data\":null}") : (Server.FakeGameServer.Mode.HangUp, 0, ""))
                : (Server.FakeGameServer.Mode.Reply, 200, "{\"error_code\":0}"),
        };
        using var world = new LobbyWorld(Start, server.BaseUrl);
        // No login takes place here, so the token is set by hand.
        world.Managers.GetComponent<NetworkManager>()!.SetToken("token");
        world.Player.nickname = "Nova";
        var profile = OpenSettings(world);
        Rename(world, profile, "Luna");
        Assert.Equal("Luna", profile._settingUserName!.text); // shown at once, while the server answers
        // The old name returns only when the failure has come back over the network, so the test
        // polls for up to 20 seconds instead of running a fixed number of frames.
        Assert.True(world.RunUntil(() => world.Player.nickname == "Nova", 20), "the name the server did not keep stayed");
        Assert.Equal(("Nova", "Nova"), (profile._name!.text, profile._settingUserName.text));
        Assert.All(UILobbyCard.All.Where(c => c._name is not null), c => Assert.Equal("Nova", c._name!.text));
        // The two failures are told in different places: a refusal in the lobby's notice popup, a
        // lost connection through the NetworkManager's notice, which LobbyWorld replaces with a
        // recording one.
        if (refused)
        {
            var notice = PopupManager.Instance!._noticePopup!;
            Assert.True(notice.rect!.activeInHierarchy);
            Assert.Equal(UiTexts.ThatNameCannotBeUsed.Text, notice._msg!.text);
        }
        else Assert.Contains(world.Notice.Shown, n => n.title == NetworkManager.NetworkErrorTitle); // the request runner's own notice
    }

    [Fact]
    public void A_file_that_cannot_be_the_picture_is_refused_in_the_players_language()
    {
        using var world = new LobbyWorld(Start);
        // Replaced before the refusal happens, so the notice's text is looked up for a Korean
        // device whatever machine runs the test.
        LocalizingStringManager.Instance!.DeviceLanguage = () => Atelier.Engine.Platform.SystemLanguage.Korean;
        var profile = OpenSettings(world);
        profile.OnSelectedPicture(Path.Combine(Path.GetTempPath(), "no-such-picture-" + Guid.NewGuid().ToString("N") + ".png"));
        var notice = PopupManager.Instance!._noticePopup!;
        Assert.True(notice.rect!.activeInHierarchy);
        Assert.Equal("이 파일은 프로필 사진으로 사용할 수 없습니다.", notice._msg!.text);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, so with its "a" it reaches the minimum of three. The row
    /// of letters is 17 long, one too many. The bold, blank and invisible-character rows all have
    /// an allowed length, so they fail for their content alone.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("a\U0001F600", true)]
    [InlineData("<b>Bold</b>", false)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("   ", false)]
    [InlineData("\u202Eadmin", false)]
    [InlineData("Op\u200Bal", false)]
    [InlineData("Op\u0001al", false)]
    public void Names_need_three_to_sixteen_characters_without_markup_or_invisible_characters(string name, bool ok) =>
        Assert.Equal(ok, UIPanelProfile.IsValidName(name));

    /// <summary>
    /// Rounds up: 5 designs need a second row for one cell, 8 fill two rows exactly, and 9 start a
    /// third. Zero gives no row at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void Grids_have_a_row_per_four(int count, int rows) => Assert.Equal(rows, UIPanelProfile.Rows(count));

    [Fact]
    public void Five_designs_fill_a_row_and_one_cell_with_totals_including_those_evaluated()
    {
        using var world = new LobbyWorld(Start, document: d =>
        {
            var r = d.contentData.UserEpisodeData;
            for (int i = 0; i < 5; i++)
            {
                // The first design is Complete and the others Claimed, so the totals come out
                // right only if both states count: 5 * 4 = 20.0 points and 5 * 10 = 50 likes.
                r[i].state = i == 0 ? EpisodeState.Complete : EpisodeState.Claimed;
                r[i].resultPoint = 4f;
                r[i].likeCount = 10;
                r[i].startTime = Definition.FormatTime(Start.AddHours(-i));
                r[i].userRingData.isTouched = true;
            }
        });
        world.Canvas.OpenProfile();
        world.Host.RunSeconds(0.3f);
        var profile = world.Canvas._panelProfile!;
        Assert.Equal("5", profile._designs!.text);
        Assert.Equal("20.0", profile._totalStarPoints!.text);
        Assert.Equal("50", profile._totalLikeCount!.text);
        Assert.Equal(2, profile._myDesignList!.rowCount);
        // Rows count from 0, so this is the second one. It holds the fifth design, and its three
        // spare cells must be switched off.
        var second = profile._myDesignList.GetRowView(1)!.GetComponent<UIClaimedEpisodeItemGroup>()!;
        Assert.Equal([true, false, false, false], second._items.Select(c => c.rectTransform.activeSelf));
        Assert.False(profile._myDesignList.rectTransform.Find("Empty")!.activeSelf); // no "nothing here yet" under the designs
    }

    [Fact]
    public void The_player_cards_level_gauge_shows_the_share_earned_and_fills_to_a_new_one_over_a_second()
    {
        using var world = new LobbyWorld(Start);
        world.Player.exp = 50;
        world.Canvas.OpenProfile();
        world.Host.RunFrames(3);
        var card = UILobbyCard.All.Single(c => c._circleGauge is not null);
        float before = world.Player.GetNexLevelRatio();
        // Keeps the starting share clear of empty and full, so that a rise can be seen.
        Assert.InRange(before, 0.01f, 0.99f);
        Assert.Equal(before, card._circleGauge!.fillAmount, 3);
        Assert.Equal(world.Player.GetUserLevel().ToString(System.Globalization.CultureInfo.InvariantCulture), card._level!.text);

        world.Player.exp = 80;
        world.Player.AddExp(30);
        // The target is read back from the player instead of being worked out here, and the gauge
        // must end on it.
        float after = world.Player.GetNexLevelRatio();
        Assert.True(after > before);
        world.Host.RunSeconds(0.5f);
        // Halfway through the second the gauge must lie strictly between the old and new shares,
        // which rules out a jump. The next 0.6 seconds bring the total to 1.1, just past the end
        // of the fill.
        Assert.InRange(card._circleGauge.fillAmount, before + 0.001f, after - 0.001f);
        world.Host.RunSeconds(0.6f);
        Assert.Equal(after, card._circleGauge.fillAmount, 3);
    }

    [Fact]
    public void Owned_parts_list_in_table_order_without_those_used_up()
    {
        using var world = new LobbyWorld(Start);
        var inv = world.Player.inventory;
        // Keys and counts are parallel lists, so each key needs its count added at the same
        // position. The background goes in before the bezel but is expected after it, which shows
        // that the order does not come from adding. The shank has a count of 0 and must not be
        // listed.
        inv._ingameBg._itemKey.Add("bg_bs_grad_2"); inv._ingameBg._itemCount.Add(1);
        inv._bezel._itemKey.Add("bz_full_base"); inv._bezel._itemCount.Add(3);
        inv._shankModel._itemKey.Add("sk_sos_str_b_2"); inv._shankModel._itemCount.Add(0);
        world.Canvas.OpenProfile();
        world.Host.RunFrames(2);
        var profile = world.Canvas._panelProfile!;
        // Switches from the designs to the parts, whose list is read below.
        profile.ToggleTaps();
        world.Host.RunSeconds(0.3f);
        Assert.Equal([RingPartCat2.Bezel, RingPartCat2.Bg], profile._allPartsInInventory.Select(p => p.cat2));
        Assert.False(profile._inventoryList!.rectTransform.Find("Empty")!.activeSelf);
        Assert.True(profile._myDesignList!.rectTransform.Find("Empty")!.activeSelf);
        var row = profile._inventoryList!.GetRowView(0)!.GetComponent<UIInventoryItemGroup>()!;
        Assert.Equal("3", row._items[0]._amount!.text);
        // Two parts fill the first two cells, so the third must be off.
        Assert.False(row._items[2].rectTransform.activeSelf);
    }

    [Fact]
    public void The_support_code_is_stable_and_never_the_device_id()
    {
        var code = PopupLobbySetting.SupportCode("device-1234");
        Assert.Equal(code, PopupLobbySetting.SupportCode("device-1234"));
        // The two ids differ only in their last digit, yet must give different codes.
        Assert.NotEqual(code, PopupLobbySetting.SupportCode("device-1235"));
        Assert.DoesNotContain("1234", code);
        Assert.Equal(12, code.Length);
    }

    [Fact]
    public void The_pencil_gives_the_name_field_the_keyboard_so_typing_goes_into_it()
    {
        using var world = new LobbyWorld(Start);
        world.Canvas.OpenProfile();
        world.Host.RunFrames(2);
        var profile = world.Canvas._panelProfile!;
        profile._nameEditor!.text = "Nova";
        LobbyPopupOrderTests.Press(world, profile._nameEditBtn);
        world.Host.RunFrames(1);
        // Backspace takes the last letter of "Nova" and the typing follows on from "Nov". The
        // result proves that the field has the keyboard and that its caret stands at the end.
        world.Host.PressKey(Atelier.Engine.Input.Key.Backspace);
        world.Host.TypeText("Mira");
        world.Host.RunFrames(2);
        Assert.Equal("NovMira", profile._nameEditor.text);
        LobbyPopupOrderTests.Press(world, profile._nameEditEndBtn);
        Assert.Equal("NovMira", world.Player.nickname);
    }

    [Fact]
    public void A_short_name_is_refused_and_a_good_one_kept()
    {
        using var world = new LobbyWorld(Start);
        world.Canvas.OpenProfile();
        world.Host.RunFrames(2);
        var profile = world.Canvas._panelProfile!;
        profile.OnClickEditName();
        profile._nameEditor!.text = "ab";
        profile.OnClickEditEndName();
        // A refused name leaves the editor open with its confirm button showing, so the next name
        // is typed without opening it again.
        Assert.True(profile._nameEditEndBtn!.activeSelf);
        Assert.NotEqual("ab", world.Player.nickname);
        profile._nameEditor.text = "Luna";
        profile.OnClickEditEndName();
        Assert.Equal("Luna", world.Player.nickname);
        Assert.Equal("Luna", profile._name!.text);
        Assert.False(profile._nameEditEndBtn.activeSelf);
        profile.OnClickIDCopy();
        // The copied id is the bare number, read back from the clipboard service of this world's
        // engine.
        Assert.Equal(world.Player.uid.ToString(), GameServices.For(world.Host.Engine).Get<Atelier.Engine.Services.IClipboard>()!.GetText());
    }
}
