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
        Assert.Null(thumbnails.GetCurrcySmallIcon((CurrencyType)7));
        Assert.Null(thumbnails.GetThumbnail("nothing"));
    }

    [Fact]
    public void Episode_backgrounds_are_painted_only_when_their_page_is_first_drawn()
    {
        var atlas = LobbyPictures.BuildAtlas();
        var bg = atlas.Get(LobbyPictures.BackgroundName(3))!;
        var page = atlas.pages.Single(p => p.Id == bg.texture.Id);
        // the lobby's backgrounds have a page of their own, made from their painting when first drawn (and again
        // should its upload go): the design screen holds none of it
        Assert.True(page.CanRemake && page.UploadOnce);
        Assert.All(atlas.pages.Where(p => p.Id != page.Id), p => Assert.False(p.CanRemake));
        var painted = LobbyPictures.All().Single(p => p.name == LobbyPictures.BackgroundName(3)).image;
        int x = (int)bg.rect.X + 37, y = (int)bg.rect.Y + 101;
        var shown = page.Pixels.AsSpan(((y * page.Width) + x) * 4, 4).ToArray();
        var want = painted[37, 101];
        Assert.Equal(new[] { want.R, want.G, want.B, want.A }, shown);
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
        var renamed = new Atelier.Engine.Sprites.Sprite("client_01", second.texture, second.rect, default, 1024, 1024);
        var map = new Dictionary<string, Atelier.Engine.Sprites.Sprite>();
        SpriteRegistry.Fill(map, [first, renamed, null]);
        Assert.Same(first, map["client_01"]);
    }
}
