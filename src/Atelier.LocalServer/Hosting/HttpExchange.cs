using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Atelier.LocalServer.Hosting;

/// <summary>
/// One request and the reply being made to it. The reply is held until the handler returns and then sent with its
/// length, so a handler that fails halfway still answers with a whole error instead of a cut body.
/// </summary>
internal sealed class HttpExchange
{
    readonly HttpContext _context;
    readonly HttpRequest _request;
    readonly List<ReadOnlyMemory<byte>> _parts = new();
    readonly List<(string Name, string Value)> _headers = new();
    Dictionary<string, string>? _query;

    public HttpExchange(HttpContext context)
    {
        _context = context;
        _request = context.Request;
        Aborted = context.RequestAborted;
        // the target as it came on the request line; an absolute-form target is cut to its path and query
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw)) raw = "/";
        else if (raw[0] != '/')
            raw = Uri.TryCreate(raw, UriKind.Absolute, out var absolute) ? absolute.PathAndQuery : "/";
        RawTarget = raw;
        var q = RawTarget.IndexOf('?');
        RawPath = q < 0 ? RawTarget : RawTarget[..q];
        RawQuery = q < 0 ? "" : RawTarget[q..];
        Path = DecodePath(RawPath);
    }

    public string Method => _request.Method;
    public bool IsHead => string.Equals(Method, "HEAD", StringComparison.OrdinalIgnoreCase);
    /// <summary>The request target as sent, query included: what a signature covers.</summary>
    public string RawTarget { get; }
    public string RawPath { get; }
    /// <summary>The query as sent, with its '?', or empty.</summary>
    public string RawQuery { get; }
    /// <summary>The path decoded, except an encoded slash, which stays "%2F" so it cannot split a segment.</summary>
    public string Path { get; }
    public IPAddress? RemoteAddress => _context.Connection.RemoteIpAddress;
    public string TraceIdentifier => _context.TraceIdentifier;
    /// <summary>Cancelled when the client goes or the server stops and cannot wait for this request any longer.</summary>
    public CancellationToken Aborted { get; }

    /// <summary>
    /// Up to <paramref name="limit"/> + 1 bytes of the body: one byte more than allowed is enough to refuse it, whether
    /// the length came up front or the body comes chunked. A broken transfer is an <see cref="IOException"/>.
    /// </summary>
    public async Task<byte[]> ReadBodyAsync(int limit)
    {
        // the host refuses more than this route takes before it is buffered
        if (_context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit + 1L;
        try
        {
            // a declared length within the limit is read straight into a buffer of that size
            if (RequestLength is long declared && declared <= limit)
            {
                var exact = new byte[declared];
                var filled = 0;
                while (filled < exact.Length)
                {
                    var n = await _request.Body.ReadAsync(exact.AsMemory(filled), Aborted).ConfigureAwait(false);
                    if (n == 0) return exact[..filled];
                    filled += n;
                }
                return exact;
            }
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (ms.Length <= limit)
            {
                var n = await _request.Body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit + 1 - ms.Length)), Aborted).ConfigureAwait(false);
                if (n == 0) break;
                ms.Write(buffer, 0, n);
            }
            return ms.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // the host counted past the limit before this loop did: the route refuses it as too large
            return new byte[limit + 1];
        }
        catch (BadHttpRequestException e)
        {
            // the host reports a cut body, a chunk that does not parse or a body sent too slowly this way
            BodyFailure = e.StatusCode;
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>The status the host gave a body it could not read (400 malformed, 408 too slow, 413 too large), or null.</summary>
    public int? BodyFailure { get; private set; }

    /// <summary>The header's value (several lines joined with commas), or empty.</summary>
    public string Header(string name) => _request.Headers.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>The declared body length, or null when none was declared (a chunked body).</summary>
    public long? RequestLength => _request.ContentLength;

    /// <summary>The "Host" header, or the address the request came in on.</summary>
    public string Host => _request.Headers.Host.ToString() is { Length: > 0 } host
        ? host
        : _context.Connection.LocalIpAddress is { } local ? new IPEndPoint(local, _context.Connection.LocalPort).ToString() : "127.0.0.1";

    public bool HasQuery(string name) => QueryValues.ContainsKey(name);

    /// <summary>A query value decoded, or empty; a name given twice keeps its first value.</summary>
    public string Query(string name) => QueryValues.TryGetValue(name, out var v) ? v : "";

    Dictionary<string, string> QueryValues => _query ??= ParseQuery(RawQuery);

    static Dictionary<string, string> ParseQuery(string raw)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in raw.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Unescape(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
            values.TryAdd(name, value);
        }
        return values;
    }

    static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    internal static string DecodePath(string rawPath) =>
        string.Join('/', rawPath.Split('/').Select(segment => Uri.UnescapeDataString(
            segment.Replace("%2F", "%252F", StringComparison.Ordinal).Replace("%2f", "%252f", StringComparison.Ordinal))));

    // the reply
    public int StatusCode { get; set; } = 200;
    public string? ContentType { get; set; }
    /// <summary>The length a HEAD reply announces; other replies announce what was written.</summary>
    public long? ContentLength { get; set; }

    public void SetHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>Adds to the body; the bytes are sent as they are, so they must not change before the reply goes.</summary>
    public Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        if (!bytes.IsEmpty) _parts.Add(bytes);
        return Task.CompletedTask;
    }

    public Task WriteAsync(string text) => WriteAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>Drops what was written so far, for an error that replaces it.</summary>
    public void ClearBody() => _parts.Clear();

    internal async Task SendAsync()
    {
        var response = _context.Response;
        response.StatusCode = StatusCode;
        if (ContentType is not null) response.ContentType = ContentType;
        foreach (var (name, value) in _headers) response.Headers[name] = value;
        long length = 0;
        foreach (var part in _parts) length += part.Length;
        response.ContentLength = IsHead ? ContentLength ?? length : length;
        if (!IsHead)
            foreach (var part in _parts) await response.Body.WriteAsync(part, Aborted).ConfigureAwait(false);
        await response.CompleteAsync().ConfigureAwait(false);
    }
}
