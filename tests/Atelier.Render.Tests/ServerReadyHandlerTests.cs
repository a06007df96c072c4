/*
 * Checks that ServerReadyHandler holds a request back until the start task it was given completes,
 * and turns a faulted or overdue start into an HttpRequestException, using a stub inner handler
 * that counts what gets through.
 */
using System.Net;
using Atelier.Startup;

namespace Atelier.Render.Tests;

/// <summary>Requests of the game to its embedded server while that server is still starting.</summary>
public sealed class ServerReadyHandlerTests
{
    sealed class Answer : HttpMessageHandler
    {
        public int Sent;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The send may run on another thread than the test, so the count is raised atomically.
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }

    [Fact]
    public async Task A_request_waits_for_the_server_to_listen_and_then_goes_out()
    {
        var started = new TaskCompletionSource();
        var inner = new Answer();
        using var http = new HttpClient(new ServerReadyHandler(started.Task, TimeSpan.FromSeconds(30), inner));
        var request = http.GetAsync("http://127.0.0.1:9/health");
        // The stub answers at once, so a request that was not held back would normally be done
        // within these 100 ms.
        await Task.Delay(100);
        Assert.False(request.IsCompleted);
        Assert.Equal(0, inner.Sent);
        started.SetResult();
        using var reply = await request;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(1, inner.Sent);
    }

    public static TheoryData<string> Failures => new() { "failed", "never" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_server_that_fails_or_never_starts_fails_the_request_as_a_network_error(string how)
    {
        var started = new TaskCompletionSource();
        // For "never" the task stays pending, so the 200 ms limit has to end the wait.
        if (how == "failed") started.SetException(new IOException("the database cannot be read"));
        var inner = new Answer();
        using var http = new HttpClient(new ServerReadyHandler(started.Task, TimeSpan.FromMilliseconds(200), inner));
        // ThrowsAsync accepts only this exact type, so a raw IOException or TaskCanceledException
        // fails the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("http://127.0.0.1:9/health"));
        Assert.Equal(0, inner.Sent);
    }
}
