namespace Atelier.Engine.Net;

/// <summary>A request to send: method, address, optional body, headers and time-out.</summary>
public sealed class HttpRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public string Method { get; init; } = "GET";
    public required string Url { get; init; }
    public byte[]? Body { get; init; }
    /// <summary>Content type of <see cref="Body"/>; a "Content-Type" entry in <see cref="Headers"/> does the same.</summary>
    public string? ContentType { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
    /// <summary>How long the whole exchange may take; zero (or less) means no limit.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;
}
