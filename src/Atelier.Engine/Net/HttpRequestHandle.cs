namespace Atelier.Engine.Net;

/// <summary>
/// One request in flight. <see cref="IsDone"/> turns true on the main thread, in the frame that delivers
/// the result, so a frame-driven wait (<c>WaitUntil(() => handle.IsDone)</c>) sees the result and the
/// completion callback together.
/// </summary>
public sealed class HttpRequestHandle
{
    readonly CancellationTokenSource _abort = new();
    HttpResult? _result;

    internal HttpRequestHandle(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }

    /// <summary>Null until <see cref="IsDone"/>.</summary>
    public HttpResult? Result => _result;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>Gives up on the request; it completes as a network error.</summary>
    public void Abort()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal void Complete(HttpResult result)
    {
        _result = result;
        IsDone = true;
        _abort.Dispose();
    }
}
