/*
 * Checks the draw commands that a UI frame yields: clips, canvas order, sprite slicing, fills,
 * batching, text, colour and garbage. Apart from one test that fills a DrawList by hand, the tests
 * build a small node tree on a UIFixture, call Frame(), which lays out and returns one list per
 * drawn canvas, and read the commands back in order. Quads strips the clip commands so that
 * indexes count quads alone, and Area turns a quad into a number that can be summed. Changes to
 * the tree show up only in the next Frame(), so tests that alter a node call it again before
 * asserting.
 */
using System.Numerics;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.UI;

using Text = Atelier.Engine.UI.Text;

public class DrawListTests
{
    /// <summary>
    /// Keeps the command order, so an index into the result is the drawing position among quads;
    /// push and pop commands are skipped and do not shift it.
    /// </summary>
    static List<DrawCommand> Quads(DrawList l)
    {
        var q = new List<DrawCommand>();
        foreach (var c in l.Commands) if (c.Type == DrawCommandType.Quad) q.Add(c);
        return q;
    }

    /// <summary>
    /// The outer box is centred on (200, 200) and 200 wide, so it spans 100 to 300. The inner one
    /// hangs from the outer's top-right corner (300, 300), pushed out by 100, so it spans 200 to
    /// 400. Cutting that by the outer clip leaves 200 to 300, which is the second push and the clip
    /// of the image's quad.
    /// </summary>
    [Fact]
    public void Nested_masks_push_intersected_clips_and_pop_back_in_balance()
    {
        var f = new UIFixture();
        var outer = f.Box("Outer", new Vector2(200, 200), new Vector2(200, 200));
        outer.AddComponent<RectMask>();
        var inner = outer.AddChild("Inner").Place(new Vector2(1, 1), new Vector2(200, 200), new Vector2(100, 100));
        inner.AddComponent<RectMask>();
        inner.AddChild("Img").Stretch().AddComponent<Image>();
        var list = f.Frame()[0];
        var cmds = list.Commands.ToArray();
        Assert.Equal(new[] { DrawCommandType.PushClip, DrawCommandType.PushClip, DrawCommandType.Quad, DrawCommandType.PopClip, DrawCommandType.PopClip },
            cmds.Select(c => c.Type));
        Assert.Equal(Rect.MinMax(100, 100, 300, 300), cmds[0].Clip);
        Assert.Equal(Rect.MinMax(200, 200, 300, 300), cmds[1].Clip);
        Assert.Equal(Rect.MinMax(200, 200, 300, 300), cmds[2].Clip);
        // A pop carries the clip that holds after it. The first pop returns to the outer rect; the
        // second has nothing left to return to, so HasClip is false and the renderer can drop
        // clipping.
        Assert.True(cmds[3].HasClip);
        Assert.Equal(Rect.MinMax(100, 100, 300, 300), cmds[3].Clip);
        Assert.False(cmds[4].HasClip);
    }

    /// <summary>
    /// The mask spans 150 to 250 on both axes. Far sits 500 to the right of its centre, at x 700,
    /// and must give no quad; Near sits on the centre. The mask node has no graphic, so the single
    /// quad left is Near's.
    /// </summary>
    [Fact]
    public void Graphics_outside_the_clip_are_culled()
    {
        var f = new UIFixture();
        var mask = f.Box("Mask", new Vector2(200, 200), new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        mask.AddChild("Far").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(500, 0)).AddComponent<Image>();
        mask.AddChild("Near").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10)).AddComponent<Image>();
        Assert.Single(Quads(f.Frame()[0]));
    }

    /// <summary>
    /// The fixture's own canvas has order 0. The nested canvas overrides its sorting, so its image
    /// leaves the parent's list and arrives in a separate one with order 3; that is why each list
    /// holds exactly one quad.
    /// </summary>
    [Fact]
    public void Canvases_draw_in_sorting_order_and_hidden_ones_draw_nothing()
    {
        var f = new UIFixture();
        f.Root.AddChild("A").AddComponent<Image>();
        var top = f.Ui.CreateCanvas("Top", 5);
        top.AddChild("B").AddComponent<Image>();
        var back = f.Ui.CreateCanvas("Back", -1);
        back.AddChild("C").AddComponent<Image>();
        var nested = f.Root.AddChild("Nested");
        var nc = nested.AddComponent<Canvas>(); nc.overrideSorting = true; nc.sortingOrder = 3;
        nested.AddComponent<Image>();
        var lists = f.Frame();
        Assert.Equal(new[] { -1, 0, 3, 5 }, lists.Select(l => l.SortingOrder));
        Assert.All(lists, l => Assert.Single(Quads(l)));
        // Camera canvases sit under every overlay, whatever their order.
        var world = f.Ui.CreateCanvas("World", 50);
        world.GetComponent<Canvas>()!.renderMode = RenderMode.ScreenSpaceCamera;
        world.AddChild("D").AddComponent<Image>();
        Assert.Equal(new[] { 50, -1, 0, 3, 5 }, f.Frame().Select(l => l.SortingOrder));
        world.SetActive(false);
        top.SetActive(false);
        // Zero alpha on the root also hides the nested canvas below it, so the lists with order 0
        // and 3 vanish together. World and Top are switched off, which leaves Back at -1.
        f.Root.AddComponent<CanvasGroup>().alpha = 0;
        lists = f.Frame();
        Assert.Equal(new[] { -1 }, lists.Select(l => l.SortingOrder));
    }

    /// <summary>
    /// A 30 x 30 sprite with borders of 10 is drawn on a rect of 100 x 60 centred on (100, 100), so
    /// from (50, 70) to (150, 130). The nine cells come row by row from the bottom left, which
    /// makes index 0 the bottom-left corner and index 4 the centre.
    /// </summary>
    [Fact]
    public void Nine_slice_keeps_borders_and_stretches_the_middle()
    {
        var b = new SpriteAtlasBuilder(64, 0);
        b.Add("frame", 30, 30, new byte[30 * 30 * 4], new SpriteBorder(10, 10, 10, 10));
        var atlas = b.Build();
        var sprite = atlas.Get("frame")!;
        float h = atlas.pages[0].Height;      // the page is as tall as the one sprite on it
        var f = new UIFixture();
        var n = f.Box("Panel", new Vector2(100, 100), new Vector2(100, 60));
        var img = n.AddComponent<Image>();
        img.sprite = sprite; img.type = ImageType.Sliced;
        var q = Quads(f.Frame()[0]);
        Assert.Equal(9, q.Count);
        // Bottom-left corner cell: 10 x 10 at the rect's corner, sampling the sprite's bottom-left 10 x 10 pixels.
        Assert.Equal(new Vector2(50, 70), q[0].P0);
        Assert.Equal(new Vector2(60, 80), q[0].P2);
        Assert.Equal(0, q[0].Uv0.X, 5);
        // V runs down the page while the UI's Y runs up. The sprite's bottom edge is therefore at
        // pixel row 30 and the top of its 10-pixel corner at row 20, both divided by the page
        // height.
        Assert.Equal(30 / h, q[0].Uv0.Y, 5);
        Assert.Equal(10 / 64f, q[0].Uv2.X, 5);
        Assert.Equal(20 / h, q[0].Uv2.Y, 5);
        // Centre cell stretches to 80 x 40.
        Assert.Equal(new Vector2(60, 80), q[4].P0);
        Assert.Equal(new Vector2(140, 120), q[4].P2);
        img.fillCenter = false;
        // Without the centre the eight border cells remain, so only one quad goes.
        Assert.Equal(8, Quads(f.Frame()[0]).Count);
        // Borders shrink together, both axes alike, when the rect is smaller than they are: corners stay round.
        n.sizeDelta = new Vector2(10, 60);
        var small = Quads(f.Frame()[0]);
        // The side borders need 10 + 10 = 20 but the rect is 10 wide, so the scale is 0.5 and a
        // corner becomes 5 x 5. The height of 60 would have had room for full borders; it is
        // checked because the same scale must apply there.
        Assert.Equal(5, small[0].P1.X - small[0].P0.X, 3);
        Assert.Equal(5, small[0].P3.Y - small[0].P0.Y, 3);
    }

    /// <summary>
    /// The absolute value makes the result independent of the winding. For a 10 x 10 square at the
    /// origin the four terms are 0, 100, 100 and 0, and half of 200 is 100. A repeated corner adds
    /// a term of zero, so triangles need no special case.
    /// </summary>
    static float Area(DrawCommand c)
    {
        // Shoelace over the four corners (a triangle repeats its last corner).
        Vector2[] p = { c.P0, c.P1, c.P2, c.P3 };
        float a = 0;
        for (int i = 0; i < 4; i++) { var u = p[i]; var v = p[(i + 1) % 4]; a += u.X * v.Y - v.X * u.Y; }
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 2500f)]
    [InlineData(FillMethod.Radial360, 0.5f, 5000f)]
    // Past the diagonals the swept area is no longer proportional: 288 degrees leave a 1250 + 843.85 wedge.
    [InlineData(FillMethod.Radial360, 0.8f, 7906.15f)]
    [InlineData(FillMethod.Horizontal, 0.3f, 3000f)]
    [InlineData(FillMethod.Vertical, 0.6f, 6000f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void Fills_cover_their_share_of_the_rect(FillMethod method, float amount, float area)
    {
        // The box is 100 x 100, so an amount of 0.25 should cover 2500 of 10000. For 0.8 the open
        // wedge is 72 degrees: 45 degrees up to the diagonal take 1250, and the next 27 take 1250
        // x (1 - tan 18°) = 843.85, which leaves 7906.15.
        var f = new UIFixture();
        var n = f.Box("Gauge", new Vector2(100, 100), new Vector2(100, 100));
        var img = n.AddComponent<Image>();
        img.type = ImageType.Filled; img.fillMethod = method; img.fillAmount = amount;
        // Flattening the lists instead of taking the first one also works when the frame returns
        // no list, so a fill of zero can sum to 0 without an index error.
        var q = f.Frame().SelectMany(Quads).ToList();
        Assert.Equal(area, q.Sum(Area), 1);
        if (method == FillMethod.Radial360 && amount == 0.25f)
        {
            // Clockwise from the bottom: the quarter lies in the lower-left.
            Assert.All(q, c => Assert.True(c.P1.X <= 100.01f && c.P2.Y <= 100.01f));
        }
    }

    /// <summary>
    /// The five quads are drawn as Panel, Circle, Plain, Raw, Star. The first three share the atlas
    /// page, Raw brings its own texture and Star returns to the page, which gives three batches.
    /// </summary>
    [Fact]
    public void Batches_break_on_texture_changes_and_clips()
    {
        var atlas = UIKit.Build();
        var f = new UIFixture();
        // An image without a sprite draws with this white sprite. Because it lies on the same
        // atlas page, Plain does not break the run between Circle and Raw.
        f.Ui.whiteSprite = atlas.Get(UIKit.White);
        Image Add(string sprite) { var i = f.Root.AddChild(sprite).AddComponent<Image>(); i.sprite = atlas.Get(sprite); return i; }
        Add(UIKit.Panel); Add(UIKit.Circle);
        f.Root.AddChild("Plain").AddComponent<Image>();
        var raw = f.Root.AddChild("Raw").AddComponent<RawImage>();
        raw.SetRenderTexture(7, 256, 256);
        Add(UIKit.Star);
        var list = f.Frame()[0];
        Assert.Equal(5, list.QuadCount);
        Assert.Equal(3, list.BatchCount);
        // A clip around the circle splits the run before and after it.
        f.Root.Find(UIKit.Circle)!.AddComponent<RectMask>();
        // The mask clips the circle's own image as well, so Panel, Circle, Plain, Raw and Star
        // each stand in a batch of their own: the clip separates the first three, the texture the
        // rest.
        Assert.Equal(5, f.Frame()[0].BatchCount);
        Assert.Equal(TextureKind.RenderTexture, Quads(f.Frame()[0])[3].Texture.Kind);
    }

    /// <summary>
    /// The buttons are 80 high and 150 apart, so 70 stays free between neighbours and their quads
    /// may trade places. Within a button the glyphs lie on the pill, so that pair must keep its
    /// order.
    /// </summary>
    [Fact]
    public void Quads_that_do_not_overlap_regroup_by_texture_and_overlapping_ones_keep_their_order()
    {
        var atlas = UIKit.Build();
        var f = new UIFixture();
        // Five buttons in a column: a pill and a label each, alternating sprite page and glyph page.
        for (int i = 0; i < 5; i++)
        {
            var b = f.Box("B" + i, new Vector2(360, 200 + i * 150), new Vector2(300, 80));
            b.AddComponent<Image>().sprite = atlas.Get(UIKit.Pill);
            var label = b.AddChild("L").Stretch().AddComponent<Text>();
            label.text = "Go"; label.alignment = TextAnchor.MiddleCenter;
        }
        f.Ui.batchSorting = false;
        // In tree order the texture changes at each step: five pills and five labels give ten
        // batches. The two letters of a label share a glyph page and count once.
        Assert.Equal(10, f.Frame()[0].BatchCount);
        f.Ui.batchSorting = true;
        var list = f.Frame()[0];
        Assert.Equal(2, list.BatchCount);
        // Every label glyph still comes after the pill under it.
        var q = Quads(list);
        int lastPill = q.FindLastIndex(c => c.Texture.Kind == TextureKind.Texture);
        int firstGlyph = q.FindIndex(c => c.Texture.Kind == TextureKind.GlyphPage);
        Assert.True(lastPill < firstGlyph);
    }

    /// <summary>
    /// Feeds random quads straight to a DrawList and compares the order before and after sorting.
    /// The seeds are fixed, so a failing case repeats exactly. Positions plus sizes can pass the
    /// 720 x 1280 area given to the sort, which covers quads that hang over its edge.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Regrouping_never_swaps_two_overlapping_quads(int seed)
    {
        var rng = new Random(seed);
        var list = new DrawList();
        var textures = new[] { TextureRef.White, new TextureRef(TextureKind.Texture, 5), new TextureRef(TextureKind.GlyphPage, 0) };
        int n = 400;
        for (int i = 0; i < n; i++)
        {
            if (i == 150) list.PushClip(new Rect(0, 0, 400, 400));
            if (i == 250) list.PopClip();
            float x = rng.Next(0, 680), y = rng.Next(0, 1240), w = rng.Next(4, 120), h = rng.Next(4, 120);
            // The index rides in the colour so the original order can be read back.
            list.AddQuad(textures[rng.Next(3)], new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h),
                default, default, default, default, new Color(i / 1000f, 0, 0, 1));
        }
        int before = list.BatchCount;
        list.SortForBatching(720, 1280);
        Assert.True(list.BatchCount < before);
        var cmds = list.Commands.ToArray();
        // The clip commands must keep their positions: 150 quads precede the push at index 150,
        // and 250 quads plus that push precede the pop at index 251.
        Assert.Equal(DrawCommandType.PushClip, cmds[150].Type);
        Assert.Equal(DrawCommandType.PopClip, cmds[251].Type);
        var quads = cmds.Where(c => c.Type == DrawCommandType.Quad).ToArray();
        // Each quad got its own red value, so 400 distinct values prove that none was lost or
        // doubled while sorting.
        Assert.Equal(n, quads.Select(q => q.Color.R).Distinct().Count());
        // Reads P0 and P2 as the minimum and maximum corners, which holds because the loop above
        // builds upright rects starting from the lower corner.
        static Rect B(DrawCommand c) => Rect.MinMax(c.P0.X, c.P0.Y, c.P2.X, c.P2.Y);
        // Goes through each pair in the sorted order. Where two quads overlap, the one drawn
        // earlier must also have the lower original index; pairs that do not touch may be in
        // either order.
        for (int a = 0; a < quads.Length; a++)
            for (int b = a + 1; b < quads.Length; b++)
            {
                var qa = quads[a]; var qb = quads[b];
                if (!B(qa).Overlaps(B(qb))) continue;
                Assert.True(qa.Color.R < qb.Color.R, $"quads {qa.Color.R * 1000} and {qb.Color.R * 1000} swapped");
            }
        // Quads never cross a clip command.
        Assert.All(cmds.Take(150), c => Assert.True(c.Color.R < 0.150f));
    }

    /// <summary>
    /// The tags draw nothing and the space has no quad, so "A bc" gives three quads for four
    /// characters. With two characters revealed, the A and the space remain and one quad is left.
    /// The box is 50 high around y 200, so its top is at 225.
    /// </summary>
    [Fact]
    public void Text_draws_glyph_quads_and_reveals_by_character()
    {
        var f = new UIFixture();
        var n = f.Box("Label", new Vector2(200, 200), new Vector2(300, 50));
        var t = n.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "A <color=red>bc</color>";
        var q = Quads(f.Frame()[0]);
        Assert.Equal(3, q.Count);
        Assert.All(q, c => Assert.Equal(TextureKind.GlyphPage, c.Texture.Kind));
        // The first glyph's top edge sits at the rect's top.
        Assert.Equal(225, q[0].P3.Y, 3);
        t.maxVisibleCharacters = 2;
        Assert.Single(Quads(f.Frame()[0]));
    }

    /// <summary>
    /// The alphas multiply down the tree: 0.5 x 0.5 x 0.8 = 0.2. Green stays at 0.5, so group alpha
    /// must not be multiplied into the colour channels.
    /// </summary>
    [Fact]
    public void Group_alpha_and_tints_multiply_into_quad_colours()
    {
        var f = new UIFixture();
        var g = f.Root.AddChild("G");
        g.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = g.AddChild("Inner");
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.AddChild("I").AddComponent<Image>();
        img.color = new Color(1, 0.5f, 1, 0.8f);
        var c = Quads(f.Frame()[0])[0].Color;
        Assert.Equal(0.2f, c.A, 4);
        Assert.Equal(0.5f, c.G, 4);
    }

    /// <summary>
    /// Scrolls a recycling list of 1000 rows beside eight buttons and demands zero managed bytes
    /// for 100 frames once everything is warm. An allocation anywhere in the layout, text or
    /// drawing work done on this thread makes it fail.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var atlas = UIKit.Build();
        var f = new UIFixture();
        f.Ui.whiteSprite = atlas.Get(UIKit.White);
        var kit = new UIFactory(atlas);
        var scroll = kit.ScrollView(f.Root, "List");
        scroll.rectTransform.Stretch(0, 100, 0, 100);
        var list = scroll.rectTransform.AddComponent<RecyclingList>();
        list.rowHeight = 80;
        list.createRow = () =>
        {
            var r = new RectTransform("Row");
            r.AddComponent<Image>().sprite = atlas.Get(UIKit.Panel);
            var label = r.AddChild("Label").Stretch().AddComponent<Text>();
            label.text = "row";
            return r;
        };
        // Picks a ready-made string by index; building the name here would allocate on each refill
        // and spoil the measurement.
        list.fillRow = (r, i) => r.GetChild(0).GetComponent<Text>()!.text = RowNames[i % RowNames.Length];
        list.rowCount = 1000;
        for (int i = 0; i < 8; i++) kit.Button(f.Root, "B" + i, "Go");
        // Starts again from offset 0 and goes to 693 in steps of 7, more than eight rows of 80.
        // The warm-up passes thus visit the same positions as the measured one, and rows are
        // reused on the way.
        void Pass()
        {
            for (int i = 0; i < 100; i++)
            {
                scroll.content!.anchoredPosition = new Vector2(0, i * 7f);
                f.Frame();
            }
        }
        // Warm-up passes let row views, glyph buffers and the JIT settle.
        Pass();
        Pass();
        // The counter belongs to the current thread, so tests running in parallel on other threads
        // do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pass();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Built once, before the measured pass, so that fillRow hands out existing strings.
    /// </summary>
    static readonly string[] RowNames = Enumerable.Range(0, 50).Select(i => "Row " + i).ToArray();
}
