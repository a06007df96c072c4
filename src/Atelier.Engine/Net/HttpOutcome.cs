namespace Atelier.Engine.Net;

public enum HttpOutcome
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No reply: no connection, refused, time-out, connection closed, malformed address, aborted.</summary>
    NetworkError = 2,
    /// <summary>A reply with a status of 400 or more.</summary>
    HttpError = 3,
}

/// <summary>
/// What ended a request that failed, so a game can word it for its player; <see cref="HttpResult.Error"/> keeps the
/// runner's own English description for logs.
/// </summary>
public enum HttpFailure
{
    None = 0,
    /// <summary>The caller aborted it.</summary>
    Aborted,
    /// <summary>The runner is shutting down.</summary>
    ShuttingDown,
    Timeout,
    /// <summary>The host refused the connection.</summary>
    Refused,
    HostNotFound,
    /// <summary>The connection closed before the whole reply came.</summary>
    ConnectionClosed,
    /// <summary>No connection for another reason.</summary>
    CannotConnect,
    /// <summary>A reply with a status of 400 or more.</summary>
    Status,
    /// <summary>Anything else the platform reported.</summary>
    Other,
}
