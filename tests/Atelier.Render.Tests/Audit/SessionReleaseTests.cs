using System.Runtime.CompilerServices;
using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// Over a long session the player goes back and forth between the lobby and the design screen: the screens they have
/// left keep nothing of themselves alive through the managers that outlive them, in the game as composed.
/// </summary>
public sealed class SessionReleaseTests
{
    const double Wait = 120;

    // weak handles are made in frames of their own, so no local of the test keeps the screen alive
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference StartScreen() => new(SceneControlManager.Instance!.currentScene!);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Lobby() => new(UILobbyCanvas.Instance!);

    static void Arrive(HeadlessGame game, E_SCENE scene, string what)
    {
        Assert.True(game.RunUntil(() => game.SceneName == scene.ToString() && SceneControlManager.Instance!.loadSceneCoroutine is null, Wait), what);
        game.Settle(1f);
    }

    [Fact]
    public void The_start_screen_and_earlier_lobbies_are_released_as_the_player_comes_and_goes()
    {
        using var game = new HeadlessGame("en", 540, 960);
        Assert.Null(ScreenTour.States[0].reach(game));
        var start = StartScreen();
        Assert.Null(ScreenTour.States[1].reach(game));
        UIGameCanvas.Instance!.openLobby();
        Arrive(game, E_SCENE.Lobby, "the lobby did not open");

        var lobbies = new List<WeakReference>();
        for (int visit = 0; visit < 3; visit++)
        {
            lobbies.Add(Lobby());
            SceneControlManager.Instance!.LoadSceneAsync(E_SCENE.Game, LoadingType.Indicator, 0, 0);
            Arrive(game, E_SCENE.Game, "the design screen did not open");
            UIGameCanvas.Instance!.openLobby();
            Arrive(game, E_SCENE.Lobby, "the lobby did not open again");
        }
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }

        var kept = new List<string>();
        if (start.IsAlive) kept.Add("the start screen");
        for (int i = 0; i < lobbies.Count; i++) if (lobbies[i].IsAlive) kept.Add($"lobby visit {i + 1}");
        Assert.Empty(kept);
    }
}
