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
