/*
 * Drives the headless game through three starts on one data folder: a guest signs in, the next
 * start signs in by itself and signs out, and the last start must offer the guest's choices again.
 * The test body walks the screens with ReachLobby and OpenSettings, in that order, since the
 * settings are opened from the lobby's tabs. StartsByItself covers a start that needs no press.
 * The account id and social id from the first run are carried over as the expected values of the
 * second.
 */
using Atelier.Engine.UI;
using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// A social sign-in made from the profile's settings outlives a restart of the game on the same data folder, and a
/// sign-out does too: the next start is the guest's again.
/// </summary>
public sealed class SocialSessionTests
{
    /// <summary>
    /// Looked up on each access, so no manager is held over from one game to the next.
    /// </summary>
    static PlayerDataManager Player => PlayerDataManager.Instance!;

    /// <summary>
    /// Ends in the lobby with its guide out of the way, whether start-up opened the design screen
    /// or the lobby. Pass pressDesign only when the start screen waits for a press.
    /// </summary>
    static void ReachLobby(HeadlessGame game, bool pressDesign)
    {
        if (pressDesign)
            foreach (var (name, reach) in ScreenTour.States.Take(2)) Assert.True(reach(game) is null, name);
        // The scene name alone is not enough: the load coroutine must also have ended before
        // anything is pressed.
        Assert.True(game.RunUntil(() => game.SceneName is nameof(E_SCENE.Game) or nameof(E_SCENE.Lobby) && SceneControlManager.Instance!.loadSceneCoroutine is null, 60),
            "start-up did not open a screen");
        game.Settle(1f);
        if (game.SceneName == nameof(E_SCENE.Game))
        {
            UIGameCanvas.Instance!.openLobby();
            Assert.True(game.RunUntil(() => game.SceneName == nameof(E_SCENE.Lobby) && UILobbyCanvas.Instance is not null && SceneControlManager.Instance!.loadSceneCoroutine is null, 60),
                "the lobby did not open");
            game.Settle(1.5f);
        }
        // the first visit's guide stands over the tabs until it is done
        var guide = UILobbyCanvas.Instance!._lobbyTutorialGuid;
        // StepCount bounds the presses, so a guide that fails to advance cannot loop forever. A
        // missing guide, or a negative shownStep, ends the loop at once.
        for (int i = 0; i < LobbyTutorialGuid.StepCount && guide is { shownStep: >= 0 }; i++)
        {
            game.Press(guide._tutorialBtns[guide.shownStep]!);
            game.Settle();
        }
    }

    static UIPanelProfile OpenSettings(HeadlessGame game)
    {
        var canvas = UILobbyCanvas.Instance!;
        game.Press(canvas._tglProfile!.rectTransform);
        game.Settle();
        game.Press(canvas._middleView[3]!.Find("Card/Settings")!);
        game.Settle();
        var profile = canvas._panelProfile!;
        Assert.True(profile._settingWindow!.activeSelf, "the settings window did not open");
        return profile;
    }

    /// <summary>Runs a start on its own, failing if the start screen ever offers a button to press.</summary>
    static void StartsByItself(HeadlessGame game)
    {
        bool offered = false;
        Assert.True(game.RunUntil(() =>
        {
            // The flag is sticky: buttons seen at one check and gone by the next still fail the
            // test. Before a scene exists the pattern does not match and nothing is recorded.
            if (SceneControlManager.Instance?.currentScene is FirstScene first)
                offered |= first._designBtn!.activeInHierarchy || first._socialBtn!.activeInHierarchy;
            return game.SceneName is nameof(E_SCENE.Game) or nameof(E_SCENE.Lobby);
        }, 60), "start-up did not go on by itself");
        Assert.False(offered, "the start screen offered its buttons to a signed-in player");
    }

    [Fact]
    public void A_sign_in_is_kept_across_a_restart_until_the_player_signs_out()
    {
        // The random name keeps runs apart, while all three games share this path.
        string data = Path.Combine(Path.GetTempPath(), $"atelier-social-{Guid.NewGuid():N}");
        try
        {
            int uid;
            string socialId;
            using (var game = new HeadlessGame("en", 540, 960, data))
            {
                ReachLobby(game, pressDesign: true);
                uid = Player.uid;
                var profile = OpenSettings(game);
                Assert.True(profile._socialHint!.activeInHierarchy, "a guest is not invited to sign in");
                game.Press(profile._socialLogin!);
                // Waits for the exchange with the server to empty as well as for the new provider,
                // because this game is disposed a few lines on.
                Assert.True(game.RunUntil(() => Player.IDPName == LocalProfileSocialSdk.Provider && ServerExchange.For(game.Host.Engine).pending == 0), "no sign-in");
                socialId = Player.IDPId;
                // Signing in keeps the guest's account rather than switching to another.
                Assert.Equal(uid, Player.uid);
                Assert.False(profile._socialHint.activeInHierarchy, "a signed-in player is still invited to sign in");
            }

            // signed in: no button to press, the social identity logs in and finds the same account
            using (var game = new HeadlessGame("en", 540, 960, data))
            {
                StartsByItself(game);
                Assert.Equal((LocalProfileSocialSdk.Provider, socialId, uid), (Player.IDPName, Player.IDPId, Player.uid));
                Assert.True(StartupServices.For(game.Host.Engine).social.IsLoggedIn);

                // StartsByItself may return while the scene is still loading, so this waits again,
                // without pressing.
                ReachLobby(game, pressDesign: false);
                var profile = OpenSettings(game);
                Assert.True(profile._socialLogout!.activeInHierarchy, "the settings window does not offer a sign-out");
                Assert.False(profile._socialHint!.activeInHierarchy, "a signed-in player is invited to sign in");
                game.Press(profile._socialLogout);
                Assert.True(game.RunUntil(() => Player.IDPName == "guest" && ServerExchange.For(game.Host.Engine).pending == 0), "no sign-out");
                Assert.True(profile._socialHint.activeInHierarchy, "a signed-out player is not invited to sign in again");
            }

            // signed out: the guest's start again
            using (var game = new HeadlessGame("en", 540, 960, data))
            {
                Assert.True(game.RunUntil(() => SceneControlManager.Instance?.currentScene is FirstScene { _designBtn.activeInHierarchy: true, _socialBtn.activeInHierarchy: true }, 40),
                    "the start screen did not offer guest play and a sign-in");
                Assert.False(StartupServices.For(game.Host.Engine).social.IsLoggedIn);
                Assert.Equal("guest", Player.IDPName);
            }
        }
        finally { HeadlessGame.DeleteFolder(data); }
    }
}
