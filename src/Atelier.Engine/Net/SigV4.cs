using System.Globalization;
using System.Security.Cryptography;
using System.Text;

// One source for both sides of the wire: the game's store client signs with it and the local server, which
// shares no assembly with the game, compiles the same file to verify.
#if LOCAL_SERVER
namespace Atelier.LocalServer.Store;
#else
namespace Atelier.Engine.Net;
#endif

/// <summary>The parts of signature version 4 that both a verifier and a signer need.</summary>
internal static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    public const string DateFormat = "yyyyMMdd'T'HHmmss'Z'";

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Hex(SHA256.HashData(bytes));

    static byte[] Hmac(byte[] key, string data) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    public static byte[] SigningKey(string secret, string date, string region, string service)
    {
        var k = Hmac(Encoding.UTF8.GetBytes("AWS4" + secret), date);
        k = Hmac(k, region);
        k = Hmac(k, service);
        return Hmac(k, "aws4_request");
    }

    /// <summary>RFC 3986 encoding as the signature defines it: unreserved characters stay, the rest is %XX upper case.</summary>
    public static string UriEncode(string value, bool encodeSlash)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~' || (c == '/' && !encodeSlash))
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The query as signed: each name and value decoded, encoded again, sorted.</summary>
    public static string CanonicalQuery(string rawQuery)
    {
        var q = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        if (q.Length == 0) return "";
        var pairs = new List<(string Name, string Value)>();
        foreach (var part in q.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add((UriEncode(Uri.UnescapeDataString(name), true), UriEncode(Uri.UnescapeDataString(value), true)));
        }
        return string.Join("&", pairs.OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal).Select(p => p.Name + "=" + p.Value));
    }

    public static string CanonicalHeaderValue(IEnumerable<string?> values) =>
        string.Join(",", values.Select(v => string.Join(' ', (v ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))));

    public static string Signature(string secret, string amzDate, string region, string service, string canonicalRequest)
    {
        var scope = $"{amzDate[..8]}/{region}/{service}/aws4_request";
        var stringToSign = $"{Algorithm}\n{amzDate}\n{scope}\n{Sha256Hex(Encoding.UTF8.GetBytes(canonicalRequest))}";
        return Hex(HMACSHA256.HashData(SigningKey(secret, amzDate[..8], region, service), Encoding.UTF8.GetBytes(stringToSign)));
    }

    public static string CanonicalRequest(string method, string canonicalUri, string canonicalQuery, IReadOnlyList<(string Name, string Value)> headers, string payloadHash)
    {
        var sb = new StringBuilder();
        sb.Append(method).Append('\n').Append(canonicalUri).Append('\n').Append(canonicalQuery).Append('\n');
        foreach (var (name, value) in headers) sb.Append(name).Append(':').Append(value).Append('\n');
        sb.Append('\n').Append(string.Join(";", headers.Select(h => h.Name))).Append('\n').Append(payloadHash);
        return sb.ToString();
    }

    /// <summary>Signs a request in place; the body hash is signed too.</summary>
    public static void Sign(HttpRequestMessage request, byte[]? body, string accessKey, string secret, string? sessionToken, string region, DateTimeOffset now)
    {
        var uri = request.RequestUri!;
        var amzDate = now.UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        var payloadHash = Sha256Hex(body ?? Array.Empty<byte>());
        request.Headers.Remove("x-amz-date");
        request.Headers.Add("x-amz-date", amzDate);
        request.Headers.Add("x-amz-content-sha256", payloadHash);
        if (!string.IsNullOrEmpty(sessionToken)) request.Headers.Add("x-amz-security-token", sessionToken);
        // the host and every x-amz- header are signed, as the store requires
        var headers = new List<(string, string)> { ("host", uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}") };
        foreach (var (name, values) in request.Headers)
            if (name.StartsWith("x-amz-", StringComparison.OrdinalIgnoreCase))
                headers.Add((name.ToLowerInvariant(), CanonicalHeaderValue(values)));
        headers.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        var canonical = CanonicalRequest(request.Method.Method, uri.AbsolutePath, CanonicalQuery(uri.Query), headers, payloadHash);
        var signature = Signature(secret, amzDate, region, "s3", canonical);
        var scope = $"{amzDate[..8]}/{region}/s3/aws4_request";
        request.Headers.TryAddWithoutValidation("Authorization",
            $"{Algorithm} Credential={accessKey}/{scope}, SignedHeaders={string.Join(";", headers.Select(h => h.Item1))}, Signature={signature}");
    }
}
