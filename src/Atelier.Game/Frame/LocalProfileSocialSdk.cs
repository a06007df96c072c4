using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>A profile the desktop's social stand-in offers to sign in with.</summary>
public sealed class LocalSocialProfile
{
    /// <summary>The network's user id; stable, so signing in again finds the same account.</summary>
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>A PNG or JPEG file shown as the profile picture; empty for none.</summary>
    public string PicturePath { get; set; } = "";
}

/// <summary>A social network that can sign out.</summary>
public interface ISocialLogout
{
    void LogOut();
}

/// <summary>
/// The desktop's social network: signs in as one local profile and hands over a proof of that identity that the
/// game server's verifier checks (a server without one refuses the login). Like a real network's SDK it keeps its
/// session until sign-out, in a small file holding only the signed-in user id.
/// </summary>
public sealed class LocalProfileSocialSdk : ISocialSdk, ISocialLogout
{
    public const string Provider = "facebook";
    public const string SessionFileName = "social-session";

    readonly LocalSocialProfile _profile;
    readonly Func<string, string> _proofOf;
    readonly string? _sessionPath;

    /// <param name="proofOf">The proof for a user id, from the secret the server's verifier holds.</param>
    /// <param name="sessionPath">Where the session is kept between runs; null keeps it in memory only.</param>
    public LocalProfileSocialSdk(LocalSocialProfile profile, Func<string, string> proofOf, string? sessionPath = null)
    {
        _profile = profile;
        _proofOf = proofOf;
        _sessionPath = sessionPath;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsLoggedIn = RestoreSession();
        IsInitialized = true;
        onInitComplete();
    }

    bool RestoreSession()
    {
        if (_sessionPath is null || !File.Exists(_sessionPath)) return false;
        string kept;
        try { kept = AtomicFile.ReadAllText(_sessionPath).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("social: session file not read, signed out: " + e.Message);
            return false;
        }
        if (string.IsNullOrWhiteSpace(_profile.UserId) || kept != _profile.UserId)
        {
            // another profile's session (or a damaged file) must not sign this profile in
            Log.Warning("social: session file is not this profile's; ignored, signed out");
            return false;
        }
        Log.Info("social: session kept from the last run");
        return true;
    }

    void KeepSession()
    {
        if (_sessionPath is null) return;
        try { AtomicFile.WriteAllText(_sessionPath, _profile.UserId, ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("social: session not kept for the next run: " + e.Message);
        }
    }

    void ForgetSession()
    {
        if (_sessionPath is null) return;
        try { File.Delete(_sessionPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("social: session file not removed: " + e.Message);
        }
    }

    public void ActivateApp() { }
    public bool IsLoggedIn { get; private set; }
    public string? CurrentUserId => IsLoggedIn ? _profile.UserId : null;
    public string? AccessToken => IsLoggedIn ? _proofOf(_profile.UserId) : null;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        if (string.IsNullOrWhiteSpace(_profile.UserId))
        {
            callback(new SocialLoginResult("no local social profile is set up", false, null, null));
            return;
        }
        IsLoggedIn = true;
        KeepSession();
        callback(new SocialLoginResult(null, false, "{\"user_id\":\"" + _profile.UserId + "\"}", _profile.UserId));
    }

    public void LogOut()
    {
        IsLoggedIn = false;
        ForgetSession();
    }

    public void GetPicture(Action<Image?, string?> callback)
    {
        if (!IsLoggedIn || string.IsNullOrEmpty(_profile.PicturePath)) { callback(null, "no picture"); return; }
        try
        {
            var image = ImageDecoder.DecodeOrNull(File.ReadAllBytes(_profile.PicturePath), _profile.PicturePath);
            callback(image, image is null ? "picture unreadable" : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("social picture not read: " + e.Message);
            callback(null, e.Message);
        }
    }

    public void GetFirstName(Action<string?, string?> callback)
    {
        if (!IsLoggedIn || string.IsNullOrEmpty(_profile.Name)) callback(null, "no name");
        else callback(_profile.Name.Split(' ', 2)[0], null);
    }
}
