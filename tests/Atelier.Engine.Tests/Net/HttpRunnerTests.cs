using System.Net;
using System.Net.Sockets;
using System.Text;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Storage;

namespace Atelier.Engine.Tests.Net;

public class HttpRunnerTests
{
    public class Reply
    {
        public int error_code = -1;
        public string? data = "unset";
        public float point;
    }

    /// <summary>Drains the queue the way the frame loop does, until the handle is done.</summary>
    static HttpResult Pump(MainThreadQueue queue, HttpRequestHandle handle, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!handle.IsDone)
        {
            Assert.True(DateTime.UtcNow < until, "request never completed");
            queue.Drain(e => throw e);
            Thread.Sleep(2);
        }
        return handle.Result!;
    }

    public static TheoryData<string, bool, int, string?> Bodies => new()
    {
        { "{\"error_code\":0,\"data\":\"ok\",\"point\":4.7,\"extra\":[1,{\"x\":null}]}", true, 0, "ok" },
        { "{\"data\":\"only data\"}", true, -1, "only data" },
        { "{\"error_code\":\"0\",\"data\":\"ok\"}", false, 0, null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Success_replies_decode_leniently_on_the_main_thread(string body, bool readable, int errorCode, string? data)
    {
        using var server = LoopbackServer.Answering(200, body);
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        int mainThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1;
        bool doneInCallback = false;
        HttpRequestHandle? handle = null;

        handle = runner.PostJson(server.Url("/game/auth/login"), RecordJson.ToWire(new Reply { data = null }),
            [new("Authorization", "Bearer tok")], onComplete: r =>
            {
                callbackThread = Environment.CurrentManagedThreadId;
                doneInCallback = handle!.IsDone;
            });
        var result = Pump(queue, handle);

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal(200, result.StatusCode);
        Assert.Null(result.Error);
        Assert.Equal(body, result.Text);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(doneInCallback);

        Assert.Equal(readable, RecordJson.TryFromWire(result.Text, out Reply? reply));
        if (readable)
        {
            Assert.Equal(errorCode, reply!.error_code);
            Assert.Equal(data, reply.data);
        }

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/game/auth/login", seen.Path);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("Bearer tok", seen.Headers["Authorization"]);
        Assert.Equal("{\"error_code\":-1,\"data\":null,\"point\":0}", seen.BodyText);
    }

    [Fact]
    public void Status_of_400_or_more_is_an_http_error_with_the_status_line()
    {
        using var server = LoopbackServer.Answering(500, "{\"error_code\":0}", "Internal Server Error");
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        var result = Pump(queue, runner.PostJson(server.Url(), "{}"));
        Assert.Equal(HttpOutcome.HttpError, result.Outcome);
        Assert.Equal(500, result.StatusCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", result.Error);
        Assert.Equal(HttpFailure.Status, result.Failure);
    }

    // each with the kind a game words for its player
    public static TheoryData<string, HttpFailure> NetworkFailures => new()
    {
        { "timeout", HttpFailure.Timeout },
        { "refused", HttpFailure.Refused },
        { "closed mid-reply", HttpFailure.ConnectionClosed },
        { "closed before reply", HttpFailure.ConnectionClosed },
        { "malformed", HttpFailure.Other },
    };

    [Theory]
    [MemberData(nameof(NetworkFailures))]
    public void Transport_failures_are_network_errors(string kind, HttpFailure failure)
    {
        using var server = new LoopbackServer(async (_, stream, ct) =>
        {
            switch (kind)
            {
                case "timeout":
                    await Task.Delay(TimeSpan.FromSeconds(5), ct);
                    break;
                case "closed mid-reply":
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"error_co"), ct);
                    break; // the server hangs up with 90 bytes owed
            }
        });
        string url = kind switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/",
            "malformed" => "ftp://127.0.0.1/x",
            _ => server.Url(),
        };
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        var started = DateTime.UtcNow;

        // only the time-out case should hit the time-out; the others get room for a loaded machine
        var timeout = kind == "timeout" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(5);
        var result = Pump(queue, runner.PostJson(url, "{}", timeout: timeout));

        Assert.Equal(HttpOutcome.NetworkError, result.Outcome);
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.Equal(failure, result.Failure);
        Assert.Equal("", result.Text);
        if (kind == "timeout")
        {
            Assert.Equal("Request timeout", result.Error);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4));
        }
        if (kind == "refused") Assert.Contains("refused", result.Error);
        if (kind.StartsWith("closed")) Assert.StartsWith("Connection closed", result.Error);
    }

    [Fact]
    public void Zero_time_out_means_no_limit()
    {
        using var server = new LoopbackServer(async (_, stream, ct) =>
        {
            await Task.Delay(400, ct);
            await LoopbackServer.WriteReply(stream, 200, "OK", "late", ct);
        });
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        var result = Pump(queue, runner.PostJson(server.Url(), "{}", timeout: TimeSpan.Zero));
        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal("late", result.Text);
    }

    [Fact]
    public void Form_post_and_get_of_bytes()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF];
        using var server = new LoopbackServer(async (req, stream, ct) =>
        {
            byte[] body = req.Method == "GET" ? png : req.Body;
            string head = $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            await stream.WriteAsync(body, ct);
        });
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);

        var form = Pump(queue, runner.PostForm(server.Url("/form"), [new("name", "김 & co"), new("n", "1")]));
        Assert.Equal("name=%EA%B9%80+%26+co&n=1", form.Text);
        Assert.Equal("application/x-www-form-urlencoded", server.Requests[0].Headers["Content-Type"]);

        var get = Pump(queue, runner.GetBytes(server.Url("/pic.png")));
        Assert.Equal(png, get.Bytes);
    }

    [Fact]
    public void Header_with_a_line_break_is_left_out()
    {
        using var server = LoopbackServer.Answering(200, "{}");
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        var result = Pump(queue, runner.PostJson(server.Url(), "{}", [new("Authorization", "Bearer x\r\nX-Evil: 1")]));
        Assert.Equal(HttpOutcome.Success, result.Outcome);
        var seen = Assert.Single(server.Requests);
        Assert.False(seen.Headers.ContainsKey("Authorization"));
        Assert.False(seen.Headers.ContainsKey("X-Evil"));
    }

    [Fact]
    public void Empty_bearer_token_is_sent_as_the_bare_scheme()
    {
        using var server = LoopbackServer.Answering(200, "{}");
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        Pump(queue, runner.PostJson(server.Url(), "{}", [new("Authorization", "Bearer ")]));
        Assert.Contains("\r\nAuthorization: Bearer \r\n", Assert.Single(server.Requests).RawHead);
    }

    [Fact]
    public void Nothing_completes_until_the_queue_is_drained()
    {
        using var server = LoopbackServer.Answering(200, "{}");
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        bool called = false;
        var handle = runner.PostJson(server.Url(), "{}", onComplete: _ => called = true);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (queue.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(2);

        Assert.False(handle.IsDone);
        Assert.Null(handle.Result);
        Assert.False(called);
        queue.Drain();
        Assert.True(handle.IsDone);
        Assert.True(called);
    }

    [Fact]
    public void Requests_in_flight_complete_in_the_order_their_replies_arrive()
    {
        using var server = new LoopbackServer(async (req, stream, ct) =>
        {
            if (req.Path == "/slow") await Task.Delay(300, ct);
            await LoopbackServer.WriteReply(stream, 200, "OK", req.Path, ct);
        });
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        var order = new List<string>();
        var slow = runner.PostJson(server.Url("/slow"), "{}", onComplete: r => order.Add(r.Text));
        var fast = runner.PostJson(server.Url("/fast"), "{}", onComplete: r => order.Add(r.Text));
        Pump(queue, slow);
        Pump(queue, fast);
        Assert.Equal(["/fast", "/slow"], order);
    }

    [Fact]
    public void Aborted_request_ends_as_a_network_error()
    {
        using var server = new LoopbackServer((_, _, ct) => Task.Delay(TimeSpan.FromSeconds(5), ct));
        var queue = new MainThreadQueue();
        using var runner = new HttpRunner(queue);
        var handle = runner.GetBytes(server.Url(), timeout: TimeSpan.Zero);
        handle.Abort();
        var result = Pump(queue, handle);
        Assert.Equal(HttpOutcome.NetworkError, result.Outcome);
        Assert.Equal("Request aborted", result.Error);
        Assert.Equal(HttpFailure.Aborted, result.Failure);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
