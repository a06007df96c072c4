using System.Collections;
using Atelier.Engine.Logging;
using Atelier.Engine.Net;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Posts one command's request as JSON and hands the reply text back to the command.</summary>
public sealed class RestApi
{
    /// <summary>The English words for a reply no handler could read (the player reads them in their language).</summary>
    public static string UnreadableReply => UiTexts.NetUnreadableReply.en;

    readonly HttpRunner _http;
    readonly TimeSpan _timeout;

    /// <summary>Raised with the error text on every failed post.</summary>
    public Action<string>? ErrorCallback;

    public RestApi(HttpRunner http, TimeSpan? timeout = null)
    {
        _http = http;
        _timeout = timeout ?? HttpRequest.DefaultTimeout;
    }

    public IEnumerator Post(WebCommandBase cmd) => Run(cmd, null);

    public IEnumerator PostWithToken(WebCommandBase cmd, string? token) => Run(cmd, token ?? "");

    IEnumerator Run(WebCommandBase cmd, string? token)
    {
        string json;
        try { json = RecordJson.ToWire<object?>(cmd.GetReqPacketBase()); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Fail(cmd, NetFailureText.Format(UiTexts.NetRequestNotWritten, e.Message), "Request not written: " + e.Message);
            yield break;
        }
        var headers = token is null ? null : new[] { new KeyValuePair<string, string>("Authorization", "Bearer " + token) };
        var handle = _http.PostJson(cmd.URL, json, headers, _timeout);
        while (!handle.IsDone) yield return null;
        Finish(cmd, handle.Result!, token is not null);
    }

    void Finish(WebCommandBase cmd, HttpResult result, bool withToken)
    {
        if (!result.IsSuccess)
        {
            Fail(cmd, NetFailureText.For(result), result.Error ?? NetworkManager.NetworkErrorTitle);
            return;
        }
        string text = result.Text;
        // login and identity replies carry the bearer token and storage keys: never in the log
        string shown = cmd.SubUrl.StartsWith("/auth/", StringComparison.Ordinal) ? $"({text.Length} characters)" : text;
        Log.Debug(withToken ? shown : " <<< " + cmd.URL + " <<< " + shown);
        bool delivered;
        try { delivered = cmd.DoCallback(text); }
        catch (Exception e)
        {
            // a handler that broke on the reply has not done what its caller waits for: the caller's failure
            // path runs, so nothing stays behind a busy indicator for ever
            Log.Error($"reply handler of {cmd.URL} failed: {e}");
            Fail(cmd, UiTexts.NetUnreadableReply, UnreadableReply);
            return;
        }
        if (!delivered) Fail(cmd, UiTexts.NetUnreadableReply, UnreadableReply);
    }

    /// <param name="error">What the player reads.</param>
    /// <param name="logged">The same failure in the runner's words, for the log.</param>
    void Fail(WebCommandBase cmd, string error, string logged)
    {
        Log.Debug($"{cmd.URL}: {logged}");
        try { ErrorCallback?.Invoke(error); }
        catch (Exception e) { Log.Error("network error notice failed: " + e.Message); }
        try { cmd.DoHttpErrorCallback(error); }
        catch (Exception e) { Log.Error($"failure handler of {cmd.URL} failed: {e}"); }
    }
}
