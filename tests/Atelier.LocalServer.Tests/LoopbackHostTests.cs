using System.Net;
using System.Net.Sockets;
using Atelier.LocalServer.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Atelier.LocalServer.Tests;

/// <summary>The listener under the server: which handler a request reaches, the names it answers to, stopping.</summary>
public sealed class LoopbackHostTests
{
    public static TheoryData<string, string, HttpStatusCode> Requests => new()
    {
        { "GET", "health", HttpStatusCode.OK },
        // a fixed path under another method is not the store's
        { "POST", "health", HttpStatusCode.MethodNotAllowed },
        { "DELETE", "atelier/user/1/1_picture.png", HttpStatusCode.MethodNotAllowed },
        // any other single or nested path is a bucket the store does not have
        { "GET", "auth/login", HttpStatusCode.NotFound },
        { "PUT", "health", HttpStatusCode.NotFound },
        { "GET", "nowhere", HttpStatusCode.NotFound },
        { "GET", "vzt/images/promo_icon.png", HttpStatusCode.NotFound },
        // unsigned reads of the real bucket are refused, keys and listing alike
        { "GET", "atelier/user/1/1_picture.png", HttpStatusCode.Forbidden },
        { "GET", "atelier/?list-type=2", HttpStatusCode.Forbidden },
        // a path that decodes to a control character is refused before any handler sees it
        { "GET", "atelier/user/1/a%00b.png", HttpStatusCode.BadRequest },
        { "POST", "auth/login%0A", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_reaches_the_handler_its_method_and_path_name(string method, string path, HttpStatusCode expected)
    {
        await using var s = await TestServer.StartAsync();
        using var req = new HttpRequestMessage(new HttpMethod(method), s.BaseUrl + path);
        if (method is "POST" or "PUT") req.Content = new StringContent("{}");
        using var res = await s.Http.SendAsync(req);
        Assert.Equal(expected, res.StatusCode);
    }

    [Theory]
    [InlineData("/a/b.png", "/a/b.png")]
    [InlineData("/a%20b/c", "/a b/c")]
    [InlineData("/1/%EB%B0%98%EC%A7%80.json", "/1/반지.json")]
    // an encoded slash must not make a new folder level
    [InlineData("/atelier/1%2F..%2F2/x", "/atelier/1%2F..%2F2/x")]
    [InlineData("/atelier/1%2f2", "/atelier/1%2f2")]
    [InlineData("/bad%zz", "/bad%zz")]
    public void Paths_are_decoded_but_an_encoded_slash_stays_encoded(string raw, string expected) =>
        Assert.Equal(expected, HttpExchange.DecodePath(raw));

    [Theory]
    [InlineData("POST", "/auth/login")]
    [InlineData("POST", "/index.php")]
    [InlineData("PUT", "/atelier/user/1/1_picture.png")]
    public async Task A_chunked_body_that_does_not_parse_is_a_bad_request_and_the_server_goes_on(string method, string path)
    {
        await using var s = await TestServer.StartAsync();
        using (var raw = new TcpClient())
        {
            await raw.ConnectAsync(IPAddress.Loopback, s.BaseUrl.Port);
            var stream = raw.GetStream();
            var request = $"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1:{s.BaseUrl.Port}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
            using var reader = new StreamReader(stream);
            var status = (await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!;
            Assert.StartsWith("HTTP/1.1 400 ", status);
        }
        lock (s.LogLines) Assert.DoesNotContain(s.LogLines, l => l.Contains(" failed", StringComparison.Ordinal));
        Assert.Equal("ok", await s.Http.GetStringAsync(s.BaseUrl + "health"));
    }

    [Fact]
    public async Task The_server_answers_to_localhost_as_well_as_its_address()
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal("ok", await s.Http.GetStringAsync($"http://localhost:{s.BaseUrl.Port}/health"));
    }

    [Fact]
    public async Task A_port_already_taken_is_a_clear_failure()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var e = await Assert.ThrowsAsync<IOException>(() => TestServer.StartAsync(o => o.Port = port));
            Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        }
        finally { taken.Stop(); }
    }

    [Fact]
    public async Task Stopping_lets_a_request_under_way_finish_and_then_refuses_connections()
    {
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var routes = new Routes();
        routes.Post("/save", async x =>
        {
            entered.SetResult();
            await release.Task;
            await x.WriteAsync("saved");
        });
        var host = await LoopbackHost.StartAsync(0, routes, new HostSettings(), NullLoggerFactory.Instance, NullLogger.Instance);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var url = $"http://127.0.0.1:{host.Port}/";

        var saving = http.PostAsync(url + "save", new StringContent("{}"));
        await entered.Task;
        var stopping = host.StopAsync();
        await Task.Delay(100);
        Assert.False(stopping.IsCompleted);
        release.SetResult();

        using var res = await saving;
        Assert.Equal("saved", await res.Content.ReadAsStringAsync());
        await stopping;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(url + "save"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_request_still_running_at_the_stop_deadline_gets_no_success(bool handlerGivesUp)
    {
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var routes = new Routes();
        routes.Post("/save", async x =>
        {
            entered.SetResult();
            // one handler hears that the server cannot wait, the other finishes late anyway
            if (handlerGivesUp) await Task.Delay(Timeout.Infinite, x.Aborted);
            else await release.Task;
            await x.WriteAsync("saved");
        });
        var host = await LoopbackHost.StartAsync(0, routes, new HostSettings { ShutdownTimeout = TimeSpan.FromMilliseconds(300) }, NullLoggerFactory.Instance, NullLogger.Instance);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var saving = http.PostAsync($"http://127.0.0.1:{host.Port}/save", new StringContent("{}"));
        await entered.Task;

        var stopping = host.StopAsync();
        var failure = await Record.ExceptionAsync(async () =>
        {
            using var res = await saving;
            Assert.False(res.IsSuccessStatusCode, $"answered {(int)res.StatusCode} after the stop's deadline");
        });
        release.SetResult();
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.IsType<HttpRequestException>(failure);
    }
}
