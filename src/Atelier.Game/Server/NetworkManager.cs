using Atelier.Engine.Logging;
using Atelier.Engine.Net;

namespace Atelier.Game;

/// <summary>
/// The game's gateway to its server: the base URL, the bearer token and the runner every command is posted on.
/// The first manager made registers itself as <see cref="Instance"/>.
/// </summary>
public sealed class NetworkManager
{
    public const string NetworkErrorTitle = "Network Error";

    public static NetworkManager? Instance { get; private set; }

    public URLList ConnectURL = URLList.Release;
    public string[] strURLLists = ["", ""];
    public string URL = "";
    public string mapToolURL = "";
    public RestApi? api;
    public string token = "";

    readonly HttpRunner _http;
    readonly IRoutineHost _host;
    readonly TimeSpan _timeout;

    /// <summary>The popup layer that shows the failure notice.</summary>
    public INoticeSink Notice { get; set; } = new LogNoticeSink();

    /// <summary>
    /// Raised after the notice for every failed post, so whatever waits on the screen (the busy indicator)
    /// can give up even when its command has no failure handler of its own.
    /// </summary>
    public event Action<string>? RequestFailed;

    public NetworkManager(ServerSettings settings, HttpRunner http, IRoutineHost host)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _http = http;
        _host = host;
        _timeout = settings.RequestTimeout > TimeSpan.Zero ? settings.RequestTimeout : HttpRequest.DefaultTimeout;
        ConnectURL = settings.ConnectURL;
        strURLLists = [settings.DevBaseUrl ?? "", settings.ReleaseBaseUrl ?? ""];
        mapToolURL = string.IsNullOrEmpty(settings.MapToolBaseUrl) ? strURLLists[(int)URLList.Release] : settings.MapToolBaseUrl;
        Awake();
    }

    void Awake()
    {
        Instance ??= this;
        api = new RestApi(_http, _timeout);
        api.ErrorCallback += ErrorCallback;
        URL = (int)ConnectURL is >= 0 and < 2 ? strURLLists[(int)ConnectURL] : strURLLists[(int)URLList.Release];
    }

    /// <summary>Unhooks the notice and gives up the singleton slot.</summary>
    public void OnDestroy()
    {
        if (api is not null) api.ErrorCallback -= ErrorCallback;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PostWithoutToken(WebCommandBase cmd)
    {
        api ??= new RestApi(_http, _timeout);
        _host.Run(api.Post(cmd));
    }

    public void PostWithToken(WebCommandBase cmd)
    {
        api ??= new RestApi(_http, _timeout);
        if (string.IsNullOrEmpty(token)) Log.Warning("유저 토큰이 없습니다.");
        _host.Run(api.PostWithToken(cmd, token));
    }

    public void SetToken(string? newToken) => token = newToken ?? "";

    public void ErrorCallback(string error)
    {
        try { Notice.ShowNotice(NetworkErrorTitle, error); }
        catch (Exception e) { Log.Error($"network error notice not shown ({e.Message}): {error}"); }
        try { RequestFailed?.Invoke(error); }
        catch (Exception e) { Log.Error("request failure listener failed: " + e.Message); }
    }
}
