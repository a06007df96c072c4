/*
 * Speaks just enough HTTP over a raw TcpListener for a test to script each reply, including one
 * that never comes or breaks off halfway. The constructor starts AcceptLoop, which hands each
 * connection to its own Serve task; Serve reads one request, records it, asks Answer and then
 * Delay, and acts on the result. The recorded list is shared by those tasks and the test, hence
 * the lock. Dispose cancels the token that ends the pending waits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Atelier.Game.Tests.Server;

/// <summary>A loopback HTTP server whose behaviour per request the test picks, including misbehaving.</summary>
public sealed class FakeGameServer : IDisposable
{
    public enum Mode { Reply, Stall, HangUp }

    public sealed record Seen(string Path, Dictionary<string, string> Headers, string Body);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<Seen> _seen = [];

    /// <summary>Chooses the answer to a request: mode, status and body.</summary>
    public Func<Seen, (Mode mode, int status, string body)> Answer { get; set; } = _ => (Mode.Reply, 200, "{\"error_code\":0}");

    /// <summary>Delay before answering, per request path.</summary>
    public Func<Seen, TimeSpan> Delay { get; set; } = _ => TimeSpan.Zero;

    public FakeGameServer()
    {
        // Port 0 lets the system pick a free port, which BaseUrl can read only once the listener
        // has started.
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/game";

    /// <summary>
    /// A copy taken under the lock, so a test can walk it while further requests arrive.
    /// </summary>
    public IReadOnlyList<Seen> Requests { get { lock (_seen) return _seen.ToArray(); } }

    /// <summary>
    /// Answer is set after the constructor has begun listening, but before a caller can have read
    /// BaseUrl.
    /// </summary>
    public static FakeGameServer Answering(int status, string body) => new() { Answer = _ => (Mode.Reply, status, body) };

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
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
                var seen = await Read(stream, _stop.Token);
                // Recorded before the answer is chosen, so requests that stall or hang up are
                // listed too.
                lock (_seen) _seen.Add(seen);
                var (mode, status, body) = Answer(seen);
                var delay = Delay(seen);
                if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token);
                switch (mode)
                {
                    case Mode.Stall:
                        // Ends only when Dispose cancels the token; until then the client has to
                        // give up by itself.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case Mode.HangUp:
                        // half a header, then the line goes dead
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 500\r\n\r\n{\"error"), _stop.Token);
                        // Content-Length promised 500 bytes and only 7 went out. A linger time of
                        // zero makes the close reset the connection instead of ending it in an
                        // orderly way.
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                    default:
                        // Content-Length counts bytes, not characters: an é is one character but
                        // two bytes in UTF-8.
                        byte[] bytes = Encoding.UTF8.GetBytes(body);
                        string reason = status == 200 ? "OK" : status == 500 ? "Internal Server Error" : "Error";
                        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                        await stream.WriteAsync(bytes, _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        break;
                }
            }
            catch (Exception) { /* the client gave up or the test ended */ }
        }
    }

    static async Task<Seen> Read(NetworkStream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, leaving the body in the
        // stream for ReadExactlyAsync.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("closed");
            head.Add(one[0]);
        }
        string[] lines = Encoding.UTF8.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // keep a value's trailing blank: the bare bearer scheme is "Bearer "
            headers[line[..colon].Trim()] = line[(colon + 1)..].TrimStart();
        }
        byte[] body = new byte[headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
        await stream.ReadExactlyAsync(body, ct);
        // The second word of the request line: "POST /game/x HTTP/1.1" gives "/game/x".
        string path = lines[0].Split(' ')[1];
        return new Seen(path, headers, Encoding.UTF8.GetString(body));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
    }
}
