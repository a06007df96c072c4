using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>A player's first launch opens the start screen while the embedded server is still starting.</summary>
public sealed class FirstLaunchTests
{
    [Fact]
    public void What_the_start_scene_posts_before_the_embedded_server_listens_reaches_it_once_it_does()
    {
        using var game = new HeadlessGame("en", 540, 960, waitForServer: false, options: o => o.SamplePromotion = true);
        var analytics = Path.Combine(game.DataDir, "server", "analytics.log");
        string Posted() => File.Exists(analytics) ? File.ReadAllText(analytics) : "";
        // the engagement record of the client's start and the first launch's progress step
        Assert.True(game.RunUntil(() => Posted().Contains("\"user_engagement\"", StringComparison.Ordinal)
            && Posted().Contains("\"step\":0", StringComparison.Ordinal), 60), "first-play reports lost: " + Posted());
        Assert.True(game.RunUntil(() => HxCrossPromotion.Instance is { IsCompleted: true }, 60), "the promotion never answered");
        Assert.True(HxCrossPromotion.Instance!.IsEnable, "the sample promotion was not taken");
    }
}
