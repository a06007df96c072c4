using System.Numerics;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>
/// The pictures the game data names, drawn in code: client portraits, the lobby's episode backgrounds,
/// the default profile picture and the three small currency icons.
/// </summary>
public static class LobbyPictures
{
    public const int ClientCount = 16;
    public const int BackgroundCount = 8;
    public const int SecondBackgroundCount = 4;

    public static string ClientName(int n) => $"client_{n:00}";
    public static string BackgroundName(int n) => $"lobby_bg_{n:00}";
    public static string SecondBackgroundName(int n) => $"lobby_bg2_{n:00}";
    public static readonly string[] CurrencyIconNames = ["icon_gold_s", "icon_token_s", "icon_cash_s"];
    /// <summary>The same icons drawn for the reward popup's large display, so they stay sharp there.</summary>
    public static readonly string[] CurrencyBigIconNames = ["icon_gold_l", "icon_token_l", "icon_cash_l"];
    public const int SmallIconSize = 64;
    public const int BigIconSize = 192;

    static readonly Rgba32[] Pastels =
    [
        new(0xF4, 0xD6, 0xCC), new(0xD8, 0xE2, 0xDC), new(0xFF, 0xE5, 0xD9), new(0xC9, 0xD6, 0xEA),
        new(0xE8, 0xD5, 0xEE), new(0xF7, 0xE1, 0xAE), new(0xCD, 0xE7, 0xE4), new(0xF2, 0xC6, 0xD1),
    ];
    static readonly Rgba32[] Skin = [new(0xF1, 0xC2, 0x9B), new(0xE0, 0xAC, 0x69), new(0xC6, 0x86, 0x42), new(0x8D, 0x5A, 0x3B), new(0xFF, 0xDB, 0xC0)];
    static readonly Rgba32[] Hair = [new(0x2B, 0x1B, 0x17), new(0x6A, 0x4E, 0x42), new(0xB5, 0x82, 0x4E), new(0xD9, 0xC0, 0x8C), new(0x9A, 0x9A, 0xA0), new(0x5A, 0x2E, 0x2E)];

    /// <summary>Every picture, as (name, image), in a fixed order.</summary>
    public static IEnumerable<(string name, Image image)> All() =>
        Makers().Select(m => (m.name, m.make()));

    /// <summary>Every picture's name, in the order of <see cref="All"/>, without painting any.</summary>
    public static IEnumerable<string> Names() => Makers().Select(m => m.name);

    public const int PortraitSize = 128;

    // each picture with its size, so an atlas can place it before painting it
    static IEnumerable<(string name, int width, int height, Func<Image> make)> Makers()
    {
        for (var n = 1; n <= ClientCount; n++) { var k = n; yield return (ClientName(k), PortraitSize, PortraitSize, () => Portrait(k)); }
        for (var n = 1; n <= BackgroundCount; n++) { var k = n; yield return (BackgroundName(k), BackgroundWidth, BackgroundHeight, () => Background(k)); }
        for (var n = 1; n <= SecondBackgroundCount; n++) { var k = n; yield return (SecondBackgroundName(k), BackgroundWidth, BackgroundHeight, () => Pattern(k)); }
        yield return (ThumbnailManager.ProfileDefault, PortraitSize, PortraitSize, DefaultProfile);
        foreach (var (names, size) in new[] { (CurrencyIconNames, SmallIconSize), (CurrencyBigIconNames, BigIconSize) })
        {
            yield return (names[0], size, size, () => Coin(size, new(0xF2, 0xC1, 0x4E), new(0xC9, 0x8B, 0x1E)));
            yield return (names[1], size, size, () => Gem(size, new(0x6F, 0xA8, 0xDC), new(0x3D, 0x6E, 0xA8)));
            yield return (names[2], size, size, () => Gem(size, new(0xE5, 0x7C, 0xA0), new(0xB0, 0x45, 0x6E), octagon: true));
        }
    }

    /// <summary>Builds the pictures into one atlas.</summary>
    public static SpriteAtlas BuildAtlas()
    {
        var builder = new SpriteAtlasBuilder(1024, 2, "lobby-pictures");
        var makers = Makers().ToList();
        // Pages by where they show: the small coins on the design screen's bar, the portraits and large coins on its
        // result popups as well, the episode backgrounds in the lobby's lists alone. A screen then holds on the GPU the
        // pages it draws, not the lobby's backgrounds. Each page is painted when a screen first draws it, a band of
        // rows at a time, so none is held whole on the CPU.
        void Add(IEnumerable<(string name, int width, int height, Func<Image> make)> pictures)
        {
            foreach (var (name, width, height, make) in pictures) builder.Add(name, width, height, () => make().Pixels);
        }
        Add(makers.Where(p => CurrencyIconNames.Contains(p.name)));
        builder.StartNewPage();
        Add(makers.Where(p => !CurrencyIconNames.Contains(p.name) && !IsBackground(p.name)));
        builder.StartNewPage();
        Add(makers.Where(p => IsBackground(p.name)));
        var atlas = builder.Build();
        // only ever drawn as sprites: the window keeps the pages on the GPU alone
        foreach (var page in atlas.pages) page.UploadOnce = true;
        return atlas;
    }

    static bool IsBackground(string name) => name.StartsWith("lobby_bg", StringComparison.Ordinal);

    /// <summary>Fills the registry's picture arrays from <paramref name="atlas"/>.</summary>
    public static void Assign(ThumbnailManager manager, SpriteAtlas atlas)
    {
        // by name only: painting every picture again just to list them doubled the start scene's build
        manager._thumbnailImages = Names().Select(atlas.Get).Where(s => s is not null).ToArray();
        manager._currencySmallImages = CurrencyIconNames.Select(atlas.Get).ToArray();
    }

    static Image Portrait(int n)
    {
        var image = new Image(PortraitSize, PortraitSize);
        Rgba32 back = Pastels[(n * 3) % Pastels.Length], skin = Skin[(n * 7) % Skin.Length], hair = Hair[(n * 5) % Hair.Length];
        var shirt = Rgba32.Lerp(Pastels[(n * 5 + 2) % Pastels.Length], new Rgba32(0x40, 0x30, 0x50), 0.45f);
        var longHair = n % 2 == 0;
        Paint(image, p =>
        {
            var c = back;
            var shoulders = Ellipse(p, new(64, 128), 46, 34);
            if (shoulders < 0) c = shirt;
            if (longHair && Ellipse(p, new(64, 66), 34, 42) < 0 && p.Y > 50) c = hair;
            if (Ellipse(p, new(64, 96), 12, 14) < 0) c = skin;                 // neck
            if (Ellipse(p, new(64, 56), 26, 30) < 0) c = skin;                 // face
            if (Ellipse(p, new(64, 44), 29, 22) < 0 && p.Y < 44 + (longHair ? 0 : 4)) c = hair;
            if (Ellipse(p, new(54, 60), 2.5f, 3) < 0 || Ellipse(p, new(74, 60), 2.5f, 3) < 0) c = new Rgba32(0x3A, 0x2B, 0x3F);
            return CircleMask(p, 64, c);
        });
        return image;
    }

    public const int BackgroundWidth = 256, BackgroundHeight = 160;

    static Image Background(int n)
    {
        var image = new Image(BackgroundWidth, BackgroundHeight);
        Rgba32 top = Pastels[n % Pastels.Length], bottom = Rgba32.Lerp(Pastels[(n + 3) % Pastels.Length], new Rgba32(255, 255, 255), 0.3f);
        var random = new Random(n * 131);
        var lights = Enumerable.Range(0, 9).Select(_ => (new Vector2(random.Next(256), random.Next(160)), 6f + random.Next(18))).ToArray();
        Paint(image, p =>
        {
            var c = Rgba32.Lerp(top, bottom, p.Y / 160f);
            foreach (var (centre, radius) in lights)
            {
                var d = Vector2.Distance(p, centre);
                if (d < radius) c = Rgba32.Lerp(c, new Rgba32(255, 255, 255), 0.35f * (1 - d / radius));
            }
            return c;
        });
        return image;
    }

    static Image Pattern(int n)
    {
        var image = new Image(BackgroundWidth, BackgroundHeight);
        Rgba32 a = Pastels[(n * 2) % Pastels.Length], b = Rgba32.Lerp(a, new Rgba32(255, 255, 255), 0.5f);
        Paint(image, p => n % 2 == 0
            ? (((int)(p.X + p.Y) / 16) % 2 == 0 ? a : b)
            : (Vector2.Distance(new(p.X % 24, p.Y % 24), new(12, 12)) < 5 ? a : b));
        return image;
    }

    static Image DefaultProfile()
    {
        var image = new Image(PortraitSize, PortraitSize);
        var light = new Rgba32(0xE6, 0xE6, 0xE6);
        Paint(image, p =>
        {
            var c = new Rgba32(0xB8, 0xB8, 0xB8);
            if (Ellipse(p, new(64, 52), 24, 26) < 0 || Ellipse(p, new(64, 124), 44, 36) < 0) c = light;
            return CircleMask(p, 64, c);
        });
        return image;
    }

    // Icons are drawn on a 64-unit design grid scaled to the picture; every edge is blended over one pixel, so the
    // outline stays smooth at the size the icon is shown.
    static Image Coin(int size, Rgba32 face, Rgba32 rim)
    {
        var image = new Image(size, size);
        float unit = size / 64f;
        var highlight = Rgba32.Lerp(face, new Rgba32(255, 255, 255), 0.25f);
        Paint(image, p =>
        {
            var d = Vector2.Distance(p, new(size / 2f, size / 2f)) / unit;
            var c = Edge(highlight, face, d - 20, unit);
            c = Edge(c, rim, d - 24, unit);
            return Cover(c, d - 30, unit);
        });
        return image;
    }

    // an octagon reads as a cut stone at icon size where a plain square reads as a box
    static Image Gem(int size, Rgba32 face, Rgba32 edge, bool octagon = false)
    {
        var image = new Image(size, size);
        float unit = size / 64f;
        var lit = Rgba32.Lerp(face, new Rgba32(255, 255, 255), 0.3f);
        var table = Rgba32.Lerp(face, new Rgba32(255, 255, 255), 0.45f);
        Paint(image, p =>
        {
            var q = Vector2.Abs(p / unit - new Vector2(32, 32));
            var upper = p.Y / unit < 28;
            float d = octagon ? MathF.Max(MathF.Max(q.X, q.Y) - 26, (q.X + q.Y) * 0.7071f - 26) : ((q.X + q.Y) - 28) * 0.7071f;
            var c = upper ? lit : face;
            // a table facet on top of the cut
            if (octagon) c = Edge(table, c, MathF.Max(MathF.Max(q.X, q.Y + 4) - 13, (q.X + q.Y) * 0.7071f - 13), unit);
            c = Edge(c, edge, d + 5, unit);
            return Cover(c, d, unit);
        });
        return image;
    }

    // inside (distance < 0) the first colour, outside the second, blended across one pixel of the picture
    static Rgba32 Edge(Rgba32 inside, Rgba32 outside, float distance, float unit) =>
        Rgba32.Lerp(inside, outside, Math.Clamp(distance * unit + 0.5f, 0f, 1f));

    static Rgba32 Cover(Rgba32 c, float distance, float unit)
    {
        var alpha = Math.Clamp(0.5f - distance * unit, 0f, 1f);
        return new Rgba32(c.R, c.G, c.B, (byte)(c.A * alpha));
    }

    static void Paint(Image image, Func<Vector2, Rgba32> shade)
    {
        for (var row = 0; row < image.Height; row++)
            for (var x = 0; x < image.Width; x++)
                image[x, row] = shade(new Vector2(x + 0.5f, row + 0.5f));
    }

    static float Ellipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        var q = (p - centre) / new Vector2(rx, ry);
        return q.Length() - 1f;
    }

    // Round pictures: transparent outside the circle, with a one-pixel soft edge.
    static Rgba32 CircleMask(Vector2 p, float radius, Rgba32 c)
    {
        var d = Vector2.Distance(p, new(radius, radius)) - (radius - 1);
        var alpha = Math.Clamp(1f - d, 0f, 1f);
        return new Rgba32(c.R, c.G, c.B, (byte)(c.A * alpha));
    }
}
