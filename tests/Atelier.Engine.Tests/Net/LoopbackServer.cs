using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Atelier.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on loopback whose replies are raw bytes chosen by the test,
/// so it can also misbehave: stall, or hang up halfway through a reply.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body, string RawHead)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port, so servers in parallel tests do not collide; Url
    /// reads back the port picked.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Func<Request, NetworkStream, CancellationToken, Task> _reply;
    readonly List<Request> _requests = [];

    public LoopbackServer(Func<Request, NetworkStream, CancellationToken, Task> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Hands out a copy made under the lock, so a test can walk it while other connections are
    /// still adding requests.
    /// </summary>
    public IReadOnlyList<Request> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>A server that answers every request with this status and body.</summary>
    public static LoopbackServer Answering(int status, string body, string reason = "OK") =>
        new((_, stream, ct) => WriteReply(stream, status, reason, body, ct));

    public static async Task WriteReply(Stream stream, int status, string reason, string body, CancellationToken ct)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts UTF-8 bytes, not characters: "é" counts as 2. The connection is
        // announced as closing because Serve reads one request and then disposes the client.
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await stream.WriteAsync(bytes, ct);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, _stop.Token);
                // Recorded before the reply runs, so the test sees the request even if the reply
                // stalls or throws.
                lock (_requests) _requests.Add(request);
                await _reply(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the test ended */ }
        }
    }

    static async Task<Request> ReadRequest(NetworkStream stream, CancellationToken ct)
    {
        // The head is read byte by byte up to the blank line, so no byte of the body is swallowed
        // and the exact-length read below starts at its first one.
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("closed");
            head.Add(one[0]);
        }
        string raw = Encoding.UTF8.GetString(head.ToArray());
        string[] lines = raw.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is empty, and reading zero bytes returns without
        // waiting for the client.
        byte[] body = new byte[headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
        await stream.ReadExactlyAsync(body, ct);
        return new Request(first[0], first[1], headers, body, raw);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
    }
}
