/*
 * Carries a typed request to the game server and turns the reply text back into T. The MakeForm
 * variants fill the command through Make and fix its full address at that moment from the
 * NetworkManager. DoCallback parses and checks the reply body and calls OnComplete only for a
 * usable one; a false result marks the reply as failed, and DoHttpErrorCallback passes a failure
 * text on to OnHttpError.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>A command whose reply is read into <typeparamref name="T"/> and handed to the caller unchanged.</summary>
public sealed class WebCommand<T> : WebCommandBase where T : ResPacketBase
{
    public delegate void NetReqCompleteHandler(T res);
    public delegate void NetReqHttpErrorHandler(string httpError);

    public NetReqCompleteHandler? OnComplete;
    public NetReqHttpErrorHandler? OnHttpError;
    public ReqPacketBase? req;
    public string subUrl = "";
    /// <summary>
    /// When set, the property name the reply body is wrapped in before it is read; when empty, the
    /// body is read as it came.
    /// </summary>
    public string packetShell = "";

    public override string SubUrl => subUrl;

    /// <summary>
    /// Base address and subUrl are joined as they stand, with no slash put between them.
    /// </summary>
    public static WebCommand<T> MakeForm(string subUrl, ReqPacketBase req, NetReqCompleteHandler? callback,
        NetReqHttpErrorHandler? httpErrorCallback = null, string packetShell = "") =>
        Make(subUrl, req, callback, httpErrorCallback, packetShell).MakeParam(BaseUrl(m => m.URL) + subUrl);

    /// <summary>Always the live server, whatever the build's choice.</summary>
    public static WebCommand<T> MakeForm_Live(string subUrl, ReqPacketBase req, NetReqCompleteHandler? callback,
        NetReqHttpErrorHandler? httpErrorCallback = null, string packetShell = "") =>
        Make(subUrl, req, callback, httpErrorCallback, packetShell)
            .MakeParam(BaseUrl(m => m.strURLLists[(int)URLList.Release]) + subUrl);

    public static WebCommand<T> MakeForm_MapTool(string subUrl, ReqPacketBase req, NetReqCompleteHandler? callback,
        NetReqHttpErrorHandler? httpErrorCallback = null, string packetShell = "") =>
        Make(subUrl, req, callback, httpErrorCallback, packetShell).MakeParam(BaseUrl(m => m.mapToolURL) + subUrl);

    static WebCommand<T> Make(string subUrl, ReqPacketBase req, NetReqCompleteHandler? callback,
        NetReqHttpErrorHandler? httpErrorCallback, string packetShell) => new()
    {
        subUrl = subUrl,
        req = req,
        OnComplete = callback,
        OnHttpError = httpErrorCallback,
        packetShell = packetShell ?? "",
    };

    // without a manager the address is unusable and the post fails like any unreachable host
    static string BaseUrl(Func<NetworkManager, string?> pick) =>
        NetworkManager.Instance is { } manager && Atelier.Engine.Objects.EngineObject.IsAlive(manager) ? pick(manager) ?? "" : "";

    /// <summary>
    /// Returns the command itself so the factories can chain it onto Make.
    /// </summary>
    public WebCommand<T> MakeParam(string url)
    {
        URL = url;
        return this;
    }

    public override ReqPacketBase? GetReqPacketBase() => req;

    /// <summary>
    /// True means the reply was usable, even when no OnComplete handler is set.
    /// </summary>
    public override bool DoCallback(string jsonData)
    {
        string text = packetShell.Length > 0 ? WrapInShell(jsonData) : jsonData;
        // A body of "null" parses without error but gives no object, so it is turned away here
        // too.
        if (!RecordJson.TryFromWire<T>(text, out var reply, out var error) || reply is null)
        {
            Log.Error($"reply of {subUrl} does not fit {typeof(T).Name}: {error}");
            return false;
        }
        if (!reply.IsUsable())
        {
            Log.Error($"reply of {subUrl} reports success without data");
            return false;
        }
        OnComplete?.Invoke(reply);
        return true;
    }

    public override void DoHttpErrorCallback(string httpError) => OnHttpError?.Invoke(httpError);

    /// <summary>
    /// Serialize quotes and escapes the name. With packetShell "rows", the body [1,2] becomes
    /// {"rows":[1,2]}, and a blank body becomes {"rows":null}, which is still valid JSON.
    /// </summary>
    string WrapInShell(string jsonData) =>
        "{" + System.Text.Json.JsonSerializer.Serialize(packetShell) + ":" + (string.IsNullOrWhiteSpace(jsonData) ? "null" : jsonData) + "}";
}
