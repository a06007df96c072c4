using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Atelier.Engine.Net;

/// <summary>The keys a store request is signed with; the session token comes with temporary keys.</summary>
public sealed record StorageKeys(string AccessKeyId, string SecretAccessKey, string? SessionToken = null)
{
    // the secret stays out of logs and failure texts
    public override string ToString() => $"StorageKeys {{ AccessKeyId = {AccessKeyId} }}";
}

/// <summary>Where a store client gets its keys, asked before every request (temporary keys are renewed behind it).</summary>
public interface IStorageKeySource
{
    Task<StorageKeys> GetKeysAsync();
}

/// <summary>Keys that do not change: static keys of a deployment, or keys a test hands in.</summary>
public sealed class FixedStorageKeys(StorageKeys keys) : IStorageKeySource
{
    public Task<StorageKeys> GetKeysAsync() => Task.FromResult(keys);
}

/// <summary>
/// A store call that did not come to an object or a listing. <see cref="Code"/> is the store's own error code
/// ("NoSuchKey", "SignatureDoesNotMatch" ...) or, when it named none, the HTTP status's name; <see cref="Status"/>
/// is null when no store answered.
/// </summary>
public sealed class ObjectStoreException(string code, string message, HttpStatusCode? status = null, Exception? inner = null)
    : Exception(message, inner)
{
    public string Code { get; } = code;
    public HttpStatusCode? Status { get; } = status;
}

/// <summary>
/// Get, private put and list by prefix against an S3-compatible store, path style (address/bucket/key), every
/// request signed with signature version 4 over its body's hash. A failed attempt that may pass a moment later
/// (no answer, a server error, throttling) is tried once more.
/// </summary>
public sealed class ObjectStoreClient : IDisposable
{
    static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(250);
    // a store that keeps saying "truncated" must not keep the client listing for ever
    const int MaxListPages = 1000;
    const int MaxConnections = 4;

    readonly HttpClient _http;
    readonly string _base;
    readonly string _region;
    readonly IStorageKeySource _keys;
    readonly Func<DateTimeOffset> _now;

    /// <param name="serviceUrl">The store's http(s) address; requests go to address/bucket/key.</param>
    /// <param name="region">The region the signature is scoped to.</param>
    public ObjectStoreClient(string serviceUrl, string region, IStorageKeySource keys, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null, Func<DateTimeOffset>? now = null)
    {
        if (!Uri.TryCreate((serviceUrl ?? "").Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException($"the storage address '{serviceUrl}' is not a plain http(s) address", nameof(serviceUrl));
        _base = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _region = string.IsNullOrWhiteSpace(region) ? "us-east-1" : region.Trim();
        _keys = keys;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        // a screen asks for a dozen pictures at once: a few connections carry them in turn, where one each would
        // be opened, kept idle and torn down again on both sides
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = MaxConnections, UseCookies = false }, disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(20);
    }

    /// <summary>The address of a region's own service endpoint, for a deployment that names no address.</summary>
    public static string RegionEndpoint(string region) =>
        $"https://s3.{SigV4.UriEncode(string.IsNullOrWhiteSpace(region) ? "us-east-1" : region.Trim(), encodeSlash: true)}.amazonaws.com";

    public async Task<byte[]> GetAsync(string bucket, string key)
    {
        using var response = await SendAsync(HttpMethod.Get, bucket, key, [], null, null).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        // a body cut short is a failure, not a smaller object
        if (response.Content.Headers.ContentLength is long length && length != body.Length)
            throw new ObjectStoreException("IncompleteBody", $"body of {key} cut short: {body.Length} of {length} bytes", response.StatusCode);
        return body;
    }

    public async Task PutAsync(string bucket, string key, byte[] body, string contentType)
    {
        using var response = await SendAsync(HttpMethod.Put, bucket, key, [], body, contentType).ConfigureAwait(false);
        // a store answers a kept object with 200 and its ETag; any other success (an empty 200 from a server that was
        // stopping, a 204 from a proxy) does not say the object exists
        if (response.StatusCode != HttpStatusCode.OK || response.Headers.ETag is null)
            throw new ObjectStoreException("NotStored", $"PUT {key}: HTTP {(int)response.StatusCode} without the reply of a stored object", response.StatusCode);
    }

    /// <summary>Every key under the prefix, following the store's continuation tokens.</summary>
    public async Task<List<string>> ListAsync(string bucket, string prefix)
    {
        var keys = new List<string>();
        string? next = null;
        for (int page = 0; page < MaxListPages; page++)
        {
            var query = new List<(string, string)> { ("encoding-type", "url"), ("list-type", "2"), ("prefix", prefix) };
            if (next is not null) query.Add(("continuation-token", next));
            using var response = await SendAsync(HttpMethod.Get, bucket, null, query, null, null).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var listing = ReadListing(text) ?? throw new ObjectStoreException("MalformedListing", "the store's listing does not read", response.StatusCode);
            keys.AddRange(listing.Keys);
            if (!listing.Truncated) return keys;
            if (string.IsNullOrEmpty(listing.Next) || listing.Next == next)
                throw new ObjectStoreException("MalformedListing", "the store's listing is cut short without a way on", response.StatusCode);
            next = listing.Next;
        }
        throw new ObjectStoreException("MalformedListing", $"the store's listing runs past {MaxListPages} pages");
    }

    /// <summary>One request, signed afresh for each attempt; a reply other than 2xx is an <see cref="ObjectStoreException"/>.</summary>
    async Task<HttpResponseMessage> SendAsync(HttpMethod method, string bucket, string? key, List<(string Name, string Value)> query, byte[]? body, string? contentType)
    {
        var url = new StringBuilder(_base).Append('/').Append(SigV4.UriEncode(bucket, encodeSlash: true));
        if (key is not null) url.Append('/').Append(SigV4.UriEncode(key, encodeSlash: false));
        if (query.Count > 0)
            url.Append('?').AppendJoin('&', query.Select(q => SigV4.UriEncode(q.Name, true) + "=" + SigV4.UriEncode(q.Value, true)));
        var uri = new Uri(url.ToString());
        for (int attempt = 1; ; attempt++)
        {
            var keys = await _keys.GetKeysAsync().ConfigureAwait(false);
            using var request = new HttpRequestMessage(method, uri);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
                request.Headers.TryAddWithoutValidation("x-amz-acl", "private");
            }
            SigV4.Sign(request, body, keys.AccessKeyId, keys.SecretAccessKey, keys.SessionToken, _region, _now());
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (attempt == 1)
            {
                Logging.Log.Debug($"object store: {method} {key ?? bucket} not answered ({e.Message}); trying once more");
                await Task.Delay(RetryAfter).ConfigureAwait(false);
                continue;
            }
            catch (HttpRequestException e)
            {
                throw new ObjectStoreException("NoAnswer", $"the store at {_base} did not answer: {e.Message}", null, e);
            }
            if (response.IsSuccessStatusCode) return response;
            using (response)
            {
                int status = (int)response.StatusCode;
                if (attempt == 1 && (status >= 500 || status == 429))
                {
                    await Task.Delay(RetryAfter).ConfigureAwait(false);
                    continue;
                }
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var (code, message) = ReadError(text);
                code ??= response.StatusCode.ToString();
                throw new ObjectStoreException(code, $"{method} {key ?? bucket}: HTTP {status} {code}{(message is null ? "" : ": " + message)}", response.StatusCode);
            }
        }
    }

    /// <summary>The code and message of an error reply, or nulls when the body is not the store's error document.</summary>
    internal static (string? Code, string? Message) ReadError(string text)
    {
        if (!StoreXml.TryRead(text, out var root, out var leaves) || root != "Error") return (null, null);
        string? Field(string name) => leaves.FirstOrDefault(l => l.Depth == 1 && l.Name == name).Value?.Trim() is { Length: > 0 } v ? v : null;
        return (Field("Code"), Field("Message"));
    }

    internal sealed record Listing(List<string> Keys, bool Truncated, string? Next);

    /// <summary>The keys of one page of a ListObjectsV2 reply (url-encoded as asked), or null when it is not one.</summary>
    internal static Listing? ReadListing(string text)
    {
        if (!StoreXml.TryRead(text, out var root, out var leaves) || root != "ListBucketResult") return null;
        bool truncated = false, urlEncoded = false;
        string? next = null;
        var keys = new List<string>();
        foreach (var leaf in leaves)
        {
            switch (leaf.Depth, leaf.Parent, leaf.Name)
            {
                case (1, _, "IsTruncated"): truncated = leaf.Value.Trim() == "true"; break;
                case (1, _, "NextContinuationToken"): next = leaf.Value; break;
                case (1, _, "EncodingType"): urlEncoded = leaf.Value.Trim() == "url"; break;
                case (2, "Contents", "Key"): keys.Add(leaf.Value); break;
            }
        }
        // stores encode a space as '+' or as %20; a '+' of the key itself always comes as %2B
        return new Listing(urlEncoded ? keys.ConvertAll(k => Uri.UnescapeDataString(k.Replace('+', ' '))) : keys, truncated, next);
    }

    public void Dispose() => _http.Dispose();
}
