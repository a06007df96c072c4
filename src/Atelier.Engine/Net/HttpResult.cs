using System.Text;

namespace Atelier.Engine.Net;

/// <summary>What one request came to. Read it on the main thread once the handle is done.</summary>
public sealed class HttpResult
{
    public HttpOutcome Outcome { get; init; }

    /// <summary>The reply's status, 0 when no reply arrived.</summary>
    public int StatusCode { get; init; }

    /// <summary>The reply body as bytes; empty when no reply arrived.</summary>
    public byte[] Bytes { get; init; } = [];

    /// <summary>The failure's description (the status line for an HTTP error); null on success.</summary>
    public string? Error { get; init; }

    /// <summary>What kind of failure <see cref="Error"/> describes; <see cref="HttpFailure.None"/> on success.</summary>
    public HttpFailure Failure { get; init; }

    /// <summary>Reply headers, names in lower case (the last value wins).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    internal Encoding? TextEncoding { get; init; }

    string? _text;

    /// <summary>The body as text: the reply's declared character set, UTF-8 otherwise; a byte-order mark is honoured.</summary>
    public string Text => _text ??= Decode();

    public bool IsSuccess => Outcome == HttpOutcome.Success;

    string Decode()
    {
        if (Bytes.Length == 0) return "";
        var encoding = TextEncoding ?? Encoding.UTF8;
        using var reader = new StreamReader(new MemoryStream(Bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
