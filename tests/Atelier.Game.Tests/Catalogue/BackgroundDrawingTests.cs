using Atelier.Engine.Loop;
using Atelier.Engine.UI;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>Full-size backgrounds are drawn when a screen first shows them, not all at start-up.</summary>
public sealed class BackgroundDrawingTests
{
    public static TheoryData<string> Names() => new(BackgroundRecipes.All.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_background_is_drawn_at_the_size_its_texture_is_made_for(string name)
    {
        var image = BackgroundRecipes.All[name].Draw();
        Assert.Equal((BackgroundRecipes.Width, BackgroundRecipes.Height), (image.Width, image.Height));
    }

    [Fact]
    public void Filling_the_catalogue_draws_no_background_and_showing_one_draws_only_it()
    {
        var content = CatalogueContent.Build(null);
        Assert.Equal(0, content.Backgrounds.MadeCount);
        var host = new EngineHost();
        try
        {
            host.Scenes.Register("FirstScene", scene => CatalogueFactory.Create(scene, content, SpecFixtures.Shipped()));
            host.Scenes.LoadScene("FirstScene");
            host.Step();
            var list = PartList.Instance!;
            Assert.Equal(BackgroundRecipes.All.Count, list._ingameBg.Count);
            Assert.Equal(0, content.Backgrounds.MadeCount);

            // what the backend reads when the sprite is first drawn
            var marble = list._ingameBg.Single(b => b.name == "bg_mb_green_1")._background!;
            var texture = UITexture.Find(marble.texture.Id)!;
            Assert.Equal(BackgroundRecipes.All["bg_mb_green_1"].Draw().Pixels, texture.Pixels);
            // the texture's copy is the only one: the backend lets it go once uploaded
            Assert.Equal(0, content.Backgrounds.MadeCount);
            Assert.True(texture.UploadOnce && texture.CanRemake);
        }
        finally { host.Engine.Quit(); }
    }
}
