/*
 * Walks one running lobby through its popups and panels, saves a PNG of each state, and fails if a
 * picture holds too few different colours. OpenLobby builds an EngineHost without a window, seeds
 * the player and loads the lobby scene. The test then opens and closes screens by calling the
 * handlers their buttons use, and Shoot advances frames, builds draw lists on the test's thread
 * and has the shared GL thread rasterise them. The steps share one host, so each shot depends on
 * what the steps before it opened or closed. There is no reference picture: the files are for a
 * person to look at.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Storage;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>The lobby's screens drawn as a player sees them, written as pictures to look at.</summary>
[Collection(GlCollection.Name)]
public sealed class LobbyRenderTests(GlThread gl)
{
    const int W = 720, H = 1280;

    /// <summary>
    /// Evaluated on each use; when the variable is unset the pictures go beside the test binaries.
    /// </summary>
    static string ShotDirectory => Environment.GetEnvironmentVariable("LOBBY_SHOTS")
        ?? Path.Combine(AppContext.BaseDirectory, "lobby-shots");

    static EngineHost OpenLobby()
    {
        // The start time is a constant and the wall clock does not advance with frames, so what a
        // screen draws from the date is the same whatever day the test runs.
        var host = new EngineHost(W, H, startUtc: new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc)) { AdvanceWallClockWithFrames = false };
        var runtime = UIRuntime.For(host.Engine);
        runtime.UseTextSystem(FontLibrary.LoadFromFolder(FontLibrary.DefaultFolder));
        // the start scene's managers as the game places them, with its events kept in memory
        StartupServices.Use(host.Engine, new StartupServices
        {
            socialLog = new Atelier.Engine.Services.MemoryEventLog(),
            attributionLog = new Atelier.Engine.Services.MemoryEventLog(),
            catalogueContent = () => Atelier.Game.Content.CatalogueContent.Shared(null),
        });
        host.Scenes.Register("FirstScene", scene => GameScenes.PlaceManagers(scene));
        LobbySceneBuilder.Register(host.Scenes);
        // The managers come from this scene, so it is loaded and stepped before their Instance
        // properties are dereferenced. InitOption takes the spec manager's data, hence
        // BuildSpecData goes first.
        host.Scenes.LoadScene("FirstScene");
        host.Step();
        SpecDataManager.Instance!.BuildSpecData();
        OptionDataManager.InitOption(SpecDataManager.Instance.data);
        var player = PlayerDataManager.Instance!;
        player.nickname = "Luna";
        player.gold = 12500; player.token = 40; player.cash = 320;
        // the guide has been seen: the shots show the screens themselves
        player.userData.tutorialData._lobbyTutorialSteps = Enumerable.Repeat(true, 8).ToArray();
        // Name, currencies and tutorial flags are set before this load, so the lobby starts up
        // with them already in place.
        host.Scenes.LoadScene("Lobby");
        host.RunSeconds(1f);
        return host;
    }

    /// <summary>
    /// Advances the host 0.6 s so that what the caller has just opened can settle, then draws and
    /// saves it. The layout is validated before the draw lists are built, since the lists carry the
    /// positions it yields.
    /// </summary>
    RgbaImage Shoot(EngineHost host, string name)
    {
        host.RunSeconds(0.6f);
        var runtime = UIRuntime.For(host.Engine);
        runtime.ui.ValidateLayout();
        var lists = runtime.ui.BuildDrawLists();
        // Run blocks until the GL thread is done, so the lists do not change while they are drawn.
        // RenderToImage calls Run again from that thread, where it executes inline instead of
        // queueing behind itself.
        var img = gl.Run(() =>
        {
            using var exec = new DrawListExecutor(gl.Resources) { Glyphs = runtime.glyphAtlas };
            // The executor is new for each shot, so the atlas pages are registered again before
            // the lists that draw from them execute.
            foreach (var atlas in runtime.atlases) foreach (var page in atlas.pages) exec.Register(page);
            return gl.RenderToImage(W, H, new Raylib_cs.Color(0, 0, 0, 255), () => exec.Execute(lists, W, H, intoRenderTexture: true));
        });
        Directory.CreateDirectory(ShotDirectory);
        Png.Save(img, Path.Combine(ShotDirectory, name + ".png"));
        return img;
    }

    // a soft two-colour picture standing in for a photo the player picks
    static RgbaImage Portrait(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Red climbs from 120 to just under 220 and green from 90 to just under 170, so
                // the byte casts cannot wrap. At x = 450 of 900, red is 120 + 50 = 170.
                px[i] = (byte)(120 + 100 * x / w); px[i + 1] = (byte)(90 + 80 * y / h); px[i + 2] = 200; px[i + 3] = 255;
            }
        return new RgbaImage(w, h, px);
    }

    /// <summary>
    /// Samples one pixel in seven each way, 103 by 183 for a full shot, and packs R, G and B into
    /// one int so the set counts colours. Alpha is ignored.
    /// </summary>
    static int Distinct(RgbaImage img)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7) { var p = img[x, y]; seen.Add(p.R << 16 | p.G << 8 | p.B); }
        return seen.Count;
    }

    [DisplayFact]
    public void Lobby_screens_draw_with_their_pictures_and_texts()
    {
        var host = OpenLobby();
        try
        {
            var canvas = UILobbyCanvas.Instance!;
            var shots = new List<RgbaImage> { Shoot(host, "lobby-episodes") };
            canvas._episodePopup!.Show(0);
            shots.Add(Shoot(host, "lobby-episode-start"));
            canvas._episodePopup.OnClickClose();
            canvas.OnClickComplete();
            shots.Add(Shoot(host, "lobby-completed"));
            canvas._tglRanking!.isOn = true;
            shots.Add(Shoot(host, "lobby-ranking"));
            canvas.OpenShop();
            host.RunFrames(2);
            shots.Add(Shoot(host, "lobby-shop"));
            LobbyServices.ShowReward(CurrencyType.token, 10, null);
            shots.Add(Shoot(host, "lobby-reward"));
            ((UIPopupCompleteReward)PopupManager.Instance!._rewardPopup!).OnClickBack();
            canvas.OpenProfile();
            shots.Add(Shoot(host, "lobby-profile"));
            var profile = canvas._panelProfile!;
            // stored pictures stay beside the shots, out of the user's data folder
            AppFolders.PersistentDataPath = Path.Combine(ShotDirectory, "data");
            var picked = Path.Combine(ShotDirectory, "picked-picture.png");
            Directory.CreateDirectory(ShotDirectory);
            Png.Save(Portrait(900, 600), picked);
            profile.OnClickEditPicture();
            profile._picturePathInput!.text = picked;
            shots.Add(Shoot(host, "lobby-picture-dialog"));
            profile.OnClickPictureDialogOk();
            shots.Add(Shoot(host, "lobby-profile-picture"));
            var pictures = Path.Combine(ShotDirectory, "shared");
            var sheet = GameServices.For(host.Engine);
            sheet.Provide<Atelier.Engine.Services.IShareSheet>(new Atelier.Engine.Services.DesktopShareSheet(ShotDirectory, pictures));
            var design = LobbySceneBuilder.SampleDesign();
            Directory.CreateDirectory(Definition.SnapshotPath);
            // The file name is built from the design's id, so the picture has to be on disk before
            // the preview is shown for that design.
            Png.Save(Portrait(360, 360), Definition.SnapshotPath + Definition.SnapshotPrefix + design.id + "_b.png");
            canvas._completePreview!.Show(design);
            canvas._completePreview.OnClickShare();
            shots.Add(Shoot(host, "lobby-share-notice"));
            PopupManager.Instance!._noticePopup!.OnClickClose();
            canvas._completePreview.OnClickClose();
            profile.OnClickOpenSetting();
            canvas.OnClickOpenLobbySetting();
            shots.Add(Shoot(host, "lobby-support-code"));
            canvas._popupLobbySetting!.OnClickClose();
            profile.OnClickCloseSetting();
            // Covers three states in one list: task 1 is Complete, task 2 is Finish, and tasks 3
            // to 6 are Doing with steps 0, 1, 2 and 0 out of 3.
            TasksManager.Instance!._activedTasksData = Enumerable.Range(1, 6).Select(i => new UserTaskData
            {
                taskId = i, goal = 3, step = i % 3, state = i == 1 ? UserTaskState.Complete : i == 2 ? UserTaskState.Finish : UserTaskState.Doing,
            }).ToList();
            canvas._dailyTasksPopup!.Show(null);
            shots.Add(Shoot(host, "lobby-tasks"));
            canvas._dailyTasksPopup.OnClickClose();
            canvas._surveyPopup!.Show();
            shots.Add(Shoot(host, "lobby-survey"));
            // Checked only after the last shot, so one nearly blank screen does not stop the
            // remaining pictures from being written.
            foreach (var shot in shots) Assert.True(Distinct(shot) > 40, "a lobby screen drew almost nothing");
        }
        finally
        {
            // Runs on failure too. The data path set above is static, so without the reset later
            // tests in this process would keep using the shot folder.
            host.Engine.Quit();
            AppFolders.Reset();
        }
    }
}
