/*
 * Tests EditModeManager, the tool that generates dummy users' ring designs, writes each as a JSON
 * record and has it pictured. Some tests call its static score helpers or build a RingWorld with a
 * recording snapshot, while others load the whole maker scene in an engine host. Batches run over
 * several frames, so those tests pump the host until a log line or status text marks the end. The
 * scene tests also change the static application folders and have to restore them, since later
 * tests share them.
 */
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

/// <summary>
/// The catalogue comes in as a class fixture, so it is loaded once for the class, whereas the
/// temporary folder belongs to a single test.
/// </summary>
public class EditModeManagerTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>, IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Stands in for the picture taker: it records the keys in call order and reports success
    /// without rendering anything.
    /// </summary>
    sealed class FakeSnapshot : IDummySnapshot
    {
        public readonly List<string> Keys = new();
        public bool CaptureDummyDataSnapshot(string key) { Keys.Add(key); return true; }
    }

    (RingWorld world, EditModeManager maker, FakeSnapshot snap) World()
    {
        EditModeManager maker = null!;
        var snap = new FakeSnapshot();
        // The callback attaches the maker while the scene is being built and points it at the
        // temporary folder and the fake. The ring exists only once the world has been constructed,
        // so it is linked afterwards.
        var world = new RingWorld(shipped.Content, build: scene =>
        {
            maker = scene.CreateObject("EditModeManager").AddComponent<EditModeManager>();
            maker._rootPath = _folder.Path;
            maker._snapShot = snap;
        });
        maker._ring = world.Ring;
        return (world, maker, snap);
    }

    /// <summary>
    /// The bands depend on the design number: 0 gets exactly 80, 1 to 10 get 50 to 70, and from 11
    /// on 20 to 40. The rows sit on both sides of each border.
    /// </summary>
    [Theory]
    [InlineData(0, 80, 80)]
    [InlineData(1, 50, 70)]
    [InlineData(10, 50, 70)]
    [InlineData(11, 20, 40)]
    [InlineData(70, 20, 40)]
    public void Likes_follow_the_design_number(int index, int min, int max)
    {
        // Collecting the likes over 400 seeds allows the check after the loop that both ends of
        // the band are really reached; the range check alone would pass with a narrower draw.
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 400; seed++)
        {
            GameRandom.Reseed(seed);
            var r = new UserEpisodeData();
            EditModeManager.DrawScores(r, index);
            Assert.InRange(r.likeCount, min, max);
            Assert.InRange(r.likeIncVal, 2, 10);
            Assert.InRange(r.totalPerfect, 5, 10);
            // Ten perfects force the full 50 points; with fewer, the points are drawn between 45
            // and 50.
            if (r.totalPerfect == 10) Assert.Equal(50f, r.totalPoint);
            else
            {
                Assert.InRange(r.totalPoint, 45f, 50f);
                // Cutting a value that is already cut changes nothing, so equality proves the
                // stored points have one decimal.
                Assert.Equal(r.totalPoint, EditModeManager.CutToTenth(r.totalPoint));
            }
            seen.Add(r.likeCount);
        }
        Assert.Contains(min, seen);
        Assert.Contains(max, seen);
    }

    /// <summary>
    /// Rounding would turn 49.99 into 50.0, the score kept for a perfect design; cutting gives
    /// 49.9.
    /// </summary>
    [Theory]
    [InlineData(49.99f, 49.9f)]
    [InlineData(45f, 45f)]
    [InlineData(47.56f, 47.5f)]
    public void Points_are_cut_to_one_decimal_never_rounded_up(float drawn, float kept) =>
        Assert.Equal(kept, EditModeManager.CutToTenth(drawn));

    [Fact]
    public void The_maker_scene_shows_the_made_designs_background_behind_the_filmed_piece()
    {
        // The folders are set before the scene is loaded, so that the maker's files land in the
        // temporary folder.
        AppFolders.PersistentDataPath = _folder.Path;
        AppFolders.ApplicationDataPath = _folder.Path;
        var host = new Atelier.Engine.Loop.EngineHost();
        try
        {
            GameScenes.Register(host.Scenes, toolCatalogue: shipped.Content);
            host.Scenes.LoadScene(nameof(E_SCENE.GameDummyUserMaker));
            host.RunFrames(2);
            var maker = host.Scenes.activeScene!.Find("EditModeManager")!.GetComponent<EditModeManager>()!;
            var shown = host.Scenes.activeScene!.Find("MakerScreen")!.GetComponent<Atelier.Engine.UI.CanvasObject>()!.root;
            var picture = shown.Find("PieceArea/RingPicture")!.GetComponent<Atelier.Engine.UI.RawImage>()!;
            var camera = host.Scenes.activeScene.Find("MakerCamera")!.GetComponent<Atelier.Engine.Rendering.Scene3D.Camera>()!;
            // the piece reaches the screen as a picture over the background, so the background is not drawn over it
            Assert.Equal(camera.targetTexture!.Ref, picture.texture);
            // The piece camera clears to full transparency; otherwise its picture would cover the
            // background image behind it.
            Assert.Equal(0f, camera.backgroundColor.A);
            Assert.Same(shown.Find("PieceArea/IngameBg")!.GetComponent<Atelier.Engine.UI.Image>(), maker._ingameBg);

            maker._episodeIdIF!.text = "2";
            maker.OnClickCreateRandomRing();
            host.RunFrames(20);
            // The random ring is written as record 0, which is how the test learns which
            // background was drawn.
            var made = RecordJson.FromDocument<UserEpisodeData>(File.ReadAllText(maker.RecordPath(0)))!;
            var entry = PartList.Instance!.GetInGameBg(made.userRingData.background)!;
            // The same sprite object is expected, which ties the shown picture to the background
            // named in the record.
            Assert.Same(entry._background, maker._ingameBg!.sprite);
        }
        finally
        {
            host.Engine.Quit();
            AppFolders.Reset();
        }
    }

    [Fact]
    public void A_design_marks_every_drawn_part_a_preview_and_keeps_the_first_allowed_shank()
    {
        var (w, maker, _) = World();
        // The world arrives through a deconstructed tuple, which cannot carry a using, so a second
        // variable takes care of disposing it.
        using var _w = w;
        var episode = SpecDataManager.Instance!.GetSpecEpisode(2)!;
        // Taken before the design is made, to prove at the end that previewed parts leave the
        // player's stock as it was.
        var before = w.Inventory();

        Assert.Equal("7", maker.CreateDummyRing(7, "Juno Park", 2));

        var json = File.ReadAllText(maker.RecordPath(7));
        // The file must not begin with a byte order mark.
        Assert.False(json.StartsWith('\uFEFF'));
        var record = RecordJson.FromDocument<UserEpisodeData>(json)!;
        var ring = record.userRingData;
        Assert.Equal(("Juno Park", 2), (record.userName, record.id));
        Assert.InRange(record.likeCount, 50, 70);
        // The shank is not drawn: it is the first one the episode allows, and the only part
        // checked here that is not marked as a preview.
        Assert.Equal(episode.part_shank_names[0], ring.shankModel);
        Assert.False(ring.shankModelPreview);
        Assert.Contains(ring.background, episode.part_bg_names);
        Assert.Contains(ring.shankMaterial, episode.part_shank_material_names);
        Assert.True(ring.backgroundPreview && ring.shankMaterialPreview);
        // Guards the checks that follow, because Assert.All passes on an empty list.
        Assert.NotEmpty(ring.bezelModels);
        Assert.All(ring.bezelModels, b => Assert.Contains(b, episode.part_bezel_names));
        Assert.All(ring.bezelPreviews, Assert.True);
        Assert.All(ring.centerStoneModels.SelectMany(g => g.elements), c => Assert.Contains(c, episode.part_cutting_names));
        Assert.All(ring.centerStoneMaterials.SelectMany(g => g.elements), m => Assert.Contains(m, episode.part_cutting_material_names));
        Assert.All(ring.centerStoneModelPreviews.Concat(ring.centerStoneMaterialPreviews).SelectMany(g => g.elements), Assert.True);
        Assert.All(ring.accentStoneModelPreviews.Concat(ring.accentStoneMaterialPreviews), Assert.True);
        Assert.True(ring.isTouched);
        Assert.Equal(before, w.Inventory()); // previews take nothing from the owned parts
    }

    /// <summary>
    /// Two ids have no episode, and the third has one whose stone materials are emptied first. In
    /// each case the result is null, a log line names the design, and no half-made record is left
    /// behind.
    /// </summary>
    [Theory]
    [InlineData(0, false)]      // no such episode
    [InlineData(999, false)]
    [InlineData(2, true)]       // its stone list emptied
    public void A_design_that_cannot_be_made_writes_nothing(int episodeId, bool emptyStones)
    {
        var (w, maker, _) = World();
        using var _w = w;
        if (emptyStones) SpecDataManager.Instance!.GetSpecEpisode(episodeId)!.part_cutting_material_names.Clear();
        using var log = new LogCapture();
        Assert.Null(maker.CreateDummyRing(3, "x", episodeId));
        Assert.False(File.Exists(maker.RecordPath(3)));
        Assert.Contains(log.Lines, l => l.Contains("dummy design 3 not made", StringComparison.Ordinal));
    }

    [Fact]
    public void The_maker_writes_into_the_data_folder_and_says_when_a_batch_ends_or_a_number_has_no_design()
    {
        // Data and program folders are kept apart here, so the test can tell which one the maker
        // writes to.
        AppFolders.PersistentDataPath = _folder.Path + "data/";
        AppFolders.ApplicationDataPath = _folder.Path + "program/";
        var host = new Atelier.Engine.Loop.EngineHost();
        try
        {
            GameScenes.Register(host.Scenes, toolCatalogue: shipped.Content);
            host.Scenes.LoadScene(nameof(E_SCENE.GameDummyUserMaker));
            host.RunFrames(2);
            var maker = host.Scenes.activeScene!.Find("EditModeManager")!.GetComponent<EditModeManager>()!;
            maker.OnClickCreateDummyRings();
            // Allows up to 30 frames for each of the 30 designs before giving up.
            Assert.True(host.RunUntil(() => maker._status!.text.StartsWith("designs 1 to 30 made", StringComparison.Ordinal), maxFrames: 30 * 30));
            Assert.Contains(_folder.Path + "data/DummyUserData/RingData", maker._status!.text);
            Assert.True(File.Exists(_folder.Path + "data/DummyUserData/RingData/30.json"));
            Assert.True(File.Exists(_folder.Path + "data/DummyUserData/RingThumbnail/30.png"));
            Assert.False(Directory.Exists(_folder.Path + "program/DummyUserData"));

            // The episode field doubles as the design number when loading, and no design 99
            // exists.
            maker._episodeIdIF!.text = "99";
            maker.OnClickLoad();
            // The message names the folder searched, and the check after it makes sure the label
            // can be seen.
            Assert.Equal("no design no. 99 in " + maker.RecordFolder, maker._status.text);
            Assert.True(maker._status.rectTransform.activeInHierarchy);
        }
        finally
        {
            host.Engine.Quit();
            AppFolders.Reset();
        }
    }

    [Fact]
    public void The_new_design_batch_writes_numbers_31_to_70_each_pictured_after_its_record()
    {
        var (w, maker, snap) = World();
        using var _w = w;
        using var log = new LogCapture();
        maker.OnClickNewDesignDummyRings();
        // The end is known only from the log line; 40 designs get 20 frames each.
        Assert.True(w.Host.RunUntil(() => log.Has(EditModeManager.CreatingEnd), maxFrames: 40 * 20));
        // The keys must come in number order, one for each design: 31 first, 70 last, 40 in all.
        Assert.Equal(Enumerable.Range(31, 40).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), snap.Keys);
        for (var i = 31; i <= 70; i++)
        {
            var r = RecordJson.FromDocument<UserEpisodeData>(File.ReadAllText(maker.RecordPath(i)))!;
            Assert.Equal("new_" + i, r.userName);
            // Batch designs belong to episodes 1 to 10, and numbers above 10 fall into the lowest
            // band of likes.
            Assert.InRange(r.id, 1, 10);
            Assert.InRange(r.likeCount, 20, 40);
        }
    }

    [Fact]
    public void Load_shows_the_record_typed_by_number()
    {
        var (w, maker, _) = World();
        using var _w = w;
        maker.CreateDummyRing(4, "Elio Marsh", 3);
        var written = RecordJson.FromDocument<UserEpisodeData>(File.ReadAllText(maker.RecordPath(4)))!.userRingData;
        // A second design made after the first means that loading number 4 has to bring back the
        // earlier one.
        maker.CreateDummyRing(5, "other", 5);

        // This world has no maker screen, so the input field is created by hand.
        maker._episodeIdIF = new Engine.UI.RectTransform("field").AddComponent<Engine.UI.InputField>();
        maker._episodeIdIF.text = "4";
        maker.OnClickLoad();
        Assert.Equal(written.shankMaterial, w.Ring._ringData.shankMaterial);
        Assert.Equal(written.bezelModels, w.Ring._ringData.bezelModels);

        maker._episodeIdIF.text = "77";
        using var log = new LogCapture();
        maker.OnClickLoad();   // missing: logged, the piece stays
        Assert.Equal(written.bezelModels, w.Ring._ringData.bezelModels);
        Assert.True(log.Has("no design no. 77 in " + maker.RecordFolder));
    }
}
