using System.Text.RegularExpressions;

namespace Atelier.Engine.Logging;

/// <summary>Blanks out tokens, credentials and passwords in a log line before it is written anywhere.</summary>
public static partial class LogRedactor
{
    public const string Mask = "[redacted]";

    // Names whose values are secrets wherever they appear: JSON keys, key=value pairs, headers. A device id
    // logs its guest in, so it counts as one.
    const string SecretNames =
        "device_id|login_device_id|deviceId|DeviceId|auth_proof|" +
        "auth_token|access_token|refresh_token|id_token|session_token|sessionToken|SessionToken|aws_session_token|" +
        "x-amz-security-token|x-amz-signature|x-amz-credential|" +
        "secret_access_key|aws_secret_access_key|secretAccessKey|SecretAccessKey|secret_key|secretKey|SecretKey|" +
        "client_secret|api_key|apikey|password|passwd|pwd|token";

    // "key": "value" (the value may hold escaped quotes)
    [GeneratedRegex("(\"(?:" + SecretNames + ")\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonSecret();

    // key=value in queries and header parameters, key: value in headers
    [GeneratedRegex("(?<![A-Za-z0-9_-])((?:" + SecretNames + ")\\s*[=:]\\s*)(?!\\[redacted\\])[^\\s&,;\"']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PairSecret();

    // Bearer scheme tokens (headers written out, or "Bearer " + token concatenated)
    [GeneratedRegex(@"(\bBearer\s+)(?!\[redacted\])[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BearerToken();

    // Signed-request parts: Credential=AKIA.../date/region/service/aws4_request, Signature=hex
    [GeneratedRegex(@"(\b(?:Credential|Signature)=)(?!\[redacted\])[^\s,&""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SignedRequestPart();

    // Access key ids standing alone (long-term AKIA, temporary ASIA and the other id prefixes)
    [GeneratedRegex(@"\b(?:AKIA|ASIA|AGPA|AIDA|AROA|ANPA|ANVA|AIPA)[A-Z0-9]{16}\b", RegexOptions.CultureInvariant)]
    private static partial Regex AccessKeyId();

    // user:password@host in addresses
    [GeneratedRegex(@"(://[^/\s:@]+:)[^@\s/]+@", RegexOptions.CultureInvariant)]
    private static partial Regex UrlPassword();

    public static string Redact(string line)
    {
        if (string.IsNullOrEmpty(line)) return line;
        line = JsonSecret().Replace(line, "$1\"" + Mask + "\"");
        line = BearerToken().Replace(line, "$1" + Mask);
        line = SignedRequestPart().Replace(line, "$1" + Mask);
        line = PairSecret().Replace(line, "$1" + Mask);
        line = AccessKeyId().Replace(line, Mask);
        line = UrlPassword().Replace(line, "$1" + Mask + "@");
        return line;
    }
}
