/*
 * Speaks HTTP/1.1 by hand over loopback sockets, because a normal client would not send
 * unfinished, trickled or badly oversized requests. Connect opens a socket, the tests write raw
 * bytes to it, and ReadUntilClosed gathers the reply and measures how long the server took to hang
 * up. Limits under test are lowered through the options given to StartAsync so that they are
 * reached quickly. The slow-client and size tests end with an ordinary health request, to show
 * that the server still answers others.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Atelier.LocalServer.Tests;

/// <summary>
/// The HTTP host under clients that hold on: thousands of idle sockets, headers and bodies sent a byte at a time,
/// requests in one write, request lines and headers past their sizes.
/// </summary>
[Trait("Category", "Host")]
public sealed class HostLimitTests
{
    /// <summary>
    /// The caller owns the client; disposing it closes the stream as well.
    /// </summary>
    static async Task<(TcpClient Client, NetworkStream Stream)> Connect(Uri baseUrl)
    {
        var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, baseUrl.Port);
        return (client, client.GetStream());
    }

    /// <summary>Everything the server sends until it closes the connection, and how long it took to close.</summary>
    static async Task<(string Text, TimeSpan ClosedAfter)> ReadUntilClosed(NetworkStream stream, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        // If the server is still connected when the limit runs out, the result is
        // TimeSpan.MaxValue, which fails any check that it closed in time. The text read so far is
        // returned either way.
        using var cut = new CancellationTokenSource(limit);
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            // A read of 0 bytes means the server has closed its side, which ends the loop.
            int n;
            while ((n = await stream.ReadAsync(buffer, cut.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        catch (IOException) { } // a reset is a close as well
        catch (OperationCanceledException) { return (text.ToString(), TimeSpan.MaxValue); }
        return (text.ToString(), clock.Elapsed);
    }

    /// <summary>
    /// The columns are the case's name, what is sent at once, and the start of a header that is
    /// then continued byte by byte. With an empty third column nothing more is sent.
    /// </summary>
    public static TheoryData<string, string, string> SlowClients => new()
    {
        // headers that never end, one byte at a time
        { "slow headers", "GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n", "X-Slow: " },
        // a body announced and never sent
        { "missing body", "POST /auth/login HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{", "" },
        // a connection that says nothing
        { "silent", "", "" },
    };

    [Theory]
    [MemberData(nameof(SlowClients))]
    public async Task A_client_that_sends_too_slowly_is_dropped_within_its_time_out(string name, string start, string trickle)
    {
        var timeout = TimeSpan.FromSeconds(2);
        // All three limits get the same value, so one expected time window fits every kind of slow
        // client.
        await using var s = await TestServer.StartAsync(o =>
        {
            o.Host.RequestHeadersTimeout = timeout;
            o.Host.KeepAliveTimeout = timeout;
            o.Host.MinRequestBodyGracePeriod = timeout;
        });
        var (client, stream) = await Connect(s.BaseUrl);
        using (client)
        {
            if (start.Length > 0) await stream.WriteAsync(Encoding.ASCII.GetBytes(start + trickle));
            using var stop = new CancellationTokenSource();
            var trickling = Task.Run(async () =>
            {
                try
                {
                    while (!stop.IsCancellationRequested && trickle.Length > 0)
                    {
                        // A byte every 400 ms is far more often than the 2-second limit. A
                        // time-out that started over with each byte would never fire, so this case
                        // passes only if the limit covers the headers as a whole.
                        await Task.Delay(400, stop.Token);
                        await stream.WriteAsync("a"u8.ToArray(), stop.Token);
                    }
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
            });
            // the server's clock ticks once a second: the time-out plus its tick and a loaded machine's slack
            var (text, closedAfter) = await ReadUntilClosed(stream, timeout + TimeSpan.FromSeconds(8));
            // The trickling task is stopped and awaited before the client is disposed, so it does
            // not outlive the test. Its writes are expected to fail once the server has closed the
            // connection.
            stop.Cancel();
            await trickling;
            Assert.True(closedAfter < timeout + TimeSpan.FromSeconds(8), $"{name}: still open after {timeout.TotalSeconds + 8} s");
            // The lower bound of 1.7 seconds catches a connection dropped for some reason other
            // than its time-out.
            Assert.True(closedAfter >= timeout - TimeSpan.FromMilliseconds(300), $"{name}: dropped after {closedAfter.TotalSeconds:0.0} s, before its time-out");
            Assert.DoesNotContain("HTTP/1.1 2", text);
        }
        Assert.Equal("ok", await s.Http.GetStringAsync(s.BaseUrl + "health"));
    }

    /// <summary>
    /// All three requests are on the wire before any reply is read. Only the last asks to close the
    /// connection, which is what ends ReadUntilClosed without waiting for its limit.
    /// </summary>
    [Fact]
    public async Task Three_requests_in_one_write_get_three_replies_in_order()
    {
        await using var s = await TestServer.StartAsync();
        var (client, stream) = await Connect(s.BaseUrl);
        using (client)
        {
            const string body = "{}";
            var requests =
                "GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n" +
                $"POST /spec/get_spec_data_version HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}" +
                "GET /nowhere HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(requests));
            var (text, _) = await ReadUntilClosed(stream, TimeSpan.FromSeconds(15));
            // Collects the status lines in the order they arrive, so a swapped or missing reply
            // shows up in the comparison.
            var statuses = System.Text.RegularExpressions.Regex.Matches(text, "HTTP/1.1 [0-9]{3} [^\r]*").Select(m => m.Value).ToArray();
            Assert.Equal(new[] { "HTTP/1.1 200 OK", "HTTP/1.1 200 OK", "HTTP/1.1 404 Not Found" }, statuses);
            // The blank line directly before "ok" ties it to the body of the health reply rather
            // than to a status line.
            Assert.Contains("\r\n\r\nok", text);
            Assert.Contains("\"error_code\":0", text);
        }
    }

    /// <summary>
    /// The columns are the name, the full request and the expected status. The accepted request
    /// asks for the connection to be closed, since the server would otherwise keep it open and the
    /// read would last until its limit.
    /// </summary>
    public static TheoryData<string, string, int> Oversized => new()
    {
        { "a 100 KB request line", "GET /health?" + new string('a', 100 * 1024) + " HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", 414 },
        { "a 64 KB header", "GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Big: " + new string('a', 64 * 1024) + "\r\n\r\n", 431 },
        { "a thousand headers", "GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n" + string.Concat(Enumerable.Range(0, 1000).Select(i => $"X-{i}: 1\r\n")) + "\r\n", 431 },
        // the same request within the sizes is answered
        { "a request within the sizes", "GET /health?" + new string('a', 4 * 1024) + " HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Big: " + new string('a', 4 * 1024) + "\r\nConnection: close\r\n\r\n", 200 },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task A_request_line_or_headers_past_their_size_are_refused(string name, string request, int status)
    {
        await using var s = await TestServer.StartAsync();
        var (client, stream) = await Connect(s.BaseUrl);
        using (client)
        {
            try { await stream.WriteAsync(Encoding.ASCII.GetBytes(request)); }
            catch (IOException) { } // the server may close before all of it is written
            var (text, _) = await ReadUntilClosed(stream, TimeSpan.FromSeconds(15));
            // Only the first status line counts, and a connection closed without any reply fails
            // here.
            Assert.True(text.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), $"{name}: {text.Split('\r')[0]}");
        }
        Assert.Equal("ok", await s.Http.GetStringAsync(s.BaseUrl + "health"));
    }

    /// <summary>
    /// Opens 128 further connections against a cap of 32. With the flag set, the first 32 have
    /// finished one request and wait for another; otherwise none has sent a byte. Both kinds must
    /// give way to a new connection.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task At_the_connection_cap_an_idle_connection_makes_room_and_busy_ones_are_kept(bool idleHaveSpoken)
    {
        const int Cap = 32;
        await using var s = await TestServer.StartAsync(o => o.Host.MaxConnections = Cap);
        var (_, token) = await s.LoginAsync("device-a");

        // one connection busy with an upload whose body is still coming: it must not be the one closed
        var (busyClient, busy) = await Connect(s.BaseUrl);
        const string body = "{\"episode_id\":1}";
        // Announces 16 bytes but sends only the first 4, which keeps the request unfinished until
        // the other 12 follow below.
        await busy.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /episode/get_ranking_data HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body[..4]}"));
        // Gives the server time to read the headers, so that this connection already counts as
        // busy when the idle ones arrive.
        await Task.Delay(200);

        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < Cap * 4; i++)
            {
                var (client, stream) = await Connect(s.BaseUrl);
                idle.Add(client);
                // between requests rather than never spoken
                if (idleHaveSpoken && i < Cap)
                {
                    await stream.WriteAsync("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray());
                    var reply = new byte[256];
                    // Waiting for the reply makes sure the request is over and the connection is
                    // idle; its content does not matter.
                    _ = await stream.ReadAsync(reply);
                }
            }
            // A new HttpClient has no pooled connection to reuse, so this request has to get
            // through the cap itself.
            using var fresh = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var clock = Stopwatch.StartNew();
            Assert.Equal("ok", await fresh.GetStringAsync(s.BaseUrl + "health"));
            // One second is too short for room made only when idle connections time out; it has to
            // be made on arrival.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"a normal request took {clock.ElapsedMilliseconds} ms at the cap");

            // the busy upload finishes on its own connection
            await busy.WriteAsync(Encoding.ASCII.GetBytes(body[4..]));
            var answer = new byte[4096];
            // Had the server closed this connection, the read would return 0 bytes or throw, and
            // the test would fail either way.
            var n = await busy.ReadAsync(answer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.StartsWith("HTTP/1.1 200 OK", Encoding.ASCII.GetString(answer, 0, n));
        }
        finally
        {
            busyClient.Dispose();
            foreach (var c in idle) c.Dispose();
        }
    }
}
