/*
 * Serves stored objects over HTTP to clients that sign with AWS Signature Version 4. Map ties
 * routes to the get, put and list handlers, and these run inside Guard, which checks the bucket
 * name, runs the handler and turns a thrown S3Error into an XML reply and a log line. A handler
 * first calls Authenticate, which rebuilds the signature from the raw request and a secret derived
 * from the access key, and only then touches the ObjectStore. A put must read its body before
 * that, because the signed payload hash is compared with it. The fields are set at construction,
 * so nothing about one request is kept for the next.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Atelier.LocalServer.Game;
using Atelier.LocalServer.Hosting;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Store;

/// <summary>
/// A path-style S3 subset (GetObject, HeadObject, PutObject, ListObjectsV2) with every request's
/// signature checked. Reads are open to every credential holder; writes only to the holder's own folder.
/// </summary>
internal sealed class S3Endpoints
{
    /// <summary>
    /// Applies both ways: a request stamped 14 minutes ahead of or behind the server's clock
    /// passes, one 16 minutes off is refused.
    /// </summary>
    static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(15);
    const string Ns = "http://s3.amazonaws.com/doc/2006-03-01/";
    const string Declaration = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>";

    readonly ObjectStore _store;
    readonly StorageCredentials _credentials;
    readonly string _bucket;
    readonly TimeProvider _clock;
    readonly ILogger _log;

    /// <summary>
    /// Asked only after the signature, key and owner checks have passed; a non-null answer is sent
    /// to the client inside the error message.
    /// </summary>
    readonly Func<string, byte[], string?> _check;
    /// <summary>
    /// In bytes; handed to the store with the put, which answers false when the object would not
    /// fit.
    /// </summary>
    readonly long _quota;

    /// <summary>The largest object a put may carry.</summary>
    public int MaxObjectBytes { get; init; } = new HostSettings().MaxObjectBytes;

    /// <summary><paramref name="check"/> says why an object may not be kept (null: it may); <paramref name="quota"/> is per player.</summary>
    public S3Endpoints(ObjectStore store, StorageCredentials credentials, string bucket, TimeProvider clock, ILogger log, Func<string, byte[], string?> check, long quota)
    {
        _check = check;
        _quota = quota;
        _store = store;
        _credentials = credentials;
        _bucket = bucket;
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// HEAD shares the GET handler, which branches on IsHead, so both go through the same checks
    /// and send the same headers.
    /// </summary>
    public void Map(Routes app)
    {
        app.Bucket("GET", ListAsync);
        app.Object("GET", GetAsync);
        app.Object("HEAD", GetAsync);
        app.Object("PUT", PutAsync);
    }

    /// <summary>
    /// Thrown from any depth below Guard to end a request. Status and Code go to the client, and
    /// Code also decides how Guard logs the refusal.
    /// </summary>
    sealed class S3Error : Exception
    {
        public int Status { get; }
        public string Code { get; }
        public S3Error(int status, string code, string message) : base(message) { Status = status; Code = code; }
    }

    static Task Error(HttpExchange http, S3Error e)
    {
        http.ClearBody();
        http.StatusCode = e.Status;
        http.ContentType = "application/xml";
        // Describe may already have set the stored object's length, which would not match the XML
        // written here.
        http.ContentLength = null;
        if (http.IsHead) return Task.CompletedTask;
        var xml = new StringBuilder(Declaration).Append("<Error>");
        Element(xml, "Code", e.Code);
        Element(xml, "Message", e.Message);
        Element(xml, "Resource", http.Path);
        Element(xml, "RequestId", http.TraceIdentifier);
        return http.WriteAsync(xml.Append("</Error>").ToString());
    }

    /// <summary>One text element; the text escaped, and characters XML cannot carry replaced.</summary>
    static void Element(StringBuilder xml, string name, string text)
    {
        xml.Append('<').Append(name).Append('>');
        // Going by rune keeps surrogate pairs whole, and a lone surrogate arrives as U+FFFD. For
        // example "a&b" becomes "a&amp;b", while U+0001 falls to the default case and is replaced.
        foreach (var rune in text.EnumerateRunes())
        {
            switch (rune.Value)
            {
                case '&': xml.Append("&amp;"); break;
                case '<': xml.Append("&lt;"); break;
                case '>': xml.Append("&gt;"); break;
                case 0x9 or 0xA or 0xD or (>= 0x20 and <= 0xFFFD) or >= 0x10000: xml.Append(rune.ToString()); break;
                default: xml.Append('\uFFFD'); break;
            }
        }
        xml.Append("</").Append(name).Append('>');
    }

    /// <summary>Runs a request; <paramref name="work"/> reports the player once the signature names one, for the refusal's log line.</summary>
    async Task Guard(HttpExchange http, string bucket, Func<Action<int>, Task> work)
    {
        // Stays null until the handler reports a player, so a request refused before its signature
        // is accepted is logged without one.
        int? uid = null;
        try
        {
            // Compared case-sensitively and before the handler runs, so a wrong bucket costs
            // neither a body read nor a signature check.
            if (!string.Equals(bucket, _bucket, StringComparison.Ordinal))
                throw new S3Error(404, "NoSuchBucket", "The specified bucket does not exist");
            await work(u => uid = u).ConfigureAwait(false);
        }
        catch (S3Error e)
        {
            // the game asks for pictures and designs that may not be there yet: that is no broken rule
            if (e.Code == "NoSuchKey") _log.LogInformation("{Path} of {Uid}: no such object", Refusals.Cut(http.Path, Refusals.MaxPath), uid);
            else Refusals.Log(_log, http.Method + " " + http.Path, uid, e.Code + ": " + e.Message);
            await Error(http, e).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The real cause goes to the log only; the client gets a general message. Exceptions
            // of other types pass through Guard to the caller.
            _log.LogError("object store {Method} {Path} failed: {Error}", http.Method, Refusals.Cut(http.Path, Refusals.MaxPath), e.Message);
            await Error(http, new S3Error(500, "InternalError", "The object could not be read or written")).ConfigureAwait(false);
        }
    }

    async Task<byte[]> ReadBody(HttpExchange http)
    {
        // Turns down an oversized upload by its declared length before reading it. The check after
        // the read goes by the bytes received; a body of exactly MaxObjectBytes passes both.
        if (http.RequestLength > MaxObjectBytes) throw new S3Error(400, "EntityTooLarge", "The object is too large");
        byte[] body;
        try { body = await http.ReadBodyAsync(MaxObjectBytes).ConfigureAwait(false); }
        catch (IOException) { throw new S3Error(400, "IncompleteBody", "The request body could not be read"); }
        if (body.Length > MaxObjectBytes) throw new S3Error(400, "EntityTooLarge", "The object is too large");
        return body;
    }

    /// <summary>Checks the request's signature and returns the player the credential belongs to.</summary>
    int Authenticate(HttpExchange http, byte[] body)
    {
        var auth = http.Header("Authorization");
        if (auth.Length == 0)
            throw new S3Error(403, "AccessDenied", http.HasQuery("X-Amz-Algorithm") ? "Presigned requests are not supported" : "Anonymous access is not allowed");
        if (!auth.StartsWith(SigV4.Algorithm + " ", StringComparison.Ordinal))
            throw new S3Error(400, "InvalidArgument", "Unsupported authorization type");

        string? credential = null, signedHeaders = null, signature = null;
        // The rest of the header reads like "Credential=KEY/DAY/REGION/s3/aws4_request,
        // SignedHeaders=host;x-amz-date, Signature=HEX". Parts with no name before the "=" and
        // unknown names are skipped; if a name repeats, the last one wins.
        foreach (var part in auth[(SigV4.Algorithm.Length + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) continue;
            var (k, v) = (part[..eq], part[(eq + 1)..]);
            if (k == "Credential") credential = v;
            else if (k == "SignedHeaders") signedHeaders = v;
            else if (k == "Signature") signature = v;
        }
        // Five pieces: access key, day, region, service and terminator. A missing credential
        // leaves this null, which the pattern below refuses too. The region is not compared with a
        // fixed value; it only feeds the signing key.
        var scope = credential?.Split('/');
        if (scope is not { Length: 5 } || scope[3] != "s3" || scope[4] != "aws4_request" || signedHeaders is null || signature is null)
            throw new S3Error(400, "AuthorizationHeaderMalformed", "The authorization header is malformed");

        var amzDate = http.Header("x-amz-date");
        if (!DateTimeOffset.TryParseExact(amzDate, SigV4.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var signedAt))
            throw new S3Error(403, "AccessDenied", "The request has no valid x-amz-date");
        if ((signedAt - _clock.GetUtcNow()).Duration() > MaxSkew)
            throw new S3Error(403, "RequestTimeTooSkewed", "The difference between the request time and the server's time is too large");
        // The signing key is derived from the day, so it must agree with the signed time. The
        // slice relies on the exact parse above having succeeded.
        if (scope[1] != amzDate[..8])
            throw new S3Error(403, "SignatureDoesNotMatch", "The credential scope date does not match the request date");

        // Find may answer from its cache without looking at the expiry or the login, so both are
        // checked here on each request. A credential expiring exactly now counts as expired.
        var holder = _credentials.Find(scope[0]) ?? throw new S3Error(403, "InvalidAccessKeyId", "The access key does not exist");
        if (holder.Expires <= _clock.GetUtcNow()) throw new S3Error(403, "ExpiredToken", "The provided token has expired");
        if (!_credentials.LoginLasts(holder)) throw new S3Error(403, "ExpiredToken", "The login the provided token was issued to has ended");

        // Names are matched in lower case, as the signing scheme writes them. A header left off
        // this list could be altered without changing the signature, hence the three that must be
        // on it.
        var signedList = signedHeaders.Split(';');
        if (!signedList.Contains("host") || !signedList.Contains("x-amz-date") || !signedList.Contains("x-amz-security-token"))
            throw new S3Error(403, "AccessDenied", "host, x-amz-date and x-amz-security-token must be signed");
        var session = Encoding.UTF8.GetBytes(http.Header("x-amz-security-token"));
        // The expected token is derived again from the access key, not looked up. The comparison
        // takes the same time wherever two tokens of equal length differ.
        if (!CryptographicOperations.FixedTimeEquals(session, Encoding.UTF8.GetBytes(_credentials.SessionTokenOf(scope[0]))))
            throw new S3Error(403, "InvalidToken", "The session token is not valid");

        var payloadHash = http.Header("x-amz-content-sha256");
        if (payloadHash.StartsWith("STREAMING-", StringComparison.Ordinal))
            throw new S3Error(501, "NotImplemented", "Chunked uploads are not supported; send a plain signed body");
        if (payloadHash.Length == 0)
            throw new S3Error(400, "InvalidRequest", "Missing x-amz-content-sha256");
        // The unsigned marker skips the body comparison, yet is itself part of the signed text.
        // Get and list pass an empty body, so a hash sent there must be that of zero bytes.
        if (payloadHash != SigV4.UnsignedPayload && !string.Equals(payloadHash, SigV4.Sha256Hex(body), StringComparison.OrdinalIgnoreCase))
            throw new S3Error(400, "XAmzContentSHA256Mismatch", "The provided x-amz-content-sha256 does not match the body");

        var headers = new List<(string, string)>();
        // Keeps the client's order, since the same headers in another order would give a different
        // canonical text and so a different signature.
        foreach (var name in signedList)
            headers.Add((name, SigV4.CanonicalHeaderValue([http.Header(name)])));
        // Uses the raw path and query because the client signed the encoded form; decoded text
        // could differ from what it signed.
        var canonical = SigV4.CanonicalRequest(http.Method, http.RawPath, SigV4.CanonicalQuery(http.RawQuery), headers, payloadHash);
        var expected = SigV4.Signature(_credentials.SecretOf(scope[0]), amzDate, scope[2], "s3", canonical);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature.ToLowerInvariant())))
            throw new S3Error(403, "SignatureDoesNotMatch", "The request signature we calculated does not match the signature you provided");

        // Optional: an absent header is skipped, a present one must equal the Base64 MD5 of the
        // body exactly.
        var md5 = http.Header("Content-MD5");
        if (md5.Length > 0 && md5 != Convert.ToBase64String(MD5.HashData(body)))
            throw new S3Error(400, "BadDigest", "The Content-MD5 you specified did not match what we received");
        return holder.Uid;
    }

    /// <summary>
    /// Shared by GET and HEAD. HTTP wants the ETag in double quotes, and the "R" format converts
    /// the time to GMT.
    /// </summary>
    static void Describe(HttpExchange res, ObjectStore.Entry e)
    {
        res.ContentType = ObjectKeys.ContentType(e.Key);
        res.ContentLength = e.Size;
        res.SetHeader("ETag", "\"" + e.ETag + "\"");
        res.SetHeader("Last-Modified", e.LastModified.ToString("R", CultureInfo.InvariantCulture));
    }

    Task GetAsync(HttpExchange http, string bucket, string key) => Guard(http, bucket, async seen =>
    {
        // Waits for the signature before looking at the key, so an unsigned caller can't learn
        // which objects exist. The key's owner is then ignored, as any credential holder may read.
        seen(Authenticate(http, Array.Empty<byte>()));
        if (!ObjectKeys.TryParse(key, out _)) throw new S3Error(400, "InvalidArgument", "The object key is not allowed");
        if (http.IsHead)
        {
            var head = _store.Head(key) ?? throw new S3Error(404, "NoSuchKey", "The specified key does not exist.");
            Describe(http, head);
            return;
        }
        var got = _store.Get(key) ?? throw new S3Error(404, "NoSuchKey", "The specified key does not exist.");
        Describe(http, got.Entry);
        await http.WriteAsync(got.Bytes).ConfigureAwait(false);
    });

    Task PutAsync(HttpExchange http, string bucket, string key) => Guard(http, bucket, async seen =>
    {
        var body = await ReadBody(http).ConfigureAwait(false);
        var uid = Authenticate(http, body);
        // Reported before the checks below, so that their refusals are logged under this player.
        seen(uid);
        if (!ObjectKeys.TryParse(key, out var owner)) throw new S3Error(400, "InvalidArgument", "The object key is not allowed");
        if (owner != uid) throw new S3Error(403, "AccessDenied", "Writes are allowed only under the caller's own folder");
        if (_check(key, body) is { } refusal)
            throw new S3Error(400, "InvalidArgument", "The object is not accepted: " + refusal);
        // The limit goes into the same call as the write, and a full store comes back as false,
        // not as an exception.
        var (stored, etag) = await _store.TryPutAsync(key, body, _quota).ConfigureAwait(false);
        if (!stored)
            throw new S3Error(403, "QuotaExceeded", $"The player's storage is full ({_quota} bytes a player)");
        http.SetHeader("ETag", "\"" + etag + "\"");
        http.StatusCode = 200;
    });

    Task ListAsync(HttpExchange http, string bucket) => Guard(http, bucket, async seen =>
    {
        seen(Authenticate(http, Array.Empty<byte>()));
        if (http.Query("list-type") != "2") throw new S3Error(501, "NotImplemented", "Only ListObjectsV2 (list-type=2) is supported");
        var prefix = http.Query("prefix");
        // Only plain digits parse: "5000" is cut to 1000 and "0" stays 0, while "-5", an absent
        // value or one too big for an int gives 1000.
        var maxKeys = int.TryParse(http.Query("max-keys"), NumberStyles.None, CultureInfo.InvariantCulture, out var m) ? Math.Clamp(m, 0, 1000) : 1000;
        var token = http.Query("continuation-token");
        var startAfter = http.Query("start-after");
        // A continuation token outranks start-after, which the client may repeat on later pages
        // and which would otherwise restart the listing.
        var after = token.Length > 0 ? DecodeToken(token) : startAfter;
        var entries = _store.List(prefix, after, maxKeys, out var truncated);
        var urlEncode = http.Query("encoding-type") == "url";
        // Applied to keys, the prefix and start-after when the client asks for it; slashes stay
        // readable. The continuation token is sent as it is.
        string K(string s) => urlEncode ? SigV4.UriEncode(s, encodeSlash: false) : s;

        var xml = new StringBuilder(Declaration).Append("<ListBucketResult xmlns=\"").Append(Ns).Append("\">");
        Element(xml, "Name", _bucket);
        Element(xml, "Prefix", K(prefix));
        Element(xml, "KeyCount", entries.Count.ToString(CultureInfo.InvariantCulture));
        Element(xml, "MaxKeys", maxKeys.ToString(CultureInfo.InvariantCulture));
        Element(xml, "IsTruncated", truncated ? "true" : "false");
        if (urlEncode) Element(xml, "EncodingType", "url");
        if (token.Length > 0) Element(xml, "ContinuationToken", token);
        if (startAfter.Length > 0) Element(xml, "StartAfter", K(startAfter));
        // The last key listed marks where the next page resumes. With max-keys 0 there is no last
        // entry to take it from, hence the count check.
        if (truncated && entries.Count > 0) Element(xml, "NextContinuationToken", EncodeToken(entries[^1].Key));
        foreach (var e in entries)
        {
            xml.Append("<Contents>");
            Element(xml, "Key", K(e.Key));
            // Converted to UTC first because the trailing Z is a literal and would mislabel a time
            // in another offset.
            Element(xml, "LastModified", e.LastModified.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            Element(xml, "ETag", "\"" + e.ETag + "\"");
            Element(xml, "Size", e.Size.ToString(CultureInfo.InvariantCulture));
            Element(xml, "StorageClass", "STANDARD");
            xml.Append("</Contents>");
        }
        http.ContentType = "application/xml";
        await http.WriteAsync(xml.Append("</ListBucketResult>").ToString()).ConfigureAwait(false);
    });

    /// <summary>
    /// The token is just the key's UTF-8 bytes in Base64, so paging needs no server state: "a/b"
    /// becomes "YS9i".
    /// </summary>
    static string EncodeToken(string key) => Convert.ToBase64String(Encoding.UTF8.GetBytes(key));

    /// <summary>
    /// Guard does not catch FormatException, so bad Base64 is turned into an S3Error here and the
    /// client gets a 400.
    /// </summary>
    static string DecodeToken(string token)
    {
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(token)); }
        catch (FormatException) { throw new S3Error(400, "InvalidArgument", "The continuation token is not valid"); }
    }
}
