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
    readonly byte[] _key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    LocalServerFixture _checking = null!, _plain = null!;
    StartupServices _before = null!;

    public async Task InitializeAsync()
    {
        _checking = await LocalServerFixture.StartAsync(social: new SharedSecretSocialVerifier(_key));
        _plain = await LocalServerFixture.StartAsync();
        _before = StartupServices.Current;
    }

    public async Task DisposeAsync()
    {
        StartupServices.Current = _before;
        await _checking.DisposeAsync();
        await _plain.DisposeAsync();
    }

    LocalProfileSocialSdk StandIn(byte[] key) => new(new LocalSocialProfile { UserId = "local-" + Guid.NewGuid().ToString("N")[..12], Name = "Hana Jewell" },
        id => SharedSecretSocialVerifier.Proof(key, LocalProfileSocialSdk.Provider, id));

    (LobbyWorld world, UIPanelProfile profile) OpenSettings(LocalServerFixture server, ISocialSdk social)
    {
        StartupServices.Current = new StartupServices { social = social };
        var world = new LobbyWorld(Start, server.BaseUrl, openLobby: false);
        world.Login();
        world.OpenLobby();
        Press(world, world.Canvas._tglProfile!.rectTransform);
        var profile = world.Canvas._panelProfile!;
        Press(world, Named(world.Canvas._middleView[3], "Card/Settings"));
        Assert.True(profile._settingWindow!.activeSelf);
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
        Assert.True(world.RunUntil(() => Token(world) != guestToken && LobbyServices.BusyCount == 0), "no sign-in reply");
        Assert.True(sdk.IsLoggedIn);
        Assert.Equal(LocalProfileSocialSdk.Provider, world.Player.IDPName);
        Assert.Equal(sdk.CurrentUserId, world.Player.IDPId);
        // the social id joined the guest's account: same player, same progress
        Assert.Equal(guestUid, world.Player.uid);
        Assert.True(profile._socialLogout!.activeInHierarchy);
        Assert.False(profile._socialLogin!.activeInHierarchy);

        string socialToken = Token(world);
        Press(world, profile._socialLogout);
        Assert.True(world.RunUntil(() => Token(world) != socialToken && LobbyServices.BusyCount == 0), "no sign-out reply");
        Assert.False(sdk.IsLoggedIn);
        Assert.Equal("guest", world.Player.IDPName);
        Assert.Equal(guestUid, world.Player.uid);
        Assert.True(profile._socialLogin.activeInHierarchy);

        // and signing in again finds the same account
        Press(world, profile._socialLogin);
        Assert.True(world.RunUntil(() => sdk.IsLoggedIn && world.Player.IDPName != "guest" && LobbyServices.BusyCount == 0));
        Assert.Equal(guestUid, world.Player.uid);
    }

    [Theory]
    [InlineData(false)] // a server with no verifier refuses every social sign-in
    [InlineData(true)]  // a proof made with another key is refused too
    public void A_refused_sign_in_says_so_and_stays_the_guest(bool checkingServer)
    {
        var sdk = StandIn(checkingServer ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) : _key);
        var (world, profile) = OpenSettings(checkingServer ? _checking : _plain, sdk);
        using var _ = world;
        int guestUid = world.Player.uid;
        Press(world, profile._socialLogin);
        Assert.True(world.RunUntil(() => !sdk.IsLoggedIn && LobbyServices.BusyCount == 0 && world.Player.IDPName == "guest"), "still signed in");
        Assert.True(PopupManager.Instance!._noticePopup!.gameObject.activeSelf, "nothing was said");
        Assert.Equal(guestUid, world.Player.uid);
        Assert.True(profile._socialLogin!.activeInHierarchy);
        Assert.False(profile._socialLogout!.activeInHierarchy);
    }
}
