namespace Atelier.Game.Tests.Frame;

/// <summary>The desktop social stand-in's session file: what it keeps, and what it refuses to sign in from.</summary>
public sealed class LocalProfileSocialSdkTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "atelier-session-" + Guid.NewGuid().ToString("N"));
    string SessionPath => Path.Combine(_folder, LocalProfileSocialSdk.SessionFileName);

    public LocalProfileSocialSdkTests() => Directory.CreateDirectory(_folder);
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The proof function is a plain prefix, so the expected token can be worked out from the user
    /// id.
    /// </summary>
    LocalProfileSocialSdk Sdk(string userId = "local-hana") =>
        new(new LocalSocialProfile { UserId = userId, Name = "Hana Jewell" }, id => "proof:" + id, SessionPath);

    /// <summary>
    /// Checks that Init has called back by the time it returns, then hands back the same object so
    /// that calls can be chained.
    /// </summary>
    static LocalProfileSocialSdk Started(LocalProfileSocialSdk sdk)
    {
        bool done = false;
        sdk.Init(() => done = true);
        Assert.True(done && sdk.IsInitialized);
        return sdk;
    }

    [Fact]
    public void A_sign_in_is_kept_for_the_next_run_and_a_sign_out_forgets_it()
    {
        var first = Started(Sdk());
        Assert.False(first.IsLoggedIn);
        first.LogInWithReadPermissions(["public_profile"], r => Assert.Null(r.Error));
        // The file holds the bare user id; the second object has to get its token from the proof
        // function.
        Assert.Equal("local-hana", File.ReadAllText(SessionPath));

        var second = Started(Sdk());
        Assert.True(second.IsLoggedIn);
        Assert.Equal(("local-hana", "proof:local-hana"), (second.CurrentUserId, second.AccessToken));

        second.LogOut();
        Assert.False(File.Exists(SessionPath));
        Assert.False(Started(Sdk()).IsLoggedIn);
    }

    [Theory]
    [InlineData("local-someone-else")]   // another profile's session
    [InlineData("")]                     // emptied
    [InlineData("\0\u0001\u00ff garbage")] // damaged
    public void A_session_that_is_not_this_profiles_signs_nobody_in(string kept)
    {
        // Written before the object is built, as if an earlier run had left it there.
        File.WriteAllText(SessionPath, kept);
        var sdk = Started(Sdk());
        Assert.False(sdk.IsLoggedIn);
        Assert.Null(sdk.AccessToken);
    }
}
