/*
 * Checks the painted lobby pictures: that the names used by the game data resolve to a picture,
 * that atlas pages hold the right pixels in the right places, and that a name registered twice
 * keeps its first sprite. LobbyPictures.All gives the paintings and BuildAtlas gives the sprites
 * and pages made from them, so tests compare one against the other. Only the first test loads a
 * scene into the host, which is quit after each test.
 */
using Atelier.Engine.Loop;

namespace Atelier.Game.Tests;

public class LobbyPicturesTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Engine.Quit();

    [Fact]
    public void Every_picture_the_game_data_names_is_registered()
    {
        var atlas = LobbyPictures.BuildAtlas();
        ThumbnailManager thumbnails = null!;
        _host.Scenes.Register("S", s =>
        {
            // The pictures are assigned before the component joins an object, so the manager
            // already has them when it starts.
            thumbnails = new ThumbnailManager();
            LobbyPictures.Assign(thumbnails, atlas);
            s.CreateObject("Thumbnails").AddComponent(thumbnails);
        });
        _host.Scenes.LoadScene("S");
        _host.Step();

        var data = SpecFixtures.Shipped();
        var names = data.specClient.Select(c => c.img)
            .Concat(data.specEpisode.SelectMany(e => new[] { e.bg_img, e.bg_img2 }))
            .Append(ThumbnailManager.ProfileDefault)
            .Distinct();
        Assert.All(names, n => Assert.True(thumbnails.GetThumbnail(n) is not null, n + " has no picture"));
        foreach (var currency in Enum.GetValues<CurrencyType>())
            Assert.NotNull(thumbnails.GetCurrcySmallIcon(currency));
        // Each defined currency has just been shown to have an icon, so 7 is an undefined value,
        // and it must give null instead of throwing.
        Assert.Null(thumbnails.GetCurrcySmallIcon((CurrencyType)7));
        Assert.Null(thumbnails.GetThumbnail("nothing"));
    }

    [Fact]
    public void Pictures_are_painted_only_when_their_page_is_first_drawn_in_their_places()
    {
        var atlas = LobbyPictures.BuildAtlas();
        // every page is made from the paintings, a band of rows at a time, when a screen first draws it (and again
        // should its upload go): no screen holds a page it does not draw, nor a whole copy of one it does
        Assert.All(atlas.pages, p => Assert.True(p.CanRemake && p.UploadOnce && p.MakesRows, p.Name));
        var painted = LobbyPictures.All().ToList();
        foreach (var (name, image) in painted)
        {
            var sprite = atlas.Get(name)!;
            Assert.Equal((image.Width, image.Height), (sprite.width, sprite.height));
        }
        foreach (var name in new[] { LobbyPictures.BackgroundName(3), LobbyPictures.ClientName(5), LobbyPictures.CurrencyBigIconNames[1] })
        {
            var sprite = atlas.Get(name)!;
            var page = atlas.pages.Single(p => p.Id == sprite.texture.Id);
            var want = painted.Single(p => p.name == name).image[37, 51];
            int x = (int)sprite.rect.X + 37, y = (int)sprite.rect.Y + 51;
            // Pixels are stored row by row, four bytes each. On a page 1024 wide, a sprite at
            // (100, 200) puts the sample at (137, 251), which is byte (251 * 1024 + 137) * 4 =
            // 1028644.
            Assert.Equal(new[] { want.R, want.G, want.B, want.A }, page.Pixels.AsSpan((y * page.Width + x) * 4, 4).ToArray());
        }
    }

    [Fact]
    public void Portraits_differ_and_are_round()
    {
        var pictures = LobbyPictures.All().ToDictionary(p => p.name, p => p.image);
        Assert.False(pictures["client_01"].SamePixels(pictures["client_02"]));
        Assert.Equal(0, pictures["client_01"][0, 0].A);       // outside the circle
        Assert.Equal(255, pictures["client_01"][64, 64].A);
    }

    [Fact]
    public void The_first_picture_of_a_name_stays()
    {
        var atlasA = LobbyPictures.BuildAtlas();
        var first = atlasA.Get("client_01")!;
        var second = atlasA.Get("client_02")!;
        // Same name but another picture's area, so the map's entry shows which sprite won. The
        // null in the list must be skipped without an error.
        var renamed = new Atelier.Engine.Sprites.Sprite("client_01", second.texture, second.rect, default, 1024, 1024);
        var map = new Dictionary<string, Atelier.Engine.Sprites.Sprite>();
        SpriteRegistry.Fill(map, [first, renamed, null]);
        Assert.Same(first, map["client_01"]);
    }
}
