/*
 * Drives the episode editor scene without a window, through the same handlers, text fields and
 * simulated clicks an author would use. ToolWorld prepares a temporary folder, loads the scene and
 * records which part categories the tool announces; each test then opens episodes by number and
 * checks the row, the edited ring record, the notice popup and the saved table. Tests start either
 * from a small table written here or from no file at all, in which case the game's own episodes
 * fill the table. Later tests cover the preview piece, dragging, zoom and the shape of the
 * picture.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

/// <summary>The episode editor scene, headless, with the shipped game data and catalogue and a file in a temp folder.</summary>
public sealed class ToolWorld : IDisposable
{
    public readonly TempFolder Folder = new();
    public EngineHost Host { get; }
    public CanvasEpisodeTool Tool { get; private set; } = null!;
    public ET_LocalDataManager Local => ET_LocalDataManager.Instance!;
    /// <summary>
    /// Announced categories in order; tests clear it to see what a single action raises.
    /// </summary>
    public readonly List<RingPartCat1> Raised = new();

    /// <summary>
    /// The order matters: the data path and the table file must be in place before the scene loads,
    /// because loading reads them. Without fileText no file is written.
    /// </summary>
    public ToolWorld(Content.CatalogueContent content, string? fileText = null)
    {
        AppFolders.PersistentDataPath = Folder.Path;
        if (fileText is not null)
        {
            Directory.CreateDirectory(Folder.Path + "MapToolData");
            // Written with a byte order mark, so the reader has to cope with one.
            File.WriteAllText(Folder.Path + "MapToolData/spec_episode.tsv", fileText, new System.Text.UTF8Encoding(true));
        }
        Host = new EngineHost();
        GameScenes.Register(Host.Scenes, toolCatalogue: content);
        Host.Scenes.LoadScene("MapTool");
        Tool = CanvasEpisodeTool.Instance!;
        Host.Step();
        Host.Step();
        // Subscribed after the first steps, so announcements made while the scene starts are not
        // recorded.
        Tool.ReplacedPartHandler += Raised.Add;
    }

    public SpecData Data => SpecDataManager.Instance!.data;

    /// <summary>
    /// Setting the text raises the field's change event, which opens the episode; the step lets the
    /// scene catch up.
    /// </summary>
    public void Open(string text)
    {
        Tool._episodeNumberIF!.text = text;
        Host.Step();
    }

    /// <summary>
    /// The host stops first, then the static folders are reset, and the temporary folder is deleted
    /// last, when nothing should be using it any more.
    /// </summary>
    public void Dispose()
    {
        Host.Engine.Quit();
        AppFolders.Reset();
        Folder.Dispose();
    }
}

public class EpisodeToolTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    static readonly string HeaderLine = string.Join('\t', ET_LocalDataManager.Header);

    /// <summary>
    /// One table line of 18 tab-separated fields. The tests vary the id, the currency word, the
    /// shank and the bezel; the second field is the episode type, and 150 and 90 are the reward
    /// amount and the time.
    /// </summary>
    static string Row(int id, string currency = "gold", string shank = "1", string bezel = "1") =>
        $"{id}\t2\t0\t1\tt\td\ts\t{currency}\t150\t90\tb1\tb2\t{shank}\t{bezel}\t1\t1,11\t1\tbg_bs_grad_0";

    /// <summary>
    /// Three rows whose currencies are cash, token and a word the tool does not know, with a
    /// different shank in row 2.
    /// </summary>
    static string File3 => HeaderLine + "\n" + Row(1, "cash") + "\n" + Row(2, "token", shank: "2") + "\n" + Row(3, "stars") + "\n";

    ToolWorld World(string? text = null) => new(shipped.Content, text ?? File3);

    [Fact]
    public void A_stored_row_opens_as_the_very_row_with_its_settings_and_the_five_announcements()
    {
        using var w = World();
        w.Open("2");
        Assert.Same(w.Local._specList[2], w.Tool._tempSpecEpisode);
        // Type 2 and reward option 3, which is token, come from row 2; the amount and time appear
        // as their plain text.
        Assert.Equal((2, 3, "150", "90"), (w.Tool._episodeType!.value, w.Tool._rewardType!.value, w.Tool._rewardAmount!.text, w.Tool._time!.text));
        // Opening announces the five categories in this fixed order, once each.
        Assert.Equal([RingPartCat1.Shank, RingPartCat1.Bezel, RingPartCat1.CenterStone, RingPartCat1.AccentStone, RingPartCat1.Environment], w.Raised);
        Assert.True(w.Tool._subMenuRoot!.activeSelf);
        Assert.Equal(w.Local._specList[2].part_shank_names[0], w.Tool._ring._shankName);
        Assert.Same(w.Tool._tempRingData, w.Tool._ring._ringData);       // the editor's own record, not a copy
        Assert.True(w.Tool._tempRingData.isTouched);
        Assert.Equal("bg_bs_grad_0", w.Tool._ingameBgName);
    }

    [Theory]
    [InlineData("3", 2)]   // a word other than cash, gold or token keeps the option shown before
    [InlineData("1", 1)]
    public void The_reward_option_follows_the_currency_word(string open, int expected)
    {
        using var w = World();
        w.Open("2");           // shows token (3)
        w.Open(open);
        // Row 1 holds cash and selects option 1. Row 3 holds an unknown word, so the 3 left by row
        // 2 stays.
        Assert.Equal(open == "3" ? 3 : expected, w.Tool._rewardType!.value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    public void Text_that_is_not_a_number_changes_nothing(string text)
    {
        using var w = World();
        w.Open("1");
        var row = w.Tool._tempSpecEpisode;
        // Cleared so that the final check sees only what the unreadable text raised.
        w.Raised.Clear();
        w.Open(text);
        Assert.Same(row, w.Tool._tempSpecEpisode);
        Assert.Empty(w.Raised);
    }

    [Fact]
    public void The_open_episode_is_not_reloaded_and_a_new_number_starts_with_defaults()
    {
        using var w = World();
        w.Open("1");
        var record = w.Tool._tempRingData;
        w.Raised.Clear();
        // Called directly because the field already shows 1 and the point is the handler's own
        // test for the open episode. A reload would replace the ring record and lose unsaved
        // choices.
        w.Tool.OnChangedEpisodeNumber("1");
        Assert.Same(record, w.Tool._tempRingData);
        Assert.Empty(w.Raised);

        w.Open("9");
        var row = w.Tool._tempSpecEpisode!;
        // A new number gets a row in the editor but does not join the table just by being opened.
        Assert.False(w.Local._specList.ContainsKey(9));
        Assert.Equal(("bg_bs_01", 0, 0, "", ""), (row.base_bg, w.Tool._episodeType!.value, w.Tool._rewardType!.value, w.Tool._rewardAmount!.text, w.Tool._time!.text));
        Assert.Equal([Definition.DefaultShank], row.part_shank_names);
        Assert.Empty(row.part_bg_names);
        Assert.Equal(Definition.DefaultShank, w.Tool._ring._shankName);
    }

    /// <summary>
    /// Empty or unreadable text counts as 0, so a step right gives 1, and a step left is held at 1.
    /// </summary>
    [Theory]
    [InlineData("1", -1, "1")]
    [InlineData("", -1, "1")]
    [InlineData("", 1, "1")]
    [InlineData("7", 1, "8")]
    [InlineData("abc", 1, "1")]
    public void Arrows_step_the_number_and_never_below_one(string start, int step, string expected)
    {
        using var w = World();
        // The start text is set silently, so that no episode opens before the arrow is pressed.
        w.Tool._episodeNumberIF!.SetTextWithoutNotify(start);
        if (step < 0) w.Tool.OnClickLeftEpisodeNumber(); else w.Tool.OnClickRightEpisodeNumber();
        Assert.Equal(expected, w.Tool._episodeNumberIF.text);
    }

    [Fact]
    public void Saving_a_new_row_appends_it_once()
    {
        using var w = World();
        w.Open("4");
        w.Tool.OnClickSave();
        // The second save must find the row already in the table and not append it again.
        w.Tool.OnClickSave();
        var lines = File.ReadAllText(w.Local.FilePath).Split(Environment.NewLine).Where(l => l.Length > 0).ToList();
        // One header, three rows from the file and the new one make five lines.
        Assert.Equal(5, lines.Count);
        Assert.StartsWith("4\t0\t0\t0\t", lines[4]);
        Assert.EndsWith("\tbg_bs_01", lines[4]);
        Assert.Equal("저장 성공", w.Tool._noticePopup!._msg!.text);
    }

    [Fact]
    public void After_a_failed_reload_nothing_opens_and_nothing_is_saved()
    {
        using var w = World();
        w.Open("1");
        // Only row 2 contains this run of fields; its type becomes a letter, so the table no
        // longer parses.
        var broken = File3.Replace("2\t2\t0", "2\tx\t0", StringComparison.Ordinal);
        File.WriteAllText(w.Local.FilePath, broken);
        w.Tool.OnClickLoad();
        Assert.Null(w.Tool._tempSpecEpisode);
        Assert.Equal("", w.Tool._episodeNumberIF!.text);
        // Typing a number after the failed load must not bring back a row from the earlier table.
        w.Tool.OnChangedEpisodeNumber("1");
        Assert.Null(w.Tool._tempSpecEpisode);
        w.Tool.OnClickSave();
        // A save at this point would overwrite the author's file with an incomplete table, so the
        // broken text has to stay byte for byte as it was.
        Assert.Equal(broken, File.ReadAllText(w.Local.FilePath));
    }

    [Fact]
    public void A_reload_with_episode_1_open_opens_the_row_just_read()
    {
        using var w = World();
        w.Open("1");
        var before = w.Tool._tempSpecEpisode;
        w.Tool.OnClickLoad();
        // The old row object belongs to the table read before; edits made to it would not reach
        // the next save.
        Assert.NotSame(before, w.Tool._tempSpecEpisode);
        Assert.Same(w.Local._specList[1], w.Tool._tempSpecEpisode);
        Assert.Equal("로드 성공", w.Tool._noticePopup!._msg!.text);
    }

    [Fact]
    public void Without_a_file_the_table_starts_from_the_games_episodes()
    {
        using var w = new ToolWorld(shipped.Content);
        Assert.True(w.Local._isLoaded);
        Assert.Equal(w.Data.specEpisode.Select(e => e.id), w.Local._specList.Keys);
        w.Open("1");
        w.Tool.OnClickSave();
        // Splitting at n line ends gives n + 1 pieces, so subtracting one counts the line ends,
        // which are two more than the episodes.
        Assert.Equal(w.Data.specEpisode.Count + 2, File.ReadAllText(w.Local.FilePath).Split(Environment.NewLine).Length - 1);
    }

    [Theory]
    [InlineData("Save")]
    [InlineData("ShowParts")]
    [InlineData("Play")]
    public void On_a_fresh_folder_a_button_pressed_before_an_episode_is_open_says_how_to_open_one(string button)
    {
        using var w = new ToolWorld(shipped.Content);
        // A copy of the list, so that a row replaced by Play would show up in the comparison at
        // the end.
        var before = w.Data.specEpisode.ToList();
        Press(w, button);
        Assert.True(w.Tool._noticePopup!.gameObject.activeSelf);
        Assert.Equal(CanvasEpisodeTool.OpenAnEpisodeFirst, w.Tool._noticePopup._msg!.text);
        Assert.False(File.Exists(w.Local.FilePath));
        Assert.Equal(before, w.Data.specEpisode);
    }

    [Fact]
    public void On_a_fresh_folder_load_opens_the_games_first_episode_and_says_where_the_table_came_from()
    {
        using var w = new ToolWorld(shipped.Content);
        Press(w, "Load");
        Assert.Equal(w.Data.specEpisode.Select(e => e.id), w.Local._specList.Keys);
        Assert.Equal(1, w.Tool._tempSpecEpisode!.id);
        Assert.Contains($"{w.Data.specEpisode.Count} episodes", w.Tool._noticePopup!._msg!.text);
        // and from there the other buttons work on the game's own episode
        w.Tool._noticePopup.OnClickClose();
        // The notice is closed and a frame passes before the next press, because Press clicks a
        // point on the screen instead of calling the button's handler.
        w.Host.Step();
        Press(w, "Play");
        // Play puts the open row object itself into the running table, at index 0 for episode 1.
        Assert.Same(w.Tool._tempSpecEpisode, w.Data.specEpisode[0]);
        Assert.StartsWith("Episode 1 now plays", w.Tool._noticePopup._msg!.text);
        w.Tool._noticePopup.OnClickClose();
        w.Host.Step();
        Press(w, "Save");
        Assert.Equal("저장 성공", w.Tool._noticePopup._msg!.text);
        Assert.True(File.Exists(w.Local.FilePath));
    }

    /// <summary>Clicks the tool's header button named <paramref name="name"/> as the author would.</summary>
    static void Press(ToolWorld w, string name)
    {
        // Searches the canvases of the active scene for the first visible button of that name; a
        // missing one throws, so a renamed button does not pass unnoticed.
        var node = w.Host.Scenes.activeScene!.GetRootGameObjects().Select(g => g.GetComponent<Atelier.Engine.UI.CanvasObject>()?.root)
            .Select(r => r is null ? null : Find(r, name)).FirstOrDefault(r => r is not null) ?? throw new InvalidOperationException("no button " + name);
        var corners = new Vector2[4];
        node.GetScreenCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their midpoint is the button's centre.
        w.Host.Click((corners[0] + corners[2]) / 2);
        w.Host.Step();
    }

    /// <summary>
    /// Depth-first search that accepts a node only if it is active and carries a Button, so a label
    /// or a hidden control of the same name is passed over.
    /// </summary>
    static Atelier.Engine.UI.RectTransform? Find(Atelier.Engine.UI.RectTransform root, string name)
    {
        if (root.name == name && root.activeInHierarchy && root.GetComponent<Atelier.Engine.UI.Button>() is not null) return root;
        for (int i = 0; i < root.childCount; i++)
            if (Find(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// An id is a position counted from 1: episode 2 replaces index 1, while 99 would need index
    /// 98, which the running table does not have, so nothing changes. The row count stays the same
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(99, false)]
    public void Play_puts_the_open_row_at_its_position_in_the_running_table(int id, bool inRange)
    {
        using var w = World(HeaderLine + "\n" + Row(id) + "\n");
        var before = w.Data.specEpisode.ToList();
        w.Open(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Tool.OnClickPlay();
        if (inRange) Assert.Same(w.Tool._tempSpecEpisode, w.Data.specEpisode[id - 1]);
        else Assert.Equal(before, w.Data.specEpisode);
        Assert.Equal(before.Count, w.Data.specEpisode.Count);
    }

    [Fact]
    public void An_unknown_background_keeps_the_picture_and_logs()
    {
        using var w = World();
        w.Open("1");
        // The sprite, the colour and the name are captured together, since a half-applied change
        // would leave them disagreeing.
        var (sprite, color, name) = (w.Tool._ingameBg!.sprite, w.Tool._ingameBg.color, w.Tool._ingameBgName);
        using var log = new LogCapture();
        w.Tool.SetBg("bg_nowhere", false, w.Tool._tempRingData);
        Assert.True(log.Has("배경 이미지를 찾을 수 없습니다. bg_nowhere"));
        Assert.Equal((sprite, color, name), (w.Tool._ingameBg.sprite, w.Tool._ingameBg.color, w.Tool._ingameBgName));
        Assert.NotEqual("bg_nowhere", w.Tool._tempRingData.background);
    }

    [Fact]
    public void Without_a_file_manager_the_folder_button_says_where_the_table_is()
    {
        using var w = World();
        // Replaces the call that opens the system's file manager, so the failure can be produced
        // on any machine.
        w.Tool._openFolder = _ => throw new System.ComponentModel.Win32Exception("no file manager");
        w.Tool.OnClickOpenDirectory();
        var notice = w.Tool._noticePopup!;
        Assert.True(notice.rect!.activeInHierarchy);
        // The author can still find the table, because the notice spells out the full folder path.
        Assert.Contains(Path.GetFullPath(w.Local.FolderPath), notice._msg!.text);
    }

    [Fact]
    public void The_selected_parts_list_shows_each_price_with_its_currency_icon()
    {
        using var w = World();
        w.Open("2");
        w.Tool.OnClickShowAllSelectedParts();
        w.Host.Step();
        // Inactive items and those without a positive id are left out, as they show no part with a
        // price.
        var priced = w.Tool._popupSelectedParts!._itemList.Where(i => i.rectTransform.activeSelf && i._itemId > 0).ToList();
        // Without this, an empty list would let the two checks after it pass unseen.
        Assert.NotEmpty(priced);
        Assert.All(priced, i => Assert.Same(ThumbnailManager.Instance!.GetCurrcySmallIcon(i._cType), i._priceType!.sprite));
        Assert.All(priced, i => Assert.NotNull(i._priceType!.sprite));
    }

    [Theory]
    [InlineData(1, AccessoryCat.Earring)]
    [InlineData(2, AccessoryCat.Brooch)]
    public void The_piece_kind_control_puts_that_kinds_shank_on_the_piece_and_in_the_shank_list(int option, AccessoryCat kind)
    {
        using var w = World();
        w.Open("1");
        Assert.Equal(0, w.Tool._accessoryType!.value); // a ring episode shows as a ring
        var list = w.Tool._bottomClassScrollView!;
        // The shank list is shown before the kind changes, so the test also proves that an open
        // list is refilled.
        list.ShowMenu(RingPartCat1.Shank, RingPartCat2.Shank, 0, 0);
        // Setting the value raises the control's change event, just as a choice by the author
        // does.
        w.Tool._accessoryType.value = option;
        w.Host.Step();
        Assert.Equal(kind, CanvasEpisodeTool.KindOf(w.Tool._ring._shankName));
        Assert.Equal(kind, w.Tool._ring._piece._shank!._accessoryCat);
        // Hidden groups and items are skipped, since only the active ones belong to what the list
        // shows now.
        var listed = list._itemGroups.Where(g => g.rectTransform.activeSelf).SelectMany(g => g._itemList)
            .Where(i => i.rectTransform.activeSelf).Select(i => i._nameKey).ToList();
        Assert.NotEmpty(listed);
        Assert.All(listed, n => Assert.Equal(kind, CanvasEpisodeTool.KindOf(n)));

        // opening an episode shows its own piece's kind again
        w.Open("2");
        Assert.Equal(CanvasEpisodeTool.KindOf(w.Tool._ring._shankName), CanvasEpisodeTool.AccessoryKinds[w.Tool._accessoryType.value]);
    }

    [Theory]
    [InlineData(1f, 20f)] // the right end zooms in
    [InlineData(0f, 80f)]
    public void Pressing_the_zoom_slider_to_the_right_zooms_in(float across, float fov)
    {
        using var w = World();
        var slider = ToolFind<ET_UIInput>(w)._zoomSlider!;
        Span<Vector2> corners = stackalloc Vector2[4];
        slider.rectTransform.GetScreenCorners(corners);
        // The first two corners form the left edge and the last two the right edge; each midpoint
        // is a point at half height.
        var left = (corners[0] + corners[1]) / 2;
        var right = (corners[2] + corners[3]) / 2;
        // Clicking 1 percent inside the edge makes sure the slider is hit. Over the 60 degrees
        // from 20 to 80 that shifts the result by about 0.6, within the tolerance of 1 used below.
        var inset = (right - left) * 0.01f;
        w.Host.Click(across > 0.5f ? right - inset : left + inset);
        w.Host.Step();
        Assert.Equal(fov, w.Tool._vCam1!.fieldOfView, 1f);
    }

    [Fact]
    public void The_folder_button_hands_over_one_path()
    {
        using var w = World();
        var opened = new List<string>();
        w.Tool._openFolder = opened.Add;
        w.Tool.OnClickOpenDirectory();
        // Single also proves that the folder is opened just once.
        Assert.Equal(Path.GetFullPath(w.Local.FolderPath), Assert.Single(opened));
    }

    // ---- preview piece and input ----

    [Fact]
    public void A_second_episode_with_fewer_bezels_leaves_the_bezel_lists_in_step()
    {
        using var w = World();
        // A missing shank makes FindIndex return -1, and the lookup on the following line then
        // throws, so the test cannot quietly run with another shank.
        var multi = w.Data.specPartShank.FindIndex(r => r.res_name == "sk_sos_spt_b_1") + 1;
        w.Local._specList[2].part_shank_names = [w.Data.specPartShank[multi - 1].res_name];
        w.Open("2");
        var many = w.Tool._ring._bezels.Count;
        w.Open("1");
        Assert.True(many >= 1);
        var ring = w.Tool._ring;
        // Names, preview flags and the saved bezel models are read by the same index as the
        // bezels, so entries left over from the larger piece would put them out of step.
        Assert.Equal(ring._bezels.Count, ring._bezelNames.Count);
        Assert.Equal(ring._bezels.Count, ring._bezelPewviews.Count);
        Assert.Equal(ring._bezels.Count, w.Tool._tempRingData.bezelModels.Count);
    }

    [Fact]
    public void An_episode_without_a_shank_shows_an_empty_piece_and_the_editor_carries_on()
    {
        using var w = World();
        w.Open("1");
        // The row is emptied in the loaded table, because the case is about opening such an
        // episode, not about reading its file.
        w.Local._specList[2].part_shank_names.Clear();
        using var log = new LogCapture();
        w.Open("2");
        Assert.Null(w.Tool._ring._shank);
        Assert.True(log.Has("names no shank"));
        // Opening a normal episode afterwards shows that the empty piece left the editor able to
        // build a new one.
        w.Open("3");
        Assert.NotNull(w.Tool._ring._shank);
    }

    [Fact]
    public void A_brooch_episode_fills_every_holder_with_the_brooch_bezel()
    {
        using var w = World();
        w.Local._specList[2].part_shank_names = ["sk_brc_statement_b_1"];
        w.Open("2");
        // Makes sure the brooch has holders at all, as the check after it would accept an empty
        // list.
        Assert.NotEmpty(w.Tool._ring._bezelNames);
        // The row still names an ordinary bezel, but a brooch takes its own default bezel in each
        // holder.
        Assert.All(w.Tool._ring._bezelNames, n => Assert.Equal(Definition.DefaultBezelBrooch, n));
    }

    [Theory]
    [InlineData(10f, 0f, -3f, 0f)]
    [InlineData(0f, 10f, 0f, 3f)]
    public void A_drag_turns_the_piece_three_tenths_of_a_degree_a_pixel(float dx, float dy, float upDegrees, float rightDegrees)
    {
        using var w = World();
        w.Open("1");
        var input = ToolFind<ET_UIInput>(w);
        var t = w.Tool._ring.transform;
        // Vertical drags turn the piece about the camera's right axis, horizontal ones about the
        // world's up axis.
        var camRotation = w.Tool._mainCamera!.transform.rotation;
        input.BeginDrag(new Vector2(100, 100));
        input.Drag(new Vector2(100 + dx, 100 + dy));
        // Ten pixels give 3 degrees, and the horizontal turn is negative. One of the two angles is
        // zero in each case, so the order of the product does not affect the result.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.Transform(Vector3.UnitX, camRotation), rightDegrees * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, upDegrees * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.rotation)) > 0.99999f, $"rotation {t.rotation}, expected {expected}");
        Assert.Equal(new Vector3(dx, dy, 0), input._posDelta);

        var before = t.rotation;
        // With two fingers down the drag must not turn the piece, however far the pointer has
        // moved.
        input._touchCount = () => 2;
        input.Drag(new Vector2(300, 300));
        Assert.Equal(before, t.rotation);
    }

    [Fact]
    public void The_zoom_slider_and_the_camera_start_in_step_at_60()
    {
        using var w = World();
        var input = ToolFind<ET_UIInput>(w);
        // If the two started apart, the first touch of the slider would make the view jump.
        Assert.Equal(60f, input._zoomSlider!.value);
        Assert.Equal(60f, w.Tool._vCam1!.fieldOfView);
    }

    /// <summary>
    /// 100 is held at 80 and 5 at 20, while 45 lies inside the range and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(100f, 80f)]
    [InlineData(5f, 20f)]
    [InlineData(45f, 45f)]
    public void Zoom_sets_the_field_of_view_between_20_and_80(float value, float fov)
    {
        using var w = World();
        ToolFind<ET_UIInput>(w).OnZoomValueChange(value);
        Assert.Equal(fov, w.Tool._vCam1!.fieldOfView);
    }

    /// <summary>
    /// With adjust on, the width follows the parent's height: 640 / 1280 * 720 = 360. With it off,
    /// the parent's 500 is ignored and the screen size is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(true, 640f, 360f, 640f)]
    [InlineData(false, 500f, 720f, 1280f)]
    public void The_picture_takes_the_screens_shape(bool adjust, float parentHeight, float width, float height) =>
        Assert.Equal(new Vector2(width, height), ET_RingDisplayTarget.SizeFor(adjust, parentHeight, new Vector2(720, 1280)));

    [Fact]
    public void The_tools_picture_of_the_piece_is_placed_by_its_display_target_at_the_screens_shape()
    {
        using var w = World();
        var display = w.Tool._ringDisplayTarget!;
        var picture = display.rectTransform;
        var area = display._parent!;
        Assert.Equal(area.rect.Height, picture.sizeDelta.Y);
        // The same proportion as in SizeFor, worked out from the real height of the area and
        // compared to two decimals.
        Assert.Equal(area.rect.Height / 1280f * 720f, picture.sizeDelta.X, 2);
        // the piece is filmed at that same shape, so it is not stretched
        var raw = picture.GetComponent<Atelier.Engine.UI.RawImage>()!;
        Assert.Equal(picture.sizeDelta.X / picture.sizeDelta.Y, raw.textureSize.X / raw.textureSize.Y, 2);
    }

    /// <summary>
    /// Interface nodes are reached through each canvas's root, so the canvases are collected first,
    /// inactive ones included. Single throws if there is no match or more than one, which keeps a
    /// test from working on the wrong control.
    /// </summary>
    static T ToolFind<T>(ToolWorld w) where T : class
    {
        var found = new List<T>();
        foreach (var canvas in w.Host.Engine.Scenes.activeScene!.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Engine.UI.CanvasObject>(true)))
            canvas.root.GetComponentsInChildren(found);
        return found.Single();
    }
}
