using Atelier.Engine.Logging;
using Atelier.Engine.Net;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// The game's gateway to its server: the base URL, the bearer token and the runner every command is posted
/// on, each post a frame-driven task of this manager.
/// </summary>
public sealed class NetworkManager : MonoSingleton<NetworkManager>
{
    public const string NetworkErrorTitle = "Network Error";

    public URLList ConnectURL = URLList.Release;
    public string[] strURLLists = ["", ""];
    public string URL = "";
    public string mapToolURL = "";
    public RestApi? api;
    public string token = "";

    /// <summary>Deployment values; the engine's (<see cref="ServerSettings.For"/>) when the scene sets none.</summary>
    public ServerSettings? settings;

    /// <summary>The HTTP runner; one of the manager's own on the engine's main-thread queue when none is set.</summary>
    public HttpRunner? http;
    bool _ownsHttp;
    TimeSpan _timeout = HttpRequest.DefaultTimeout;

    /// <summary>The popup layer that shows the failure notice.</summary>
    public INoticeSink Notice { get; set; } = new LogNoticeSink();

    /// <summary>
    /// Raised after the notice for every failed post, so whatever waits on the screen (the busy indicator)
    /// can give up even when its command has no failure handler of its own.
    /// </summary>
    public event Action<string>? RequestFailed;

    protected override void Awake()
    {
        base.Awake();
        var s = settings ?? ServerSettings.For(Engine);
        ConnectURL = s.ConnectURL;
        strURLLists = [s.DevBaseUrl ?? "", s.ReleaseBaseUrl ?? ""];
        mapToolURL = string.IsNullOrEmpty(s.MapToolBaseUrl) ? strURLLists[(int)URLList.Release] : s.MapToolBaseUrl;
        _timeout = s.RequestTimeout > TimeSpan.Zero ? s.RequestTimeout : HttpRequest.DefaultTimeout;
        if (http is null)
        {
            http = new HttpRunner(Engine.MainThread);
            _ownsHttp = true;
        }
        api = new RestApi(http, _timeout);
        api.ErrorCallback += ErrorCallback;
        URL = (int)ConnectURL is >= 0 and < 2 ? strURLLists[(int)ConnectURL] : strURLLists[(int)URLList.Release];
    }

    protected override void OnDestroy()
    {
        if (api is not null) api.ErrorCallback -= ErrorCallback;
        if (_ownsHttp) http?.Dispose();
    }

    /// <summary>Whether posts can run: the manager is alive and its object active.</summary>
    public bool CanPost => IsAlive(this) && isActiveAndEnabled;

    public void PostWithoutToken(WebCommandBase cmd) => StartCoroutine(Runner().Post(cmd));

    public void PostWithToken(WebCommandBase cmd)
    {
        if (string.IsNullOrEmpty(token)) Log.Warning("유저 토큰이 없습니다.");
        StartCoroutine(Runner().PostWithToken(cmd, token));
    }

    // before creation has made one (the notice is not hooked to such a runner)
    RestApi Runner() => api ??= new RestApi(http ??= new HttpRunner(Engine.MainThread), _timeout);

    public void SetToken(string? newToken) => token = newToken ?? "";

    public void ErrorCallback(string error)
    {
        try { Notice.ShowNotice(NetworkErrorTitle, error); }
        catch (Exception e) { Log.Error($"network error notice not shown ({e.Message}): {error}"); }
        try { RequestFailed?.Invoke(error); }
        catch (Exception e) { Log.Error("request failure listener failed: " + e.Message); }
    }
}
