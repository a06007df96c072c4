/*
 * Runs one script of S3 calls against the embedded store and against a separate S3 peer, and
 * compares the two lists of answers. Each store is described by a URL, a bucket and session keys,
 * so the local function Answers need not know which one it is talking to. The script uploads
 * first, then reads, lists and provokes refusals, because the later answers depend on the stored
 * objects.
 */
using Amazon.Runtime;
using Amazon.S3;
using Atelier.LocalServer.Store;
using Atelier.Tests.S3Peer;

namespace Atelier.LocalServer.Tests;

/// <summary>The embedded store answers the game's calls as an independent, signature-checking S3 service does.</summary>
public sealed class S3PeerTests
{
    [S3PeerFact]
    public async Task The_embedded_store_and_the_peer_give_the_same_answers_to_the_same_calls()
    {
        await using var server = await TestServer.StartAsync();
        var (uid, token) = await server.LoginAsync("device-a");
        var c = Wire.Ok(await server.PostAsync("/auth/get_storage_credentials", "{}", token));
        var embedded = (url: server.BaseUrl.ToString().TrimEnd('/'), bucket: server.Options.Bucket,
            keys: (c.GetProperty("access_key_id").GetString()!, c.GetProperty("secret_access_key").GetString()!, c.GetProperty("session_token").GetString()!));

        await using var peer = await S3Peer.StartAsync("atelier");
        var independent = (url: peer.Url, bucket: "atelier", keys: peer.Session);

        // Both runs use the uid from the embedded server's login, so keys and listings can be
        // compared as text.
        async Task<List<string>> Answers((string url, string bucket, (string id, string secret, string session) keys) store)
        {
            var answers = new List<string>();
            using var s3 = S3Client.Make(store.url, new SessionAWSCredentials(store.keys.id, store.keys.secret, store.keys.session));
            await S3Client.PutAsync(s3, store.bucket, ObjectKeys.Picture(uid), S3Client.Png, "image/png");
            await S3Client.PutAsync(s3, store.bucket, $"user/{uid}/data_3.json", S3Client.Record, "application/json");
            await S3Client.PutAsync(s3, store.bucket, $"user/{uid}/thumb_3.png", S3Client.Thumbnail, "image/png");
            answers.Add(Convert.ToBase64String(await S3Client.GetAsync(s3, store.bucket, ObjectKeys.Picture(uid))));
            answers.Add(Convert.ToBase64String(await S3Client.GetAsync(s3, store.bucket, $"user/{uid}/data_3.json")));
            answers.Add(string.Join(",", await S3Client.ListAsync(s3, store.bucket, $"user/{uid}/")));
            answers.Add(string.Join(",", await S3Client.ListAsync(s3, store.bucket, $"user/{uid}/thumb_")));
            // Episode 9 was not uploaded, so this asks for a missing object with valid
            // credentials.
            answers.Add(await Refusal(s3.GetObjectAsync(store.bucket, $"user/{uid}/thumb_9.png")));

            // a wrong secret and an unknown key are refused before anything is read
            using var wrongSecret = S3Client.Make(store.url, new SessionAWSCredentials(store.keys.id, store.keys.secret + "x", store.keys.session));
            answers.Add(await Refusal(wrongSecret.GetObjectAsync(store.bucket, ObjectKeys.Picture(uid))));
            // The id has the usual form, AKIA and 16 more characters, so it is refused for being
            // unknown and not for its shape.
            using var unknown = S3Client.Make(store.url, new BasicAWSCredentials("AKIA" + new string('Q', 16), store.keys.secret));
            answers.Add(await Refusal(unknown.GetObjectAsync(store.bucket, ObjectKeys.Picture(uid))));
            return answers;
        }

        var fromEmbedded = await Answers(embedded);
        var fromPeer = await Answers(independent);
        // Equality alone would pass if both stores gave the same wrong refusal, so the last three
        // answers are also pinned to their exact codes.
        Assert.Equal(fromPeer, fromEmbedded);
        Assert.Equal(["404 NoSuchKey", "403 SignatureDoesNotMatch", "403 InvalidAccessKeyId"], fromPeer[^3..]);
    }

    /// <summary>
    /// Turns the outcome into text, such as "404 NoSuchKey". A call that succeeds gives "accepted",
    /// which then shows up as a difference in the lists instead of an exception.
    /// </summary>
    static async Task<string> Refusal<T>(Task<T> call) where T : IDisposable
    {
        try
        {
            (await call).Dispose();
            return "accepted";
        }
        catch (AmazonS3Exception e) { return $"{(int)e.StatusCode} {e.ErrorCode}"; }
    }
}
