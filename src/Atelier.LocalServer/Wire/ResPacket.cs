namespace Atelier.LocalServer.Wire;

/// <summary>Every reply: HTTP 200 with a code (0 = success) and the endpoint's data.</summary>
/// <remarks>The server's own writer of the envelope; the records inside come from the shared wire files.</remarks>
public sealed class ResPacket<T>
{
    public int error_code;
    public T? data;
}
