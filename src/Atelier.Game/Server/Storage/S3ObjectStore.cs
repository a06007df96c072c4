using System.Net;
using Amazon;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Atelier.Engine.Loop;

namespace Atelier.Game;

/// <summary>
/// The bucket through the stock S3 client, path-style against any S3-compatible address. Completions are
/// handed to the main thread; a failure is a reply with the store's status, never an exception.
/// </summary>
public sealed class S3ObjectStore : IObjectStore, IDisposable
{
    readonly AmazonS3Client _client;
    readonly MainThreadQueue _mainThread;
    readonly string _bucket;

    public S3ObjectStore(string serviceUrl, string bucket, string region, AWSCredentials credentials, MainThreadQueue mainThread, TimeSpan? timeout = null)
    {
        // replies without a list then carry an empty one
        AWSConfigs.InitializeCollections = true;
        _bucket = bucket;
        _mainThread = mainThread;
        _client = new AmazonS3Client(credentials, new AmazonS3Config
        {
            ServiceURL = serviceUrl,
            ForcePathStyle = true,
            AuthenticationRegion = string.IsNullOrWhiteSpace(region) ? "us-east-1" : region,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            MaxErrorRetry = 1,
            Timeout = timeout ?? TimeSpan.FromSeconds(20),
        });
    }

    /// <summary>The bucket named by the settings, signed with credentials the game server issues to the player.</summary>
    public static S3ObjectStore ForGameServer(StorageSettings settings, string gameBaseUrl, Func<string> token, MainThreadQueue mainThread)
    {
        var credentials = new GameServerCredentials(gameBaseUrl.TrimEnd('/') + settings.CredentialsPath, token);
        string url = string.IsNullOrWhiteSpace(settings.ServiceUrl) ? gameBaseUrl : settings.ServiceUrl;
        return new S3ObjectStore(url, settings.BucketName, settings.Region, credentials, mainThread, settings.RequestTimeout);
    }

    public void Get(string key, Action<ObjectReply> done) => Run(async () =>
    {
        using var res = await _client.GetObjectAsync(_bucket, key).ConfigureAwait(false);
        using var copy = new MemoryStream();
        await res.ResponseStream.CopyToAsync(copy).ConfigureAwait(false);
        // a body cut short is a failure, not a smaller object
        if (res.ContentLength > 0 && copy.Length != res.ContentLength)
            return ObjectReply.Failed($"body of {key} cut short: {copy.Length} of {res.ContentLength} bytes");
        return new ObjectReply { Ok = true, Bytes = copy.ToArray(), Status = res.HttpStatusCode };
    }, done);

    public void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done) => Run(async () =>
    {
        using var body = new MemoryStream(bytes, writable: false);
        var res = await _client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = _bucket,
            Key = key,
            InputStream = body,
            ContentType = contentType,
            CannedACL = S3CannedACL.Private,
            UseChunkEncoding = false,
            AutoCloseStream = false,
        }).ConfigureAwait(false);
        return new ObjectReply { Ok = true, Status = res.HttpStatusCode };
    }, done);

    public void List(string prefix, Action<ObjectReply> done) => Run(async () =>
    {
        var keys = new List<string>();
        string? next = null;
        do
        {
            var res = await _client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _bucket, Prefix = prefix, ContinuationToken = next }).ConfigureAwait(false);
            foreach (var o in res.S3Objects ?? []) if (o?.Key is { } k) keys.Add(k);
            next = res.IsTruncated == true ? res.NextContinuationToken : null;
        } while (!string.IsNullOrEmpty(next));
        return new ObjectReply { Ok = true, Keys = keys };
    }, done);

    void Run(Func<Task<ObjectReply>> work, Action<ObjectReply> done)
    {
        _ = Task.Run(async () =>
        {
            ObjectReply reply;
            try { reply = await work().ConfigureAwait(false); }
            catch (AmazonS3Exception e) { reply = ObjectReply.Failed(e.ErrorCode ?? e.Message, e.StatusCode); }
            catch (AmazonServiceException e) { reply = ObjectReply.Failed(e.Message, e.StatusCode == 0 ? null : e.StatusCode); }
            catch (Exception e) when (e is not OutOfMemoryException) { reply = ObjectReply.Failed(e.GetType().Name + ": " + e.Message); }
            _mainThread.Post(() => done(reply));
        });
    }

    public void Dispose() => _client.Dispose();
}
