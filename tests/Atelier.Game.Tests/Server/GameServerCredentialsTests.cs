/*
 * Checks when GameServerCredentials reuses storage keys, fetches new ones or makes the caller
 * wait. Issuer takes the place of the network: a test queues a reply with Next, giving the life of
 * its keys, and completes the returned source to let it go. Replies are numbered by request, so
 * AKID2 can only come from the second one, and Calls shows whether a request was made at all.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Atelier.Game.Tests.Server;

public sealed class GameServerCredentialsTests
{
    /// <summary>The identity endpoint: each reply waits for the test to release it, and says how long its keys last.</summary>
    sealed class Issuer : HttpMessageHandler
    {
        readonly Queue<(TimeSpan Life, TaskCompletionSource Release)> _replies = new();
        public int Calls;

        public TaskCompletionSource Next(TimeSpan life)
        {
            // Without this option SetResult could run the rest of the waiting SendAsync inline, on
            // the test's own thread.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_replies) _replies.Enqueue((life, release));
            return release;
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            int n = Interlocked.Increment(ref Calls);
            (TimeSpan Life, TaskCompletionSource Release) reply;
            // Replies must be queued before they are asked for: a request too many finds the queue
            // empty and throws.
            lock (_replies) reply = _replies.Dequeue();
            await reply.Release.Task.WaitAsync(cancel);
            // The life counts from the release, not from Next, so keys do not age while their
            // reply is held back.
            var expires = DateTimeOffset.UtcNow.Add(reply.Life).ToString("o", CultureInfo.InvariantCulture);
            var json = "{\"error_code\":0,\"data\":{\"access_key_id\":\"AKID" + n + "\",\"secret_access_key\":\"secret" + n
                + "\",\"session_token\":\"session" + n + "\",\"expiration\":\"" + expires + "\",\"bucket\":\"atelier\",\"region\":\"us-east-1\",\"service_url\":\"\"}}";
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        }
    }

    [Fact]
    public async Task Keys_in_hand_are_handed_out_at_once_while_a_renewal_is_under_way()
    {
        var issuer = new Issuer();
        using var credentials = new GameServerCredentials("http://127.0.0.1:9/auth/get_storage_credentials", () => "token", handler: issuer);

        // the first keys are close to their renewal time
        issuer.Next(TimeSpan.FromMinutes(3)).SetResult();
        Assert.Equal("AKID1", (await credentials.GetKeysAsync()).AccessKeyId);

        // the next asker renews them; the reply is held back
        var renewal = issuer.Next(TimeSpan.FromHours(1));
        var renewing = credentials.GetKeysAsync();
        // The renewal has to be in flight before the next asker comes, or that one could be the
        // one to start it.
        Assert.True(SpinWait.SpinUntil(() => issuer.Calls == 2, TimeSpan.FromSeconds(5)));

        // the requests signed meanwhile must not wait for it
        var signing = Task.Run(async () => (await credentials.GetKeysAsync()).AccessKeyId);
        // Task.Run keeps a blocking GetKeysAsync off this thread, so the five second limit still
        // applies.
        Assert.Same(signing, await Task.WhenAny(signing, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal("AKID1", await signing);

        renewal.SetResult();
        Assert.Equal("AKID2", (await renewing).AccessKeyId);
        // The new keys last an hour, so this call uses them without a third request.
        Assert.Equal("AKID2", (await credentials.GetKeysAsync()).AccessKeyId);
        Assert.Equal(2, issuer.Calls);
    }

    [Fact]
    public async Task Keys_of_another_token_or_near_their_end_are_not_used()
    {
        string token = "first";
        var issuer = new Issuer();
        using var credentials = new GameServerCredentials("http://127.0.0.1:9/auth/get_storage_credentials", () => token, handler: issuer);
        issuer.Next(TimeSpan.FromHours(1)).SetResult();
        Assert.Equal("AKID1", (await credentials.GetKeysAsync()).AccessKeyId);

        // a new login waits for keys of its own
        token = "second";
        var renewal = issuer.Next(TimeSpan.FromSeconds(10));
        var signing = Task.Run(async () => (await credentials.GetKeysAsync()).AccessKeyId);
        // The first keys have nearly an hour left, yet they were fetched with the old token, so
        // the caller must still be waiting after 300 ms.
        Assert.NotSame(signing, await Task.WhenAny(signing, Task.Delay(300)));
        renewal.SetResult();
        Assert.Equal("AKID2", await signing);

        // keys with seconds left are fetched again rather than signed with
        issuer.Next(TimeSpan.FromHours(1)).SetResult();
        Assert.Equal("AKID3", (await credentials.GetKeysAsync()).AccessKeyId);
        Assert.Equal(3, issuer.Calls);
    }
}
