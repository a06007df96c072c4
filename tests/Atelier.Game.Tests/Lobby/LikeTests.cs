/*
 * Follows a like from the preview popup to the places that show it: the ranking, the artist's
 * profile and the saved like history. The sample design is handled on the device and kept in
 * Prefs, while another player's design goes through the local server, so those tests pass its
 * address to LobbyWorld. Tests that need prepared ranking data or history create the world with
 * openLobby: false, fill it in and then call OpenLobby. OpenRanking then shows the page, and
 * RunUntil waits for server replies. The last two tests cover what the ranking page shows, without
 * any like.
 */
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other. InitializeAsync runs per
/// test case, so each case starts and disposes its own server.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class LikeTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    static UIRanking OpenRanking(LobbyWorld world)
    {
        // The menu is opened through the canvas as a player would, then a few frames pass before
        // the page is read.
        world.Canvas.OnToggleMenuRanking();
        world.Host.RunFrames(3);
        return UIRanking.Instance!;
    }

    [Fact]
    public void The_sample_design_is_liked_on_the_device_and_unliked_back_to_its_count()
    {
        using var world = new LobbyWorld(Start);
        var ranking = OpenRanking(world);
        var sample = ranking._DOM_UserData!;
        Assert.Equal(UIRanking.SampleUid, ranking._DOM_Uid);
        Assert.Equal(UIRanking.dummyUserNames[0], ranking._DOM_Name!.text);
        // it shows a picture of a ring, the one its preview opens, not a lobby backdrop
        var picture = Util.GetTexture(ranking._bigThumbnail!.sprite);
        Assert.NotNull(picture);
        Assert.Equal((256, 256), (picture!.Width, picture.Height));
        Assert.False(ranking._DOM_Loading!.activeSelf);
        // Reads the seed file with the game's own parser. A failed parse becomes null, which
        // IsType rejects, so the comparisons below never run against a half-read record.
        var seed = Assert.IsType<UserEpisodeData>(DocumentText.TryRead<UserEpisodeData>(File.ReadAllText(ContentFiles.Path("seed", "RingData", "1.json")), out var s, out _) ? s : null);
        Assert.Equal(seed.userRingData.shankModel, sample.userRingData.shankModel);
        Assert.Equal(seed.userRingData.centerStoneMaterials[0].elements, sample.userRingData.centerStoneMaterials[0].elements);
        // Both counts are copied as numbers now, because sample and loginData are live objects
        // that the toggles change.
        int start = sample.likeCount, given = world.Player.userData.loginData.likeCount;
        int announced = 0;
        ranking.LikeUpdateHandler += (_, _) => announced++;

        ranking.OnClickDOF();
        var preview = world.Canvas._otherUserPreview!;
        Assert.True(preview.isShown);
        Assert.True(preview._likeBtn!.activeSelf);
        preview.OnToggleLike();
        Assert.Equal(start + 1, sample.likeCount);
        Assert.True(preview._likeOn!.rectTransform.activeSelf);
        Assert.Contains("episodeId", world.Prefs.GetString(UIRanking.LocalLikeKey, ""));
        Assert.Equal(LobbyFormat.Grouped(start + 1), ranking._DOM_Likes!.text);

        preview.OnToggleLike();
        Assert.Equal(start, sample.likeCount);
        Assert.False(preview._likeOn.rectTransform.activeSelf);
        Assert.False(ranking.GetLocalLike(UIRanking.SampleUid, sample.id));
        // The count of likes the player has given goes up with the like and is not taken back by
        // the unlike, unlike the design's own count.
        Assert.Equal(given + 1, world.Player.userData.loginData.likeCount);
        // One announcement per toggle. No request is pending on the server exchange either, as the
        // sample is toggled on the device.
        Assert.Equal(2, announced);
        Assert.Equal(0, ServerExchange.For(world.Host.Engine).busy);
    }

    [Fact]
    public void A_sample_design_liked_on_an_earlier_run_shows_one_like_more_and_liked()
    {
        using var world = new LobbyWorld(Start, openLobby: false);
        // The history has to be saved before the lobby opens, since the sample's count and liked
        // state are worked out from it. SampleDesign gives the count without the like, hence the
        // one added below.
        var liked = new LikeHistory();
        liked.WriteHistory(UIRanking.SampleUid, 1);
        liked.Save(world.Prefs, UIRanking.LocalLikeKey);
        world.OpenLobby();
        var ranking = OpenRanking(world);
        Assert.Equal(LobbySceneBuilder.SampleDesign().likeCount + 1, ranking._DOM_UserData!.likeCount);
        Assert.Equal(1, ranking._DOM_UserData.likeByMe);
    }

    [Fact]
    public void A_like_on_another_players_design_is_toggled_by_the_server_and_the_own_design_has_no_like_button()
    {
        using var world = new LobbyWorld(Start, _server.BaseUrl, openLobby: false);
        int artistUid = ArtistSavesADesignThenViewerLogsIn(world);
        world.OpenLobby();

        var entry = new OtherUserData { uid = artistUid, nickname = "<b>Artist</b>" };
        // This record sits in the ranking table, while the preview gets a separate object for the
        // same design. The like must therefore be carried over by player and design id, not by a
        // shared reference.
        var record = new UserEpisodeData { id = 1, userName = entry.nickname, resultPoint = 4.2f };
        entry.episodeData.Add(record);
        RankingDataManager.Instance!._otherUserDataTable[artistUid] = [entry];
        // the artist's profile is open from the ranking while the like is made in the preview above it
        OpenRanking(world);
        var profile = world.Canvas._otherUserProfilePopup!;
        profile.Show(entry);
        Assert.Equal("0", profile._totalLikeCount!.text);
        var preview = world.Canvas._otherUserPreview!;
        preview.Show(artistUid, new UserEpisodeData { id = 1, userName = entry.nickname, resultPoint = 4.2f });
        // Nicknames come from other players, so their markup must not reach the label as tags.
        Assert.DoesNotContain("<b>", preview._otherUserName!.text);
        preview.OnToggleLike();
        // The liked state changes when the server's reply arrives, so the test has to run frames
        // until then.
        Assert.True(world.RunUntil(() => preview._epsideData!.likeByMe > 0), "no like reply");
        Assert.True(preview._likeOn!.rectTransform.activeSelf);
        Assert.Equal(preview._epsideData!.likeCount, record.likeCount);
        Assert.Equal(1, record.likeByMe);
        Assert.True(RankingDataManager.Instance._likeHistory.GetHistory(artistUid, 1));
        // The profile beneath the preview is updated while open, without another call to Show.
        Assert.Equal(LobbyFormat.Plain(record.likeCount), profile._totalLikeCount.text);

        preview.OnToggleLike();
        Assert.True(world.RunUntil(() => preview._epsideData!.likeByMe == 0), "no unlike reply");
        Assert.False(preview._likeOn.rectTransform.activeSelf);
        Assert.Equal(0, ServerExchange.For(world.Host.Engine).busy);

        // The player's own uid hides the like button.
        preview.Show(world.Player.uid, new UserEpisodeData { id = 2 });
        Assert.False(preview._likeBtn!.activeSelf);
    }

    [Fact]
    public void A_like_from_a_new_design_tile_moves_the_players_top_likes_total_also_when_the_ranking_is_shown_again()
    {
        using var world = new LobbyWorld(Start, _server.BaseUrl, openLobby: false);
        int uid = ArtistSavesADesignThenViewerLogsIn(world);
        // the same player in two lists, each entry with its own summaries, as the ranking reply gives them
        List<PacketEpisode> Summaries() => [new PacketEpisode { episode_id = 1, like_count = 0, point = 4.2f }];
        // The liked record hangs on this entry, but the top-likes total is in the other entry's
        // intVal1. Summaries builds a new list per call, so nothing is shared that could make the
        // total follow by accident.
        var design = new OtherUserData { uid = uid, nickname = "Artist", intVal1 = 1, episode_list = Summaries() };
        var record = new UserEpisodeData { id = 1, userName = "Artist", resultPoint = 4.2f };
        design.episodeData.Add(record);
        var likes = new OtherUserData { uid = uid, nickname = "Artist", intVal1 = 10, episode_list = Summaries() };
        var r = RankingDataManager.Instance!;
        r._topLikeData = [likes];
        r._otherUserDataTable[uid] = [design, likes];
        world.OpenLobby();
        var ranking = OpenRanking(world);
        Assert.Equal("10", ranking._TL_Item[0]._value!.text);

        var preview = world.Canvas._otherUserPreview!;
        preview.Show(uid, record);
        preview.OnToggleLike();
        Assert.True(world.RunUntil(() => record.likeByMe > 0), "no like reply");
        Assert.Equal("11", ranking._TL_Item[0]._value!.text);
        preview.OnClickClose();

        // Visiting the shop and returning shows the ranking again. The total must stay 11: neither
        // back to the loaded 10 nor raised a second time to 12.
        world.Canvas.OnToggleMenuShop();
        world.Host.RunFrames(3);
        OpenRanking(world);
        Assert.Equal("11", ranking._TL_Item[0]._value!.text);
    }

    [Fact]
    public void A_design_of_the_month_that_arrives_after_the_ranking_first_showed_replaces_the_sample_when_shown_again()
    {
        using var world = new LobbyWorld(Start, openLobby: false);
        // Has no design yet, so the ranking falls back to the sample although an entry is present.
        var month = new OtherUserData { uid = 42, nickname = "Ivy" };
        RankingDataManager.Instance!._designOfMonthData = month;
        world.OpenLobby();
        var ranking = OpenRanking(world);
        Assert.Equal(UIRanking.SampleUid, ranking._DOM_Uid);

        // The design is added to the same object with no notice to the page, so it can appear only
        // if the ranking reads the entry again when shown.
        month.episodeData.Add(new UserEpisodeData { id = 3, userName = "Ivy", likeCount = 7 });
        world.Canvas.OnToggleMenuShop();
        world.Host.RunFrames(3);
        OpenRanking(world);
        Assert.Equal(42, ranking._DOM_Uid);
        Assert.Equal(3, ranking._DOM_UserData!.id);
        Assert.Equal("Ivy", ranking._DOM_Name!.text);
        Assert.Equal("7", ranking._DOM_Likes!.text);
    }

    [Fact]
    public void Ranking_slots_show_the_entries_there_are_with_invariant_figures()
    {
        using var world = new LobbyWorld(Start, openLobby: false);
        var r = RankingDataManager.Instance!;
        r._starCollectorData = [new OtherUserData { uid = 5, nickname = "Ivy", floatVal1 = 12.5f }];
        r._topLikeData = [new OtherUserData { uid = 6, nickname = "Leo", intVal1 = 1234 }, new OtherUserData { uid = 7, nickname = "Mila", intVal1 = 3 }];
        world.OpenLobby();
        var ranking = OpenRanking(world);
        // Two entries fill the first two of five slots and the rest are hidden. The rank is the
        // position counted from 1, so Mila in the second slot shows "2".
        Assert.Equal([true, true, false, false, false], ranking._TL_Item.Select(i => i.rectTransform.activeSelf));
        Assert.Equal("1,234", ranking._TL_Item[0]._value!.text);
        Assert.Equal("2", ranking._TL_Item[1]._rank!.text);
        Assert.Equal("12.5", ranking._SC_Item[0]._value!.text);
        Assert.All(ranking._ND_Item, i => Assert.False(i.rectTransform.activeSelf));
    }

    /// <summary>Another player (the artist) signs in and saves design 1; then the viewer signs in. The artist's uid.</summary>
    static int ArtistSavesADesignThenViewerLogsIn(LobbyWorld world)
    {
        var network = world.Managers.GetComponent<NetworkManager>()!;
        // A random device id gives the guest login an account of its own, so the artist and the
        // viewer become different players.
        world.Context.DeviceId = "device-artist-" + Guid.NewGuid().ToString("N");
        ResPacketUserLogin? artist = null;
        NetRequestUserLogin.Request("guest", "guest", r => artist = r);
        Assert.True(world.RunUntil(() => artist is not null));
        // The token must be set before the save, or the design would not be stored under the
        // artist's account.
        network.SetToken(artist!.data!.userInfo.auth_token);
        ResPacketSaveEpisode? saved = null;
        // The error callback does nothing, so a refused save shows up as the wait below running
        // out.
        NetRequestSaveEpisode.Request(1, 1, 4.2f, 30, r => saved = r, _ => { });
        Assert.True(world.RunUntil(() => saved is not null));
        // The id has to change before Login, otherwise the viewer would sign in as the artist and
        // be looking at their own design.
        world.Context.DeviceId = "device-viewer-" + Guid.NewGuid().ToString("N");
        world.Login();
        return artist.data.userInfo.uid;
    }
}
