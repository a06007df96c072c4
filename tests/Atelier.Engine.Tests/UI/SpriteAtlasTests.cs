using Atelier.Engine.Sprites;

namespace Atelier.Engine.Tests.UI;

public class SpriteAtlasTests
{
    static byte[] Solid(int w, int h, byte r) { var p = new byte[w * h * 4]; for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 3] = 255; } return p; }

    [Fact]
    public void First_sprite_of_a_name_wins_and_unknown_names_give_null()
    {
        var b = new SpriteAtlasBuilder(128);
        Assert.True(b.Add("gold", 10, 10, Solid(10, 10, 1)));
        Assert.False(b.Add("gold", 20, 20, Solid(20, 20, 2)));
        var atlas = b.Build();
        Assert.Equal(10, atlas.Get("gold")!.width);
        Assert.Null(atlas.Get("cash"));
        Assert.Null(atlas.Get(null));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // sprites drawn when their page is first made
    [InlineData(false, true)]
    public void Sprites_pack_into_pages_with_their_pixels_and_padding(bool pagesFromSources, bool drawn)
    {
        var b = new SpriteAtlasBuilder(64, padding: 1);
        int draws = 0;
        for (int i = 0; i < 6; i++)
        {
            byte shade = (byte)(10 + i);
            if (drawn) b.Add("s" + i, 30, 30, () => { draws++; return Solid(30, 30, shade); });
            else b.Add("s" + i, 30, 30, Solid(30, 30, shade));
        }
        Assert.False(b.Add("huge", 100, 10, Solid(100, 10, 0)));
        Assert.False(b.Add("broken", 4, 4, new byte[3]));
        Assert.False(b.Add("nothing", 0, 4, () => new byte[0]));
        var atlas = b.Build(pagesFromSources);
        // nothing is drawn before a page's pixels are first wanted
        Assert.Equal(0, draws);
        if (pagesFromSources || drawn)
        {
            // a page drawn from its sources gives the same pixels again after its CPU copy went with its upload
            foreach (var page in atlas.pages)
            {
                page.UploadOnce = true;
                _ = page.Pixels;
                page.ReleaseUploadedPixels();
                Assert.True(page.CanUploadAgain);
            }
        }
        // Four 32-pixel cells fit a 64 page; the other two open a second page.
        Assert.Equal(2, atlas.pages.Count);
        for (int i = 0; i < 6; i++)
        {
            var s = atlas.Get("s" + i)!;
            var page = atlas.pages.Single(p => p.Id == s.texture.Id);
            int x = (int)s.rect.X, y = (int)s.rect.Y;
            Assert.Equal(10 + i, page.Pixels[(y * 64 + x) * 4]);
            // The padding ring repeats the edge pixel.
            Assert.Equal(10 + i, page.Pixels[((y - 1) * 64 + x - 1) * 4]);
            Assert.Equal(s.rect.X / 64f, s.UvMin.X, 5);
            Assert.Equal(s.rect.YMax / (float)page.Height, s.UvMax.Y, 5);
        }
        // the second page holds one shelf of two cells: it is that shelf tall, not a full square
        Assert.Equal((64, 64), (atlas.pages[0].Width, atlas.pages[0].Height));
        Assert.Equal((64, 32), (atlas.pages[1].Width, atlas.pages[1].Height));
    }

    [Fact]
    public void Sprites_after_a_page_break_never_share_a_page_with_those_before()
    {
        var b = new SpriteAtlasBuilder(64, padding: 1);
        b.StartNewPage(); // nothing before it: no empty page
        b.Add("coin", 10, 10, Solid(10, 10, 1));
        b.Add("gem", 10, 10, Solid(10, 10, 2));
        b.StartNewPage();
        b.StartNewPage();
        // taller than the others, so without the break it would be packed first, beside them
        b.Add("backdrop", 20, 20, Solid(20, 20, 3));
        b.StartNewPage();
        var atlas = b.Build();
        Assert.Equal(2, atlas.pages.Count);
        Assert.Equal(atlas.Get("coin")!.texture, atlas.Get("gem")!.texture);
        Assert.NotEqual(atlas.Get("coin")!.texture, atlas.Get("backdrop")!.texture);
        // each page as tall as its own shelf, and each sprite's pixels where its rectangle says
        Assert.Equal([12, 22], atlas.pages.Select(p => p.Height));
        foreach (var (name, value) in new[] { ("coin", 1), ("gem", 2), ("backdrop", 3) })
        {
            var s = atlas.Get(name)!;
            var page = atlas.pages.Single(p => p.Id == s.texture.Id);
            Assert.Equal(value, page.Pixels[((int)s.rect.Y * 64 + (int)s.rect.X) * 4]);
        }
    }

    [Fact]
    public void A_page_made_in_bands_is_the_page_made_whole_and_draws_each_sprite_once()
    {
        // two shelves of sprites on one page
        var b = new SpriteAtlasBuilder(128, padding: 2);
        int draws = 0;
        var rng = new Random(3);
        for (int i = 0; i < 8; i++)
        {
            var pixels = new byte[20 * 25 * 4];
            rng.NextBytes(pixels);
            b.Add("d" + i, 20, 25, () => { draws++; return pixels; });
        }
        var page = b.Build().pages.Single();
        var whole = page.Pixels.ToArray();
        Assert.Equal(8, draws);
        var banded = new byte[whole.Length];
        // bands that cut through sprites and their padding rings
        for (int first = 0; first < page.Height; first += 7)
        {
            int count = Math.Min(7, page.Height - first);
            page.MakeRows(first, count, banded.AsSpan(first * 128 * 4, count * 128 * 4));
        }
        Assert.Equal(whole, banded);
        Assert.Equal(16, draws);
    }

    [Fact]
    public void A_drawing_that_fails_or_misses_its_size_leaves_only_its_own_place_blank()
    {
        var b = new SpriteAtlasBuilder(64, padding: 1);
        b.Add("good", 10, 10, () => Solid(10, 10, 200));
        b.Add("throws", 10, 10, () => throw new InvalidOperationException("no paint"));
        b.Add("short", 10, 10, () => Solid(5, 5, 90));
        var atlas = b.Build();
        var page = atlas.pages.Single();
        byte At(string name) { var r = atlas.Get(name)!.rect; return page.Pixels[((int)r.Y * 64 + (int)r.X) * 4]; }
        Assert.Equal(200, At("good"));
        Assert.Equal(0, At("throws"));
        Assert.Equal(0, At("short"));
    }

    [Fact]
    public void The_kit_has_its_sprites_on_one_page_with_slicing_borders()
    {
        var kit = UIKit.Build();
        Assert.Single(kit.pages);
        foreach (var name in new[] { UIKit.White, UIKit.Panel, UIKit.PanelShadow, UIKit.Pill, UIKit.Circle, UIKit.Ring,
                     UIKit.Check, UIKit.Arrow, UIKit.Close, UIKit.Star, UIKit.Lock, UIKit.Plus, UIKit.Gear })
            Assert.NotNull(kit.Get(name));
        Assert.False(kit.Get(UIKit.Panel)!.border.IsZero);
        // A circle is opaque at its centre and clear in its corners.
        var c = kit.Get(UIKit.Circle)!;
        var px = kit.pages[0].Pixels;
        int Alpha(int x, int y) => px[(((int)c.rect.Y + y) * 512 + (int)c.rect.X + x) * 4 + 3];
        Assert.Equal(255, Alpha(64, 64));
        Assert.Equal(0, Alpha(1, 1));
    }
}
