/*
 * Drives the lobby's profile picture, design sharing, ranking and settings window through a
 * LobbyWorld opened with no server address, so what is checked is the screen, the player's data
 * and the files written. Picture tests put a file in a TempData folder, hand it to the profile
 * panel by direct call, typed path or window drop, then compare the stored path, the sprites and
 * profile.png under Definition.SnapshotPath. Sharing is driven through LobbyShare with a
 * DesktopShareSheet that writes into the same temporary folder. Managers are reached through
 * static instances, so a world has to exist before they are read.
 */
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Services;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

[Collection(Server.NetCollection.Name)]
public sealed class PictureAndShareTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// Fills four bytes per pixel with the same value, so a 64 by 64 picture starts from 16384
    /// bytes before encoding. The tests look at size and shape, not at colours.
    /// </summary>
    static byte[] Png(int w, int h) => PngEncoder.Encode(new Image(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray()));

    /// <summary>
    /// The first value picks how the file is made and the second is written only for "text".
    /// "missing" matches no branch of the test, so its path points at a file that was never
    /// created.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "missing", "" },
        { "text", "hello, not a picture" },
        { "cut", "png-cut" },
        { "huge", "huge" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_no_usable_picture_is_refused_with_a_notice_and_nothing_changes(string kind, string content)
    {
        using var data = new TempData();
        using var world = new LobbyWorld(Start);
        world.Player.userData.loginData.picturePath = "";
        var file = Path.Combine(data.Root, "pick.bin");
        if (kind == "text") File.WriteAllText(file, content);
        // A PNG opens with an 8-byte signature and a 25-byte header chunk, 33 bytes together.
        // Forty bytes therefore keep a complete header with the picture's size but not the pixel
        // data, so reading the header alone is not enough to accept the file.
        if (kind == "cut") File.WriteAllBytes(file, Png(64, 64)[..40]);
        // Sets the length to one byte past the limit without writing any content, which keeps the
        // case cheap.
        if (kind == "huge") using (var f = File.Create(file)) f.SetLength(UIPanelProfile.MaxPictureBytes + 1);
        var profile = world.Canvas._panelProfile!;
        // Kept as a reference because the check below asks for the very same sprite object, not
        // one that looks alike.
        var before = profile._picture!.sprite;
        profile.OnSelectedPicture(file);
        Assert.Equal("", world.Player.userData.loginData.picturePath);
        Assert.Same(before, profile._picture.sprite);
        Assert.False(File.Exists(Definition.SnapshotPath + "profile.png"));
        Assert.True(PopupManager.Instance!._noticePopup!.gameObject.activeSelf);
        // The check itself answers with something other than null for a refused file, asked here
        // directly as well as through the panel.
        Assert.NotNull(UIPanelProfile.CheckPicture(file));
    }

    [Fact]
    public void A_typed_picture_is_stored_512_wide_as_profile_png_and_shown_round_on_the_cards()
    {
        using var data = new TempData();
        // Disposed by hand further down instead of with a using declaration, because the lobby has
        // to quit before the design world starts in the same test.
        var world = new LobbyWorld(Start);
        world.Player.uid = 42;
        var file = Path.Combine(data.Root, "me photo.png");
        File.WriteAllBytes(file, Png(1024, 768));
        var profile = world.Canvas._panelProfile!;
        profile.OnClickEditPicture();
        Assert.True(profile._pictureDialog!.activeSelf);
        // The path is typed inside quotation marks and contains a space, so the dialog has to
        // strip the quotes before it looks for the file.
        profile._picturePathInput!.text = "\"" + file + "\"";
        profile.OnClickPictureDialogOk();
        Assert.False(profile._pictureDialog.activeSelf);
        var stored = Definition.SnapshotPath + "profile.png";
        Assert.Equal(stored, world.Player.userData.loginData.picturePath);
        Assert.True(ImageDecoder.TryLoad(stored, out var img, out _));
        // The width drops from 1024 to 512 and the height follows in proportion: 768 * 512 / 1024
        // = 384.
        Assert.Equal((512, 384), (img!.Width, img.Height));
        // both cards show it cut round for their round frames: clear corners, the picture inside
        foreach (var card in UILobbyCard.All.Select(c => c._picture).OfType<Atelier.Engine.UI.Image>().Append(profile._picture!))
        {
            // The round texture is a square whose side is the shorter side of the stored 512 by
            // 384 picture.
            var round = Util.GetTexture(card.sprite)!;
            Assert.Equal((384, 384), (round.Width, round.Height));
            // The first pair compares a value with itself, so the second decides: width must equal
            // height, or the round picture would be stretched.
            Assert.Equal((card.rectTransform.sizeDelta.X, card.rectTransform.sizeDelta.X), (card.rectTransform.sizeDelta.X, card.rectTransform.sizeDelta.Y));
            // The circle has its centre near (192, 192) and a radius of 192. Point (2, 2) lies
            // about 269 away and must be clear, while (192, 4) lies 188 away and must still be
            // opaque.
            Assert.Equal(0, Alpha(round, 2, 2));
            Assert.Equal(255, Alpha(round, 192, 192));
            Assert.Equal(255, Alpha(round, 192, 4));
        }
        // the cached own picture the rankings read follows at once
        Assert.Equal(512, Util.GetProfileImage(42)!.rect.Width);
        Assert.False(PopupManager.Instance!._noticePopup!.gameObject.activeSelf);

        world.Dispose();

        // and the design screen's card reads the same file
        using var design = new DesignWorld(player: p => p.userData.loginData.picturePath = stored);
        design.Canvas._popupReward!.Show(CurrencyType.gold, 10, 20, null, null, null);
        design.Seconds(1.5f);
        // Read only after the popup has run for 1.5 seconds. The design screen must arrive at the
        // same 384 square from the stored path alone, as this world never picked a picture.
        var shown = Util.GetTexture(design.Canvas._popupReward._pnExp!._userInfo!._picture!.sprite);
        Assert.NotNull(shown);
        Assert.Equal((384, 384), (shown!.Width, shown.Height));
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last. For (2, 2) in a texture 384 wide the
    /// index is (2 * 384 + 2) * 4 + 3 = 3083.
    /// </summary>
    static byte Alpha(Atelier.Engine.UI.UITexture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    [Fact]
    public void A_file_dropped_on_the_window_is_the_pick_only_while_the_chooser_is_open()
    {
        using var data = new TempData();
        using var world = new LobbyWorld(Start);
        world.Player.userData.loginData.picturePath = "";
        var file = Path.Combine(data.Root, "dropped.png");
        File.WriteAllBytes(file, Png(100, 50));
        // With the chooser closed the drop must leave the path empty. The same file is dropped
        // again below once the chooser is open, so only the chooser's state differs.
        FileDrops.For(world.Host.Engine).Raise(file);
        Assert.Equal("", world.Player.userData.loginData.picturePath);
        // the chooser is on the profile tab
        world.Canvas.OnToggleMenuProfile();
        world.Host.Step();
        var profile = world.Canvas._panelProfile!;
        profile.OnClickEditPicture();
        FileDrops.For(world.Host.Engine).Raise(file);
        Assert.False(profile._pictureDialog!.activeSelf);
        Assert.Equal(Definition.SnapshotPath + "profile.png", world.Player.userData.loginData.picturePath);
        // a wide picture is cut round to fill the round frame, not squashed into a band across it
        Assert.Equal((148f, 148f), (profile._picture!.rectTransform.sizeDelta.X, profile._picture.rectTransform.sizeDelta.Y));
    }

    [Fact]
    public void Sharing_a_design_writes_its_picture_and_says_where()
    {
        using var data = new TempData();
        var pictures = Path.Combine(data.Root, "Pictures");
        var sheet = new DesktopShareSheet(data.Root, pictures);
        {
            using var world = new LobbyWorld(Start);
            var record = new UserEpisodeData { id = 3, state = EpisodeState.Claimed };
            Directory.CreateDirectory(Definition.SnapshotPath);
            // The record's id 3 is part of the file name, which is how sharing finds the picture.
            // The record with id 9 further down has no such file.
            File.WriteAllBytes(Definition.SnapshotPath + Definition.SnapshotPrefix + "3_b.png", Png(32, 32));
            var first = LobbyShare.Share(sheet, null, world.Context.SafeUid(), record);
            var second = LobbyShare.Share(sheet, null, world.Context.SafeUid(), record);
            Assert.Equal(Path.Combine(pictures, "Image.png"), first);
            // A second share of the same design must take a numbered name and leave the first file
            // in place.
            Assert.Equal(Path.Combine(pictures, "Image (2).png"), second);
            Assert.True(ImageDecoder.TryLoad(first!, out _, out _));
            Assert.Contains(second!, PopupManager.Instance!._noticePopup!._msg!.text);

            // nothing to share: a notice, no file
            Assert.Null(LobbyShare.Share(sheet, null, world.Context.SafeUid(), new UserEpisodeData { id = 9 }));
            Assert.Equal(2, Directory.GetFiles(pictures).Length);
        }
    }

    [Fact]
    public void Ranking_sections_without_entries_say_so()
    {
        using var world = new LobbyWorld(Start);
        world.Canvas._tglRanking!.isOn = true;
        world.Host.RunFrames(3);
        var ranking = UIRanking.Instance!;
        ranking.UpdateUI();
        Assert.Equal(5, ranking._emptyLines.Count);
        Assert.All(ranking._emptyLines.Values, l => Assert.True(l.activeSelf));
        // Fills one section's data directly and refreshes, so only that section's empty line may
        // go while the others stay.
        RankingDataManager.Instance!._topLikeData = [new OtherUserData { uid = 7, intVal1 = 3 }];
        ranking.UpdateUI();
        Assert.False(ranking._emptyLines["TopLikes"].activeSelf);
        Assert.True(ranking._emptyLines["NewDesigns"].activeSelf);
    }

    [Fact]
    public void The_settings_window_opens_the_support_code_and_rate_popups_and_never_shows_the_device_id()
    {
        using var world = new LobbyWorld(Start);
        // Provided before the window opens, so the code shown can be compared with one worked out
        // from a known id.
        GameServices.For(world.Host.Engine).Provide(new DeviceIdentity("device-secret-1"));
        var canvas = world.Canvas;
        canvas.OnClickOpenLobbySetting();
        world.Host.RunSeconds(0.5f);
        var setting = canvas._popupLobbySetting!;
        Assert.True(setting.gameObject.activeSelf);
        Assert.Equal(PopupLobbySetting.SupportCode("device-secret-1"), setting.textDeviceID!.GetText());
        setting.CopyDeviceID();
        Assert.Equal(PopupLobbySetting.SupportCode("device-secret-1"), GameServices.For(world.Host.Engine).Get<IClipboard>()!.GetText());
        setting.OnClickClose();
        world.Host.RunSeconds(0.5f);
        Assert.False(setting.gameObject.activeSelf);

        canvas.OnClickOpenRate();
        world.Host.RunSeconds(0.5f);
        Assert.True(canvas._popupRate!.gameObject.activeSelf);
        canvas._popupRate.GoToRate();
        // RecordingOpener only remembers the address, so the test can check that exactly one was
        // asked for without starting a browser.
        Assert.Single(world.Opener.Opened);
        Assert.StartsWith("https://", world.Opener.Opened[0]);
    }
}
