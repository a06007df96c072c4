using Atelier.Engine.Rendering.Images;

namespace Atelier.Game;

/// <summary>The result of a social login.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled, string? RawResult, string? UserId);

/// <summary>The social-network SDK as start-up uses it.</summary>
public interface ISocialSdk
{
    void Init(Action onInitComplete);
    bool IsInitialized { get; }
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>The user id of the current access token; null when logged out.</summary>
    string? CurrentUserId { get; }
    /// <summary>The current access token, which the server checks; null when logged out.</summary>
    string? AccessToken { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    /// <summary>GET "/me/picture": the picture, or an error.</summary>
    void GetPicture(Action<Image?, string?> callback);
    /// <summary>GET "/me?fields=id,first_name": the first name, or an error.</summary>
    void GetFirstName(Action<string?, string?> callback);
}

/// <summary>The desktop has no social network: initialised, never logged in.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() { }
    public bool IsLoggedIn => false;
    public string? CurrentUserId => null;
    public string? AccessToken => null;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
        callback(new SocialLoginResult(null, true, null, null));
    public void GetPicture(Action<Image?, string?> callback) => callback(null, "no social network on this machine");
    public void GetFirstName(Action<string?, string?> callback) => callback(null, "no social network on this machine");
}
