using System.Net;

namespace Atelier.Game;

/// <summary>What one object-store call came to; read on the main thread.</summary>
public sealed class ObjectReply
{
    public bool Ok { get; init; }
    public byte[] Bytes { get; init; } = [];
    public List<string> Keys { get; init; } = [];
    /// <summary>The store's status when it answered (Forbidden, NotFound ...); null when nothing answered.</summary>
    public HttpStatusCode? Status { get; init; }
    public string? Error { get; init; }

    public static ObjectReply Failed(string error, HttpStatusCode? status = null) => new() { Ok = false, Error = error, Status = status };
}

/// <summary>Get, private put and list by prefix of one bucket; every completion arrives on the main thread.</summary>
public interface IObjectStore
{
    void Get(string key, Action<ObjectReply> done);
    void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done);
    void List(string prefix, Action<ObjectReply> done);
}
