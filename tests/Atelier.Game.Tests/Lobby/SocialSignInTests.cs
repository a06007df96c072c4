/*
 * Drives the profile's settings panel through social sign-in and sign-out against two local
 * servers, one that verifies proofs with the test's key and one started without a verifier. A test
 * builds a LobbyWorld, logs in as a guest, opens the settings and presses the buttons, then runs
 * frames until the server exchange is idle and the awaited change of token or player shows. The
 * key links both sides: the SDK signs its user id with it and the checking server verifies that
 * proof. AccountElsewhere replaces the session token, so it runs before the world's own login.
 */
using Atelier.Game.Tests.Server;
using Atelier.LocalServer.Game;
using static Atelier.Game.Tests.Lobby.LobbyPopupOrderTests;

namespace Atelier.Game.Tests.Lobby;

/// <summary>
/// Signing in and out from the profile's settings with the desktop's social stand-in, against a server that
/// checks its proofs and one that has no way to.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SocialSignInTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    /// <summary>
    /// Shared by the checking server's verifier and the SDK's proofs. xUnit builds a new instance
    /// per test case, so a proof from one case does not fit the server of another.
    /// </summary>
    readonly byte[] _key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    LocalServerFixture _checking = null!, _plain = null!;

    public async Task InitializeAsync()
    {
        _checking = await LocalServerFixture.StartAsync(social: new SharedSecretSocialVerifier(_key));
        _plain = await LocalServerFixture.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _checking.DisposeAsync();
        await _plain.DisposeAsync();
    }

    /// <summary>
    /// Signs whatever id the SDK asks about with the given key, so passing a key the server does
    /// not hold yields a well-formed proof that fails its check. Without a userId the id is
    /// "local-" plus 12 hex digits of a new Guid, which keeps tests from meeting each other's
    /// accounts.
    /// </summary>
    static LocalProfileSocialSdk StandIn(byte[] key, string? userId = null) => new(new LocalSocialProfile { UserId = userId ?? "local-" + Guid.NewGuid().ToString("N")[..12], Name = "Hana Jewell" },
        id => SharedSecretSocialVerifier.Proof(key, LocalProfileSocialSdk.Provider, id));

    (LobbyWorld world, UIPanelProfile profile) OpenSettings(LocalServerFixture server, ISocialSdk social)
    {
        // The lobby is held back so that the guest login comes first and the panels open on a
        // logged-in player.
        var world = new LobbyWorld(Start, server.BaseUrl, openLobby: false, social: social);
        world.Login();
        world.OpenLobby();
        Press(world, world.Canvas._tglProfile!.rectTransform);
        var profile = world.Canvas._panelProfile!;
        Press(world, Named(world.Canvas._middleView[3], "Card/Settings"));
        Assert.True(profile._settingWindow!.activeSelf);
        // The starting point the tests rely on: a guest sees the sign-in button and not the
        // sign-out one.
        Assert.True(profile._socialLogin!.activeInHierarchy);
        Assert.False(profile._socialLogout!.activeInHierarchy);
        return (world, profile);
    }

    static string Token(LobbyWorld w) => w.Managers.GetComponent<NetworkManager>()!.token;

    [Fact]
    public void A_guest_signs_in_keeping_the_account_and_signs_out_back_to_it()
    {
        var sdk = StandIn(_key);
        var (world, profile) = OpenSettings(_checking, sdk);
        using var _ = world;
        int guestUid = world.Player.uid;
        string guestToken = Token(world);

        Press(world, profile._socialLogin);
        // A new token shows that the reply was applied; waiting for pending to reach zero as well
        // keeps the asserts from running while another request is still under way.
        Assert.True(world.RunUntil(() => Token(world) != guestToken && ServerExchange.For(world.Host.Engine).pending == 0), "no sign-in reply");
        Assert.True(sdk.IsLoggedIn);
        Assert.Equal(LocalProfileSocialSdk.Provider, world.Player.IDPName);
        Assert.Equal(sdk.CurrentUserId, world.Player.IDPId);
        // the social id joined the guest's account: same player, same progress
        Assert.Equal(guestUid, world.Player.uid);
        Assert.True(profile._socialLogout!.activeInHierarchy);
        Assert.False(profile._socialLogin!.activeInHierarchy);

        string socialToken = Token(world);
        Press(world, profile._socialLogout);
        Assert.True(world.RunUntil(() => Token(world) != socialToken && ServerExchange.For(world.Host.Engine).pending == 0), "no sign-out reply");
        Assert.False(sdk.IsLoggedIn);
        Assert.Equal("guest", world.Player.IDPName);
        Assert.Equal(guestUid, world.Player.uid);
        Assert.True(profile._socialLogin.activeInHierarchy);

        // and signing in again finds the same account
        Press(world, profile._socialLogin);
        // The sign-out above left IDPName at "guest", so a different name marks the second sign-in
        // as applied.
        Assert.True(world.RunUntil(() => sdk.IsLoggedIn && world.Player.IDPName != "guest" && ServerExchange.For(world.Host.Engine).pending == 0));
        Assert.Equal(guestUid, world.Player.uid);
    }

    [Theory]
    [InlineData(false)] // a server with no verifier refuses every social sign-in
    [InlineData(true)]  // a proof made with another key is refused too
    public void A_refused_sign_in_says_so_and_stays_the_guest(bool checkingServer)
    {
        // With true the server has a verifier but the proof comes from a fresh key; with false the
        // key is the usual one but the server cannot check it. Both must end in the same refusal.
        var sdk = StandIn(checkingServer ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) : _key);
        var (world, profile) = OpenSettings(checkingServer ? _checking : _plain, sdk);
        using var _ = world;
        int guestUid = world.Player.uid;
        Press(world, profile._socialLogin);
        // The refusal has to undo the SDK's own login too, otherwise the device would count as
        // signed in while the player is still the guest.
        Assert.True(world.RunUntil(() => !sdk.IsLoggedIn && ServerExchange.For(world.Host.Engine).pending == 0 && world.Player.IDPName == "guest"), "still signed in");
        Assert.True(PopupManager.Instance!._noticePopup!.gameObject.activeSelf, "nothing was said");
        Assert.Equal(guestUid, world.Player.uid);
        Assert.True(profile._socialLogin!.activeInHierarchy);
        Assert.False(profile._socialLogout!.activeInHierarchy);
    }

    /// <summary>Logs a second device's guest in and joins <paramref name="socialId"/> to it, as another player did elsewhere.</summary>
    static int AccountElsewhere(LobbyWorld world, string socialId, byte[] key)
    {
        // Kept so it can be put back at the end; the caller's later Login must run as this
        // device's guest, not as the one created here.
        string device = world.Context.DeviceId;
        var network = world.Managers.GetComponent<NetworkManager>()!;
        ResPacketUserLogin? guest = null, joined = null;
        world.Context.DeviceId = "device-elsewhere-" + Guid.NewGuid().ToString("N");
        NetRequestUserLogin.Request("guest", "guest", r => guest = r);
        Assert.True(world.RunUntil(() => guest is not null));
        // The switch request goes out under the new guest's token, which is what ties the social
        // id to that guest.
        network.SetToken(guest!.data!.userInfo.auth_token);
        NetRequestUserLogin.RequestSwitch(LocalProfileSocialSdk.Provider, socialId, r => joined = r,
            proof: SharedSecretSocialVerifier.Proof(key, LocalProfileSocialSdk.Provider, socialId));
        Assert.True(world.RunUntil(() => joined is not null));
        // Joining keeps the uid, so the returned number identifies the account that now owns the
        // social id.
        Assert.Equal(guest.data.userInfo.uid, joined!.data!.userInfo.uid);
        world.Context.DeviceId = device;
        return joined.data.userInfo.uid;
    }

    [Fact]
    public void Signing_in_as_another_players_account_shows_that_accounts_designs_and_signing_out_brings_the_guests_back()
    {
        // Chosen up front because the other device and this world's SDK must use the same id.
        string socialId = "local-" + Guid.NewGuid().ToString("N")[..12];
        var sdk = StandIn(_key, socialId);
        using var world = new LobbyWorld(Start, _checking.BaseUrl, openLobby: false, social: sdk);
        int other = AccountElsewhere(world, socialId, _key);
        world.Login();
        int guestUid = world.Player.uid;
        Assert.NotEqual(other, guestUid);
        // the guest's submitted design, on the device and on the server
        var record = world.Player.userData.contentData.UserEpisodeData[0];
        // Start is 09:00, so the design counts as begun at 06:00 the same day. Its background name
        // serves as the marker that is looked for after each switch.
        record.state = EpisodeState.Complete;
        record.resultPoint = 4.5f;
        record.startTime = Definition.FormatTime(Start.AddHours(-3));
        record.userRingData.background = "guest-design";
        record.userRingData.isTouched = true;
        ResPacketSaveEpisode? saved = null;
        NetRequestSaveEpisode.Request(1, 1, 4.5f, 30, r => saved = r, _ => { });
        Assert.True(world.RunUntil(() => saved is { error_code: 0 }));
        world.OpenLobby();
        Press(world, world.Canvas._tglProfile!.rectTransform);
        var profile = world.Canvas._panelProfile!;
        world.Host.RunSeconds(0.3f);
        Assert.Equal("1", profile._designs!.text);

        Press(world, Named(world.Canvas._middleView[3], "Card/Settings"));
        Press(world, profile._socialLogin);
        Assert.True(world.RunUntil(() => world.Player.uid == other && ServerExchange.For(world.Host.Engine).pending == 0), "not signed in as the other account");
        world.Host.RunSeconds(0.3f);
        // none of the guest's designs under the other player's name
        Assert.Equal("0", profile._designs.text);
        // Checks the background and the state separately, so a record that was only partly
        // replaced is caught as well.
        Assert.DoesNotContain(world.Player.userData.contentData.UserEpisodeData, e => e.userRingData.background == "guest-design" || e.state == EpisodeState.Complete);
        // and what is stored says whose records are whose
        var stored = UserDataStore.Load(world.Prefs).contentData;
        // The stored document names the owner of its main episode list in episodeUid and keeps the
        // guest's list aside under the guest's uid, from where signing out can bring it back.
        Assert.Equal(other, stored.episodeUid);
        var aside = Assert.Single(stored.otherAccounts);
        Assert.Equal(guestUid, aside.uid);
        Assert.Equal("guest-design", aside.userEpisodeData[0].userRingData.background);

        Press(world, profile._socialLogout);
        Assert.True(world.RunUntil(() => world.Player.uid == guestUid && ServerExchange.For(world.Host.Engine).pending == 0), "not back to the guest");
        world.Host.RunSeconds(0.3f);
        Assert.Equal("1", profile._designs.text);
        var back = world.Player.userData.contentData.UserEpisodeData[0];
        Assert.Equal(("guest-design", 4.5f), (back.userRingData.background, back.resultPoint));
        // Either state passes, since a submitted design may turn claimable once its claim wait is
        // over.
        Assert.Contains(back.state, (EpisodeState[])[EpisodeState.Complete, EpisodeState.Finish]);
    }
}

