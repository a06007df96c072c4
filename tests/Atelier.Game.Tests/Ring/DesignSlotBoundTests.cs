using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>The local server bounds a design's experience by the most slots a design can have; the catalogue decides those.</summary>
public class DesignSlotBoundTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    [Fact]
    public void The_servers_design_bounds_cover_every_shank_and_bezel_of_the_catalogue()
    {
        using var w = new RingWorld(shipped.Content);
        var bounds = new Atelier.LocalServer.EconomySettings();
        var shanks = PartRecipes.Shanks.Keys.Select(k => RingModels.CreateShank(k)!).ToList();
        var bezels = PartRecipes.Bezels.Keys.Select(k => RingModels.CreateBezel(k)!).ToList();
        Assert.Equal(bounds.DesignMaxBezels, shanks.Max(s => s._bezelHolder.Count));
        Assert.Equal(bounds.DesignMaxAccentGroups, shanks.Max(s => s._accent.Count));
        Assert.Equal(bounds.DesignMaxStoneGroupsPerBezel, bezels.Max(b => b._center.Count));
    }
}
