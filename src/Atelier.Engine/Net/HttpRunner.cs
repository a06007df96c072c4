/*
 * Runs each HTTP request as its own background task and turns every ending it foresees, good or
 * bad, into one result object. The request helpers build a request and pass it to Send, which
 * returns a handle at once while Exchange checks the address, sets the headers, sends the message
 * and reads the whole body. The result is then posted to the main-thread queue, and the handle
 * turns done when the engine drains that queue. Requests share one client and one shutdown signal,
 * so disposing the runner cancels those still in flight.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;

namespace Atelier.Engine.Net;

/// <summary>
/// Sends HTTP requests off the main thread and hands each result back through the main-thread queue,
/// so completions only ever run inside the frame loop. No retry, no queue: each request is its own.
/// </summary>
public sealed class HttpRunner : IDisposable
{
    /// <summary>
    /// The runner posts here but does not drain it: until the frame loop does, no handle turns done
    /// and no callback runs.
    /// </summary>
    readonly MainThreadQueue _mainThread;
    readonly HttpClient _client;
    /// <summary>
    /// Linked into each exchange, so one cancel ends all those in flight.
    /// </summary>
    readonly CancellationTokenSource _shutdown = new();

    /// <summary>
    /// A handler passed in becomes the runner's own and is disposed together with the client.
    /// </summary>
    public HttpRunner(MainThreadQueue mainThread, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        // With cookies off, a cookie set by one reply is not sent with later requests. The connect
        // limit matters only to requests that allow more than 15 seconds or have no limit; under
        // the default of 10 the request's own limit expires first.
        handler ??= new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // time-outs are per request, so a zero limit can mean none
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>POST of a raw JSON body (UTF-8), header "Content-Type: application/json".</summary>
    public HttpRequestHandle PostJson(string url, string json, IEnumerable<KeyValuePair<string, string>>? headers = null,
        TimeSpan? timeout = null, Action<HttpResult>? onComplete = null) =>
        Send(new HttpRequest
        {
            Method = "POST",
            Url = url,
            Body = Encoding.UTF8.GetBytes(json ?? ""),
            ContentType = "application/json",
            Headers = headers?.ToList() ?? [],
            Timeout = timeout ?? HttpRequest.DefaultTimeout,
        }, onComplete);

    /// <summary>POST of form fields, URL-encoded.</summary>
    public HttpRequestHandle PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, Action<HttpResult>? onComplete = null)
    {
        // Null keys and values become empty strings. The encoded form is already in memory, so the
        // blocking read below does not wait on the network.
        var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")));
        return Send(new HttpRequest
        {
            Method = "POST",
            Url = url,
            Body = body.ReadAsByteArrayAsync().GetAwaiter().GetResult(),
            ContentType = "application/x-www-form-urlencoded",
            Headers = headers?.ToList() ?? [],
            Timeout = timeout ?? HttpRequest.DefaultTimeout,
        }, onComplete);
    }

    /// <summary>GET of the body as bytes (pictures, files).</summary>
    public HttpRequestHandle GetBytes(string url, IEnumerable<KeyValuePair<string, string>>? headers = null,
        TimeSpan? timeout = null, Action<HttpResult>? onComplete = null) =>
        Send(new HttpRequest { Method = "GET", Url = url, Headers = headers?.ToList() ?? [], Timeout = timeout ?? HttpRequest.DefaultTimeout }, onComplete);

    /// <summary>
    /// Starts the request. <paramref name="onComplete"/> runs on the main thread when the queue is drained,
    /// right after the handle turns done; an exception from it is the caller's and goes to the queue's error path.
    /// </summary>
    public HttpRequestHandle Send(HttpRequest request, Action<HttpResult>? onComplete = null)
    {
        var handle = new HttpRequestHandle(request.Method, request.Url);
        // The task is not awaited, so failures of the exchange must be caught inside it or the
        // caller would never hear of them. The body array is not copied here, so callers must
        // leave it unchanged until the handle is done.
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try { result = await Exchange(request, handle.AbortToken).ConfigureAwait(false); }
            catch (Exception e)
            {
                // anything unforeseen still ends as a failure the caller hears about
                result = Failure(HttpFailure.Other, $"Request failed: {e.GetType().Name}: {e.Message}");
            }
            // Completing the handle first lets the callback see it done with its result set. An
            // abort that arrives after the exchange has ended, but before the drain, does not
            // change the result.
            _mainThread.Post(() =>
            {
                handle.Complete(result);
                onComplete?.Invoke(result);
            });
        });
        return handle;
    }

    /// <summary>
    /// Returns foreseen failures as results; other exceptions, such as one for an invalid method
    /// name, pass to the catch in Send.
    /// </summary>
    async Task<HttpResult> Exchange(HttpRequest request, CancellationToken abort)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failure(HttpFailure.Other, "Malformed URL: " + request.Url);

        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        string? contentType = request.ContentType;
        foreach (var (name, value) in request.Headers)
        {
            // A rejected header is dropped and the request still goes out. The warning gives
            // neither the header's value nor the address's query.
            if (!IsSafeHeader(name, value))
            {
                Log.Warning($"http: header {name} left out of {request.Method} {uri.GetLeftPart(UriPartial.Path)}: it holds a line break or is empty");
                continue;
            }
            // Content-Type belongs to the body's headers, so it is held back until the content
            // exists. It overrides the request's own content type, and the last such entry wins.
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            else if (!message.Headers.TryAddWithoutValidation(name, value))
                Log.Warning($"http: header {name} is not a request header; left out");
        }
        // Without a body the content type goes unused; an empty array still counts as a body.
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        // Cancelling this linked source leaves its two parents untouched, which lets the catch
        // filters below tell the causes apart: if neither parent was cancelled, the time limit
        // expired. Abort is tested first, so it wins over a simultaneous shutdown.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort, _shutdown.Token);
        if (request.Timeout > TimeSpan.Zero) limit.CancelAfter(request.Timeout);
        try
        {
            // This returns once the headers are in; the body is read next under the same token, so
            // one time limit covers both.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            // Any status below 400 counts as success, so a 304 does too, while 400 is already an
            // error.
            int status = (int)response.StatusCode;
            return new HttpResult
            {
                Outcome = status >= 400 ? HttpOutcome.HttpError : HttpOutcome.Success,
                StatusCode = status,
                Bytes = bytes,
                Error = status >= 400 ? StatusLine(response) : null,
                Failure = status >= 400 ? HttpFailure.Status : HttpFailure.None,
                Headers = ReplyHeaders(response),
                TextEncoding = CharsetOf(response.Content.Headers.ContentType),
            };
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested) { return Failure(HttpFailure.Aborted, "Request aborted"); }
        catch (OperationCanceledException) when (_shutdown.IsCancellationRequested) { return Failure(HttpFailure.ShuttingDown, "Request aborted: shutting down"); }
        catch (OperationCanceledException) { return Failure(HttpFailure.Timeout, "Request timeout"); }
        catch (HttpRequestException e) { var (kind, text) = Describe(e); return Failure(kind, text); }
        catch (IOException e) { return Failure(HttpFailure.ConnectionClosed, "Connection closed: " + e.Message); }
    }

    static HttpResult Failure(HttpFailure kind, string error) => new() { Outcome = HttpOutcome.NetworkError, Failure = kind, Error = error };

    static string StatusLine(HttpResponseMessage response)
    {
        // If a 404 comes with an empty reason phrase, the enum name fills in: "HTTP/1.1 404
        // NotFound".
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    /// <summary>
    /// The socket error is the most specific cause, so it decides when present; the exception's own
    /// error kind is the fallback.
    /// </summary>
    static (HttpFailure kind, string text) Describe(HttpRequestException e)
    {
        var socket = FindInner<SocketException>(e);
        if (socket is not null)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => (HttpFailure.Refused, "Cannot connect to destination host: connection refused"),
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => (HttpFailure.HostNotFound, "Cannot resolve destination host"),
                SocketError.ConnectionReset or SocketError.ConnectionAborted => (HttpFailure.ConnectionClosed, "Connection closed: " + socket.Message),
                _ => (HttpFailure.CannotConnect, "Cannot connect to destination host: " + socket.Message),
            };
        }
        if (e.HttpRequestError is HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse)
            return (HttpFailure.ConnectionClosed, "Connection closed: " + e.Message);
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return (HttpFailure.HostNotFound, "Cannot resolve destination host");
        if (e.HttpRequestError == HttpRequestError.ConnectionError) return (HttpFailure.CannotConnect, "Cannot connect to destination host: " + e.Message);
        return (HttpFailure.Other, e.Message);
    }

    /// <summary>
    /// Walks from the exception itself inwards and returns the first match, or null.
    /// </summary>
    static T? FindInner<T>(Exception e) where T : Exception
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }

    /// <summary>
    /// A line break would end the header early, and a colon would end its name, so colons are
    /// barred from names but allowed in values. An empty value passes; a null one does not.
    /// </summary>
    static bool IsSafeHeader(string? name, string? value) =>
        !string.IsNullOrWhiteSpace(name) && value is not null &&
        name.IndexOfAny(['\r', '\n', '\0', ':']) < 0 && value.IndexOfAny(['\r', '\n', '\0']) < 0;

    static Dictionary<string, string> ReplyHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Repeated values are joined: "a" and "b" under one name become "a, b". Names are lowered
        // so that enumeration shows them that way too, though lookup ignores case.
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name.ToLowerInvariant()] = string.Join(", ", values);
        return headers;
    }

    static Encoding? CharsetOf(MediaTypeHeaderValue? type)
    {
        string? charset = type?.CharSet?.Trim('"');
        // A null return, for a missing or unknown character set, makes the result decode its text
        // as UTF-8.
        if (string.IsNullOrEmpty(charset)) return null;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return null; }
    }

    public void Dispose()
    {
        // Cancelling before disposing the client lets interrupted requests report shutdown as
        // their cause. Nothing waits for them here, and their results still need a later drain to
        // reach the callers.
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }
}
