/*
 * Turns a path, a request record and two handlers into a WebCommand and passes it to the
 * NetworkManager. Open and Live post without the token, Token posts with it, and the three meet in
 * Post, which checks the gateway first.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>Makes and posts one endpoint's command; a missing gateway is a failure the caller hears about.</summary>
internal static class NetPost
{
    public const string NoGateway = "No network manager";

    public static void Open<T>(string path, ReqPacketBase req, WebCommand<T>.NetReqCompleteHandler? callback,
        WebCommand<T>.NetReqHttpErrorHandler? httpErrorCallback) where T : ResPacketBase =>
        Post(WebCommand<T>.MakeForm(path, req, callback, httpErrorCallback), withToken: false);

    public static void Token<T>(string path, ReqPacketBase req, WebCommand<T>.NetReqCompleteHandler? callback,
        WebCommand<T>.NetReqHttpErrorHandler? httpErrorCallback) where T : ResPacketBase =>
        Post(WebCommand<T>.MakeForm(path, req, callback, httpErrorCallback), withToken: true);

    /// <summary>
    /// Differs from Open only in building the command with MakeForm_Live.
    /// </summary>
    public static void Live<T>(string path, ReqPacketBase req, WebCommand<T>.NetReqCompleteHandler? callback,
        WebCommand<T>.NetReqHttpErrorHandler? httpErrorCallback) where T : ResPacketBase =>
        Post(WebCommand<T>.MakeForm_Live(path, req, callback, httpErrorCallback), withToken: false);

    static void Post<T>(WebCommand<T> cmd, bool withToken) where T : ResPacketBase
    {
        var manager = NetworkManager.Instance;
        // Posts run as coroutines of the manager, so it must be alive and active, not merely
        // present.
        if (manager is null || !manager.CanPost)
        {
            Log.Error($"{cmd.subUrl} not sent: {NoGateway}");
            // The failure handler runs before the request call returns. An exception from it is
            // logged and goes no further, so the caller's code carries on.
            try { cmd.DoHttpErrorCallback(NoGateway); }
            catch (Exception e) { Log.Error($"failure handler of {cmd.subUrl} failed: {e}"); }
            return;
        }
        // An empty token does not stop the post; the manager logs a warning and sends it anyway.
        if (withToken) manager.PostWithToken(cmd);
        else manager.PostWithoutToken(cmd);
    }
}
