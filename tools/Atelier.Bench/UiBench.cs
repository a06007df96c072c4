/*
 * Drives a made-up lobby screen through the engine's UI system, without opening a window, and
 * prints one JSON line of figures. Run sets up text and sprites, has BuildLobby make the widget
 * tree, times the first layout and draw-list build, then loops over simulated finger drags. Each
 * frame goes input, Tick, layout, draw lists, and the timestamps between these steps fill
 * per-frame arrays that Percentile reduces to medians and p99 values. RankRow is the row type that
 * the recycling list refills with new indexes during the drags.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Atelier.Engine.Sprites;
using Atelier.Engine.Text;
using Atelier.Engine.UI;
using UIText = Atelier.Engine.UI.Text;

namespace Atelier.Bench;

/// <summary>
/// UI toolkit: a lobby-like screen (top bar, tabs, a grid of episode tiles, bottom bar, a popup layer) of about
/// 400 widgets plus a recycling list of 1,000 rows dragged every frame. Event, layout and draw-list CPU time per
/// frame, batches per frame and managed bytes allocated per steady frame.
/// </summary>
public sealed class UiBench : IBenchCommand
{
    public string Name => "ui";

    /// <summary>
    /// One reusable row view of the ranking list. The createRow callback in BuildLobby sets every
    /// field before it hands the row over, so FillRow can use them without null checks.
    /// </summary>
    sealed class RankRow : UIBehaviour, IRecyclingRow
    {
        public UIText rank = null!, name = null!, likes = null!;
        public Image badge = null!;
        /// <summary>
        /// The same arrays are shared by all row views and are only read here. ranks and counts are
        /// indexed directly, so they need an entry for every list row, while names and badges may
        /// be shorter because FillRow wraps around them.
        /// </summary>
        public string[] ranks = null!, names = null!, counts = null!;
        public Sprite?[] badges = null!;
        /// <summary>
        /// Points the widgets at ready-made strings and sprites, so filling a row formats nothing
        /// and adds no garbage of its own to the allocation figure. Index 13 shows rank "14", name
        /// 13 % 12 = 1 "Beryl", likes (1000 - 13) * 37 = "36,519" and badge 13 % 3 = 1, the circle.
        /// </summary>
        public void FillRow(int index)
        {
            rank.text = ranks[index];
            name.text = names[index % names.Length];
            likes.text = counts[index];
            badge.sprite = badges[index % badges.Length];
        }
    }

    public int Run(string[] args)
    {
        // Warm-up frames do the same work as measured ones but record nothing, which keeps most of
        // the JIT compilation and first-time buffer growth out of the results.
        int frames = 2000, warmup = 2300;
        var ui = new UISystem(new Vector2(720, 1280));
        string textSystem = "fixed-advance stand-in";
        // Without a font folder the UI system keeps the text layouter it was created with. The
        // "text" entry of the result tells the two cases apart, since their timings are not
        // comparable.
        var fonts = FindFonts();
        if (fonts != null)
        {
            var lib = FontLibrary.LoadFromFolder(fonts);
            var gen = new TextGenerator(new GlyphAtlas(1024, 1024));
            // Set before the first layout, so that text is measured with the real font from the
            // start. The callback ignores its argument and gives the Latin font for every request.
            ui.textLayouter = new EngineTextLayouter(gen, _ => lib.Latin);
            textSystem = "engine text (" + Path.GetFileName(fonts.TrimEnd('/')) + ")";
        }
        var kit = UIKit.Build();
        ui.whiteSprite = kit.Get(UIKit.White);
        var f = new UIFactory(kit);
        var (list, scroll) = BuildLobby(ui, f, kit);

        // Covers only the first layout and draw-list build; creating the widgets in BuildLobby has
        // already happened and is not part of first_frame_ms.
        var buildWatch = Stopwatch.StartNew();
        ui.ValidateLayout();
        ui.BuildDrawLists();
        double firstFrameMs = buildWatch.Elapsed.TotalMilliseconds;

        // Counted after the first layout and before the drag, so rows that the list creates later
        // are not included.
        int widgets = 0, nodes = 0;
        foreach (var root in ui.canvases) { widgets += CountComponents(root); nodes += CountNodes(root); }

        // All sample arrays are allocated ahead of the loop, so recording a frame costs no managed
        // memory.
        var events = new double[frames];
        var layout = new double[frames];
        var draw = new double[frames];
        var total = new double[frames];
        var batches = new int[frames];
        long allocated = 0;
        int rowChanges = 0, lastFirst = -1;
        // The finger presses on the list and drags up and down across it, as a player flicking through rows.
        var view = scroll.rectTransform;
        // These points must stay inside the ranking view or the drag would miss the list. On the
        // 720 by 1280 canvas that view spans x from 360 + 6 = 366 to 720 - 12 = 708 and y from 140
        // to 1280 - 208 = 1072.
        float x = 540, yLow = 420, yHigh = 820;
        int phase = 0;
        float y = yLow;
        // A fixed step keeps the simulated time the same on every machine, however long a frame
        // really takes.
        const float dt = 1f / 60f;
        for (int i = -warmup; i < frames; i++)
        {
            PointerState p;
            // Phase 0 presses at 420, phase 1 moves 9 units a frame while held, and the default
            // phase lets go. The move ends at the first y of at least 820, which is 420 + 45 * 9 =
            // 825, so one gesture takes 1 + 45 + 1 = 47 frames. The release uses the last y before
            // it is reset for the next press.
            switch (phase)
            {
                case 0: p = new PointerState(new Vector2(x, y), true); phase = 1; break;
                case 1:
                    y += 9f;
                    p = new PointerState(new Vector2(x, y), true);
                    if (y >= yHigh) phase = 2;
                    break;
                default:
                    p = new PointerState(new Vector2(x, y), false); y = yLow; phase = 0;
                    // Now and then jump far down the list, as "scroll to row" does.
                    if ((i & 0xFF) == 0) list.ScrollToRow((i * 37 & 0x3FF) % 1000);
                    break;
            }
            // The allocation reading wraps the timed section alone, so nothing the benchmark
            // itself does around it is counted. It covers this thread only; work on other threads
            // would not show up.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            ui.DispatchInput(p, dt);
            long t1 = Stopwatch.GetTimestamp();
            // Tick falls between t1 and t2, so its cost is reported as part of the layout time.
            ui.Tick(dt, dt);
            ui.ValidateLayout();
            long t2 = Stopwatch.GetTimestamp();
            ui.BuildDrawLists();
            long t3 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // Negative indexes are warm-up frames. They must leave before the lines below, which
            // would index the arrays out of range.
            if (i < 0) continue;
            allocated += a1 - a0;
            events[i] = Ms(t1 - t0);
            layout[i] = Ms(t2 - t1);
            draw[i] = Ms(t3 - t2);
            total[i] = Ms(t3 - t0);
            batches[i] = ui.BatchCount;
            // lastFirst starts at -1, so the first measured frame normally counts as one change;
            // after that only a different first row does.
            if (list.firstVisibleRow != lastFirst) { rowChanges++; lastFirst = list.firstVisibleRow; }
        }
        _ = view;

        // The keys are what a reader of the JSON line depends on. quads_per_frame is no average:
        // it builds the draw lists once more after the loop and sums the quads of that final
        // state, outside the timed frames. bytes_allocated_per_frame is the mean over the measured
        // frames.
        var result = new Dictionary<string, object>
        {
            ["bench"] = "ui",
            ["frames"] = frames,
            ["widgets"] = widgets,
            ["nodes"] = nodes,
            ["rows"] = list.rowCount,
            ["row_views"] = list.createdRowViews,
            ["first_row_changes"] = rowChanges,
            ["text"] = textSystem,
            ["first_frame_ms"] = Math.Round(firstFrameMs, 3),
            ["frame_ms_median"] = Math.Round(Percentile(total, 0.5), 4),
            ["frame_ms_p99"] = Math.Round(Percentile(total, 0.99), 4),
            ["events_ms_median"] = Math.Round(Percentile(events, 0.5), 4),
            ["events_ms_p99"] = Math.Round(Percentile(events, 0.99), 4),
            ["layout_ms_median"] = Math.Round(Percentile(layout, 0.5), 4),
            ["layout_ms_p99"] = Math.Round(Percentile(layout, 0.99), 4),
            ["draw_ms_median"] = Math.Round(Percentile(draw, 0.5), 4),
            ["draw_ms_p99"] = Math.Round(Percentile(draw, 0.99), 4),
            ["batches_median"] = (int)Percentile(batches.Select(b => (double)b).ToArray(), 0.5),
            ["batches_max"] = batches.Max(),
            ["quads_per_frame"] = ui.BuildDrawLists().Sum(l => l.QuadCount),
            ["bytes_allocated_per_frame"] = Math.Round((double)allocated / frames, 2),
        };
        Console.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }

    /// <summary>
    /// Turns Stopwatch ticks into milliseconds. With a frequency of 10,000,000 ticks a second,
    /// 25,000 ticks give 2.5 ms. The 1000.0 makes it a floating-point division, so parts of a
    /// millisecond survive.
    /// </summary>
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Nearest-rank percentile: it returns a value that was really measured and does not
    /// interpolate. For 2,000 samples, p = 0.5 picks sorted index 999 and p = 0.99 picks index
    /// 1979. The array needs at least one entry, as Math.Clamp throws when its maximum is below its
    /// minimum.
    /// </summary>
    static double Percentile(double[] values, double p)
    {
        // Sorts a copy, so the caller's array stays in frame order.
        var s = (double[])values.Clone();
        Array.Sort(s);
        int i = Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }

    /// <summary>
    /// Adds up the components of a node and everything below it. Several components on one node
    /// count separately, and no active state is checked, so the closed dialog is counted too.
    /// </summary>
    static int CountComponents(RectTransform n)
    {
        int c = 0;
        for (int i = 0; i < n.childCount; i++) c += CountComponents(n.GetChild(i));
        return c + n.Components.Count;
    }

    /// <summary>
    /// Counts the node itself plus all its descendants, so a leaf gives 1.
    /// </summary>
    static int CountNodes(RectTransform n)
    {
        int c = 1;
        for (int i = 0; i < n.childCount; i++) c += CountNodes(n.GetChild(i));
        return c;
    }

    /// <summary>
    /// Walks from the program's folder up to the drive root and returns the first content/fonts
    /// folder that holds the regular Latin font file. This lets the benchmark run from a nested
    /// build folder; null means that no parent has one.
    /// </summary>
    static string? FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(candidate, FontLibrary.LatinRegularFile))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Builds the whole screen and returns the two objects Run needs later: the list for its row
    /// figures and the scroll view that the finger drags. The bars and views are placed by fixed
    /// offsets that depend on each other, so changing one height means changing its neighbours.
    /// </summary>
    static (RecyclingList list, ScrollRect scroll) BuildLobby(UISystem ui, UIFactory f, SpriteAtlas kit)
    {
        var root = ui.CreateCanvas("Lobby");
        var bg = root.AddChild("Background").Stretch().AddComponent<Image>();
        bg.color = UIPalette.Background;

        // Top bar: avatar, name, level gauge and three currencies with a plus button each.
        var top = f.Panel(root, "Top", UIPalette.Surface, shadow: true).rectTransform;
        // Both anchors lie on the top edge, so the width follows the canvas and sizeDelta.y alone
        // gives the height of 120.
        top.anchorMin = new Vector2(0, 1); top.anchorMax = new Vector2(1, 1); top.pivot = new Vector2(0.5f, 1); top.sizeDelta = new Vector2(0, 120);
        var avatar = f.Icon(top, "Avatar", UIKit.Circle, UIPalette.PrimaryDark).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(88, 88), new Vector2(16, 0));
        var gauge = f.Icon(avatar, "Gauge", UIKit.Ring, UIPalette.Gold);
        gauge.type = ImageType.Filled; gauge.fillAmount = 0.62f; gauge.rectTransform.Stretch();
        f.Label(top, "Name", "Jewel", 26, UIPalette.Text, TextAnchor.MiddleLeft).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 40), new Vector2(116, 16));
        f.Label(top, "Level", "Lv. 12", 20, UIPalette.TextMuted, TextAnchor.MiddleLeft).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 30), new Vector2(116, -20));
        var wallet = top.AddChild("Wallet").Place(new Vector2(1, 0.5f), new Vector2(400, 56), new Vector2(-12, 0));
        var wl = wallet.AddComponent<HorizontalLayoutGroup>();
        wl.spacing = 8; wl.childControlWidth = true; wl.childControlHeight = true; wl.childForceExpandWidth = true;
        // Three pills share the 400 units of the wallet; after two gaps of 8, an even split gives
        // each (400 - 16) / 3 = 128.
        foreach (var (icon, color, amount) in new[] { (UIKit.Star, UIPalette.Gold, "12,450"), (UIKit.Circle, UIPalette.Token, "38"), (UIKit.Circle, UIPalette.Cash, "1,205") })
        {
            var pill = f.Panel(wallet, "Currency", UIPalette.SurfaceAlt).rectTransform;
            f.Icon(pill, "Icon", icon, color).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(8, 0));
            var amountLabel = f.Label(pill, "Amount", amount, 20, UIPalette.Text);
            amountLabel.wrap = TextWrap.Overflow;
            amountLabel.rectTransform.Stretch(40, 0, 34, 0);
            var plus = f.Button(pill, "Plus", "", UIPalette.Primary);
            plus.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(32, 32), new Vector2(-4, 0));
            f.Icon(plus.rectTransform, "P", UIKit.Plus, UIPalette.TextOnPrimary).rectTransform.Stretch(6, 6, 6, 6);
        }

        // Tabs.
        var tabs = root.AddChild("Tabs");
        // The tabs start 12 below the 120 high top bar, hence -132, and end at 132 + 64 = 196. The
        // two views below start at 208, which leaves another gap of 12.
        tabs.anchorMin = new Vector2(0, 1); tabs.anchorMax = new Vector2(1, 1); tabs.pivot = new Vector2(0.5f, 1);
        tabs.sizeDelta = new Vector2(-24, 64); tabs.anchoredPosition = new Vector2(0, -132);
        var tl = tabs.AddComponent<HorizontalLayoutGroup>();
        tl.spacing = 8; tl.childControlWidth = true; tl.childControlHeight = true;
        var group = tabs.AddComponent<ToggleGroup>();
        foreach (var name in new[] { "Live", "Upcoming", "Closed", "Mine" })
        {
            var t = f.Toggle(tabs, name, name, group);
            t.rectTransform.AddComponent<LayoutElement>().flexibleWidth = 1;
        }
        // Must come after the loop, because the group has no toggle at index 0 until the tabs have
        // been created with it.
        group.toggles[0].isOn = true;

        // Episode grid in a scroll view on the left.
        var grid = f.ScrollView(root, "Episodes");
        grid.rectTransform.anchorMin = new Vector2(0, 0); grid.rectTransform.anchorMax = new Vector2(0.5f, 1);
        grid.rectTransform.offsetMin = new Vector2(12, 140); grid.rectTransform.offsetMax = new Vector2(-6, -208);
        var content = grid.content!;
        var gl = content.AddComponent<GridLayoutGroup>();
        gl.cellSize = new Vector2(160, 200); gl.spacing = new Vector2(8, 8); gl.constraint = GridConstraint.FixedColumnCount; gl.constraintCount = 2;
        gl.padding = new Padding(8);
        // Makes the content as tall as its tiles, which is what gives the view something to
        // scroll. 34 tiles in 2 columns are 17 rows: 17 * 200 + 16 * 8 + 2 * 8 = 3,544 units,
        // against a view 932 high.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 34; i++)
        {
            var tile = f.Panel(content, "Tile" + i, UIPalette.Surface, shadow: true).rectTransform;
            var thumb = f.Icon(tile, "Thumb", UIKit.Circle, i % 2 == 0 ? UIPalette.Accent : UIPalette.Primary).rectTransform;
            thumb.Place(new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -12));
            f.Label(tile, "Title", "Episode " + (i + 1), 20, UIPalette.Text).rectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 28), new Vector2(0, 56));
            f.Label(tile, "Time", "2d 4h 17m", 16, UIPalette.TextMuted).rectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 22), new Vector2(0, 34));
            var stars = tile.AddChild("Stars").Place(new Vector2(0.5f, 0), new Vector2(90, 24), new Vector2(0, 8));
            var sl = stars.AddComponent<HorizontalLayoutGroup>(); sl.childControlWidth = true; sl.childControlHeight = true;
            // i % 4 gives the number of gold stars, from none to all three, so neighbouring tiles
            // differ.
            for (int s = 0; s < 3; s++) f.Icon(stars, "Star", UIKit.Star, s < i % 4 ? UIPalette.Gold : UIPalette.SurfaceAlt);
            // Locks the tiles at index 4, 9, 14 and so on up to 29, six in all.
            if (i % 5 == 4) f.Icon(tile, "Lock", UIKit.Lock, UIPalette.TextMuted).rectTransform.Place(new Vector2(1, 1), new Vector2(28, 28), new Vector2(-8, -8));
            tile.AddComponent<Button>();
        }

        // Ranking list on the right: 1,000 rows through a recycling list.
        var rank = f.ScrollView(root, "Ranking");
        rank.rectTransform.anchorMin = new Vector2(0.5f, 0); rank.rectTransform.anchorMax = new Vector2(1, 1);
        rank.rectTransform.offsetMin = new Vector2(6, 140); rank.rectTransform.offsetMax = new Vector2(-12, -208);
        rank.movementType = MovementType.Clamped;
        var list = rank.rectTransform.AddComponent<RecyclingList>();
        // Row i starts at 6 + i * (72 + 6), so row 10 lies 786 units down. The view is 932 high
        // and shows about twelve rows at a time out of the thousand.
        list.rowHeight = 72; list.spacing = 6; list.paddingTop = 6;
        // Every string is made once here, so that scrolling does not format numbers. The invariant
        // culture keeps digits and commas the same on every machine: the first like count is
        // "37,000" and the last "37".
        var ranks = Enumerable.Range(1, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var counts = Enumerable.Range(0, 1000).Select(i => ((1000 - i) * 37).ToString("n0", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var names = new[] { "Aurora", "Beryl", "Celeste", "Dahlia", "Esme", "Fleur", "Garnet", "Hazel", "Iris", "Jade", "Kyra", "Luna" };
        var badges = new[] { kit.Get(UIKit.Star), kit.Get(UIKit.Circle), kit.Get(UIKit.Check) };
        // Makes one empty row view for the list to reuse. The labels start blank because their
        // text comes from FillRow. The cells sit side by side: rank from 6 to 54, badge from 56 to
        // 96, and the name from 104.
        list.createRow = () =>
        {
            var r = new RectTransform("Row");
            var p = r.AddComponent<Image>(); p.sprite = kit.Get(UIKit.Panel); p.type = ImageType.Sliced; p.color = UIPalette.Surface;
            var row = r.AddComponent<RankRow>();
            row.ranks = ranks; row.names = names; row.counts = counts; row.badges = badges;
            row.rank = f.Label(r, "Rank", "", 22, UIPalette.PrimaryDark); row.rank.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(48, 40), new Vector2(6, 0));
            row.badge = f.Icon(r, "Badge", UIKit.Star, UIPalette.Gold); row.badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(56, 0));
            row.name = f.Label(r, "Name", "", 22, UIPalette.Text, TextAnchor.MiddleLeft); row.name.rectTransform.Stretch(104, 0, 90, 0);
            row.likes = f.Label(r, "Likes", "", 18, UIPalette.TextMuted, TextAnchor.MiddleRight); row.likes.rectTransform.Stretch(200, 0, 40, 0);
            f.Icon(r, "Heart", UIKit.Star, UIPalette.Danger).rectTransform.Place(new Vector2(1, 0.5f), new Vector2(28, 28), new Vector2(-8, 0));
            return r;
        };
        // Must not exceed the length of ranks and counts, which FillRow indexes directly.
        list.rowCount = 1000;

        // Bottom bar with five buttons.
        var bottom = f.Panel(root, "Bottom", UIPalette.Surface, shadow: true).rectTransform;
        bottom.anchorMin = Vector2.Zero; bottom.anchorMax = new Vector2(1, 0); bottom.pivot = new Vector2(0.5f, 0); bottom.sizeDelta = new Vector2(0, 128);
        var bl = bottom.AddComponent<HorizontalLayoutGroup>();
        bl.padding = new Padding(12, 12, 16, 16); bl.spacing = 8; bl.childControlWidth = true; bl.childControlHeight = true;
        foreach (var (name, icon) in new[] { ("Home", UIKit.Star), ("Shop", UIKit.Plus), ("Rank", UIKit.Arrow), ("Tasks", UIKit.Check), ("Profile", UIKit.Circle) })
        {
            var b = f.Button(bottom, name, name, UIPalette.SurfaceAlt);
            // Relies on the label being the first child of a button made by the factory. The icon
            // is added afterwards and so does not take its place.
            b.rectTransform.GetChild(0).GetComponent<UIText>()!.color = UIPalette.Text;
            f.Icon(b.rectTransform, "Icon", icon, UIPalette.Primary).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(32, 32), new Vector2(0, -6));
        }

        // A popup layer above, closed (its canvas inactive), and a toast that stays shown.
        var popups = ui.CreateCanvas("Popups", 10);
        var dim = f.ModalBlocker(popups, 11);
        var dialog = f.Panel(dim, "Dialog", UIPalette.Surface, shadow: true).rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 640));
        f.Label(dialog, "Title", "Daily reward", 32).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(400, 60), new Vector2(0, -24));
        f.Button(dialog, "Claim", "Claim").rectTransform.Place(new Vector2(0.5f, 0), new Vector2(260, 80), new Vector2(0, 40));
        f.Icon(dialog, "Close", UIKit.Close).rectTransform.Place(new Vector2(1, 1), new Vector2(40, 40), new Vector2(-16, -16));
        f.Input(dialog, "Nickname", "Nickname").rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 72));
        f.Slider(dialog, "Volume").rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40), new Vector2(0, -100));
        // Only the blocker with the dialog inside it is switched off. The toast hangs directly
        // under the popup canvas and stays active, so it still takes part in each frame.
        dim.SetActive(false);
        var toast = f.Panel(popups, "Toast", UIPalette.Text).rectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 56), new Vector2(0, 150));
        f.Label(toast, "Msg", "Design saved", 22, UIPalette.TextOnPrimary).rectTransform.Stretch();
        return (list, rank);
    }
}
