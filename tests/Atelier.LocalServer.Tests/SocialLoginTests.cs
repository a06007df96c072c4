/*
 * Logs in through /auth/login with a facebook identity and checks when the server accepts it:
 * error code 2 without a verifier or with a failed proof, an account otherwise. FakeVerifier
 * stands in for the provider and is handed over in the server options, while Social builds the
 * request body. The last test also follows how a proven id becomes tied to an account.
 */
namespace Atelier.LocalServer.Tests;

/// <summary>A social login needs proof the server can check.</summary>
public sealed class SocialLoginTests
{
    sealed class FakeVerifier : ISocialLoginVerifier
    {
        /// <summary>
        /// The proof is bound to the id: fb-1 passes with proof-of-fb-1 but not with proof-of-fb-2.
        /// </summary>
        public Task<bool> VerifyAsync(string provider, string providerUserId, string proof, CancellationToken cancel) =>
            Task.FromResult(provider == "facebook" && proof == "proof-of-" + providerUserId);
    }

    /// <summary>
    /// A null proof leaves the auth_proof field out altogether. The values go in unescaped, so they
    /// must be plain text without quotes.
    /// </summary>
    static string Social(string id, string? proof) =>
        "{" + TestServer.Common(-1, "device-a") + $",\"auth_platform\":\"facebook\",\"auth_id\":\"{id}\",\"onesignal_player_id\":null" +
        (proof is null ? "" : $",\"auth_proof\":\"{proof}\"") + "}";

    [Theory]
    [InlineData(null)]
    [InlineData("anything")]
    public async Task Without_a_configured_provider_every_social_login_is_refused(string? proof)
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal(2, Wire.Code(await s.PostAsync("/auth/login", Social("fb-1", proof), withToken: false)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("proof-of-fb-2")]
    public async Task A_wrong_or_missing_proof_is_refused(string? proof)
    {
        await using var s = await TestServer.StartAsync(o => o.SocialVerifier = new FakeVerifier());
        Assert.Equal(2, Wire.Code(await s.PostAsync("/auth/login", Social("fb-1", proof), withToken: false)));
    }

    [Fact]
    public async Task A_checked_social_id_joins_the_logged_in_guest_and_finds_it_again()
    {
        await using var s = await TestServer.StartAsync(o => o.SocialVerifier = new FakeVerifier());
        var (guest, token) = await s.LoginAsync("device-a");
        // The guest's token on this call is what lets fb-1 join the existing account.
        var linked = Wire.Ok(await s.PostAsync("/auth/login", Social("fb-1", "proof-of-fb-1"), token));
        Assert.Equal(guest, linked.GetProperty("userInfo").GetProperty("uid").GetInt32());
        var again = Wire.Ok(await s.PostAsync("/auth/login", Social("fb-1", "proof-of-fb-1"), withToken: false));
        Assert.Equal(guest, again.GetProperty("userInfo").GetProperty("uid").GetInt32());
        // Same device but an unseen id: getting another account shows that the device did not
        // decide the match before.
        var fresh = Wire.Ok(await s.PostAsync("/auth/login", Social("fb-9", "proof-of-fb-9"), withToken: false));
        Assert.NotEqual(guest, fresh.GetProperty("userInfo").GetProperty("uid").GetInt32());
    }
}
