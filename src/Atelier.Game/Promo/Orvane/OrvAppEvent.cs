using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Net;
using Atelier.Engine.Objects;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Engine.Tasks;
using Orvane.Analytics.Data;

namespace Orvane.Analytics;

/// <summary>
/// The first-play analytics client: one JSON POST per report to the analytics endpoint, fire-and-forget.
/// Its state is static; the component only carries the posts as frame-driven tasks.
/// </summary>
public sealed class OrvAppEvent : Component
{
    public const string Path = "/index.php";
    public const string NotReachable = "NetworkReachability is not reachable";

    /// <summary>The endpoint: the analytics host of the running game's settings followed by "/index.php".</summary>
    public static string baseURL => (Running is { } live ? Atelier.Game.PromoSettings.For(live.Engine).analyticsHost : "").TrimEnd('/') + Path;
    public static OrvAppEvent? Instance { get; private set; }
    public static string? token { get; private set; }
    public static string uid { get; private set; } = "";

    /// <summary>The device's unique identifier, as the running game knows it.</summary>
    internal static string DeviceId => Running is { } live ? Atelier.Game.TextDeviceID.DeviceIdOf(live.Engine) : "";

    HttpRunner? _http;

    // A carrier left by a game that has quit (tests run several in one process) counts as none.
    static OrvAppEvent? Running => EngineObject.IsAlive(Instance) && Instance.gameObject.Engine is { HasQuit: false } ? Instance : null;

    public static void Initialize(string? clientToken, string? userId)
    {
        if (Running is null)
        {
            var scene = Atelier.Game.BIManager.Instance?.gameObject.scene;
            if (scene is null)
            {
                Log.Error("analytics client needs a running scene");
                return;
            }
            var carrier = scene.CreateObject("OrvappEvent");
            Instance = carrier.AddComponent<OrvAppEvent>();
            DontDestroyOnLoad(carrier);
        }
        token = clientToken;
        uid = userId ?? "";
        var req = new InitializeReq(token ?? "", uid) { event_name = "user_engagement", event_params = "" };
        Instance!.StartCoroutine(Instance.Post(baseURL, RecordJson.ToDocument(req), null));
    }

    public static void ReportProgress(int step, Action<bool, string>? callback = null)
    {
        if (!CheckUsable()) return;
        var req = new ProgressReq(token!, uid) { event_name = "progress", event_params = new ProgressData { step = step } };
        Instance!.StartCoroutine(Instance.Post(baseURL, RecordJson.ToDocument(req), callback));
    }

    public static void ReportAdImpression(AdType type, Action<bool, string>? callback = null)
    {
        if (!CheckUsable()) return;
        var req = new AdImpressionReq(token!, uid) { event_name = "ad_impression", event_params = new AdImpressionData { type = type.ToString() } };
        Instance!.StartCoroutine(Instance.Post(baseURL, RecordJson.ToDocument(req), callback));
    }

    public static void LogAction(string actionName, string actionParam, Action<bool, string>? callback = null)
    {
        if (!CheckUsable()) return;
        var req = new ActionReq(token!, uid) { event_name = actionName ?? "", event_params = actionParam ?? "" };
        Instance!.StartCoroutine(Instance.Post(baseURL, RecordJson.ToDocument(req), callback));
    }

    public static bool CheckUsable()
    {
        if (Running is not null && !string.IsNullOrEmpty(token)) return true;
        Log.Error("Initialize 를 먼저 수행하세요.");
        return false;
    }

    public IEnumerator Post(string url, string paramsJson, Action<bool, string>? callback)
    {
        // the game server's reachability check; none counts as reachable
        if (Atelier.Game.GameServices.For(Engine).Get<IReachabilityVerifier>() is { Status: ReachabilityStatus.Offline })
        {
            callback?.Invoke(false, NotReachable);
            yield break;
        }
        _http ??= new HttpRunner(Engine.MainThread, Atelier.Game.PromoSettings.For(Engine).analyticsHandler);
        // No time-out of its own: the report waits as long as the connection does.
        var handle = _http.PostJson(url, paramsJson, timeout: TimeSpan.Zero);
        yield return new WaitUntil(() => handle.IsDone);
        var result = handle.Result;
        if (result is null || !result.IsSuccess)
            callback?.Invoke(false, (result?.StatusCode ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        else callback?.Invoke(true, result.Text);
    }

    public void SetDonDestory() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy() => _http?.Dispose();
}
