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
    readonly MainThreadQueue _mainThread;
    readonly Func<Task<(AmazonS3Client client, string bucket)>> _open;
    readonly object _gate = new();
    Task<(AmazonS3Client client, string bucket)>? _opened;
    AmazonS3Client? _made;

    public S3ObjectStore(string serviceUrl, string bucket, string region, AWSCredentials credentials, MainThreadQueue mainThread, TimeSpan? timeout = null)
        : this(mainThread, () => Task.FromResult((MakeClient(serviceUrl, region, credentials, timeout), bucket)))
    {
    }

    S3ObjectStore(MainThreadQueue mainThread, Func<Task<(AmazonS3Client, string)>> open)
    {
        _mainThread = mainThread;
        _open = open;
    }

    static AmazonS3Client MakeClient(string serviceUrl, string region, AWSCredentials credentials, TimeSpan? timeout)
    {
        // replies without a list then carry an empty one
        AWSConfigs.InitializeCollections = true;
        string signing = string.IsNullOrWhiteSpace(region) ? "us-east-1" : region.Trim();
        var config = new AmazonS3Config
        {
            ForcePathStyle = true,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            MaxErrorRetry = 1,
            Timeout = timeout ?? TimeSpan.FromSeconds(20),
        };
        if (string.IsNullOrWhiteSpace(serviceUrl)) config.RegionEndpoint = RegionEndpoint.GetBySystemName(signing); // the service's own endpoint of the region
        else
        {
            config.ServiceURL = serviceUrl.Trim();
            config.AuthenticationRegion = signing;
        }
        return new AmazonS3Client(credentials, config);
    }

    /// <summary>The bucket named by the settings, signed with credentials the game server issues to the player.</summary>
    public static S3ObjectStore ForGameServer(StorageSettings settings, string gameBaseUrl, Func<string> token, MainThreadQueue mainThread) =>
        FromSettings(new StorageSettings
        {
            ServiceUrl = string.IsNullOrWhiteSpace(settings.ServiceUrl) ? gameBaseUrl : settings.ServiceUrl,
            BucketName = settings.BucketName, Region = settings.Region, CredentialsPath = settings.CredentialsPath,
            RequestTimeout = settings.RequestTimeout,
        }, gameBaseUrl, token, mainThread);

    /// <summary>
    /// The store the settings name: any S3-compatible service at <see cref="StorageSettings.ServiceUrl"/> (the region's
    /// own endpoint when empty and the keys are static), signed with the keys of <see cref="StorageSettings.CredentialSource"/>.
    /// With the game server's keys and no address set, the address, bucket and region its credentials reply names are used.
    /// </summary>
    public static S3ObjectStore FromSettings(StorageSettings settings, string gameBaseUrl, Func<string> token, MainThreadQueue mainThread)
    {
        var timeout = settings.RequestTimeout;
        switch (settings.CredentialSource)
        {
            case StorageCredentialSource.Environment:
            case StorageCredentialSource.Profile:
            {
                var keys = StaticKeys(settings);
                return new S3ObjectStore(settings.ServiceUrl, settings.BucketName, settings.Region, keys, mainThread, timeout);
            }
            default:
            {
                var credentials = new GameServerCredentials(gameBaseUrl.TrimEnd('/') + settings.CredentialsPath, token);
                if (!string.IsNullOrWhiteSpace(settings.ServiceUrl))
                    return new S3ObjectStore(settings.ServiceUrl, settings.BucketName, settings.Region, credentials, mainThread, timeout);
                // the address comes with the first keys
                return new S3ObjectStore(mainThread, async () =>
                {
                    await credentials.GetCredentialsAsync().ConfigureAwait(false);
                    string url = credentials.ServiceUrl.Length > 0 ? credentials.ServiceUrl : gameBaseUrl;
                    string bucket = string.IsNullOrWhiteSpace(settings.BucketName) ? credentials.Bucket : settings.BucketName;
                    string region = credentials.Region.Length > 0 && string.IsNullOrWhiteSpace(settings.Region) ? credentials.Region : settings.Region;
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        throw new AmazonClientException($"the storage address '{url}' is not an http(s) address");
                    return (MakeClient(url, region, credentials, timeout), bucket);
                });
            }
        }
    }

    static AWSCredentials StaticKeys(StorageSettings settings)
    {
        if (settings.CredentialSource == StorageCredentialSource.Environment)
        {
            string? id = System.Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID");
            string? secret = System.Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY");
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(secret))
                throw new InvalidOperationException("object store keys asked from the environment, but AWS_ACCESS_KEY_ID or AWS_SECRET_ACCESS_KEY is not set");
            string? session = System.Environment.GetEnvironmentVariable("AWS_SESSION_TOKEN");
            return string.IsNullOrEmpty(session) ? new BasicAWSCredentials(id, secret) : new SessionAWSCredentials(id, secret, session);
        }
        string profile = !string.IsNullOrWhiteSpace(settings.Profile) ? settings.Profile.Trim()
            : System.Environment.GetEnvironmentVariable("AWS_PROFILE") is { Length: > 0 } named ? named : "default";
        if (!new Amazon.Runtime.CredentialManagement.CredentialProfileStoreChain().TryGetAWSCredentials(profile, out var keys))
            throw new InvalidOperationException($"object store profile '{profile}' not found in the AWS credentials or config file");
        return keys;
    }

    // one client for the store's life; a failed opening (no keys yet) is tried again by the next call
    async Task<(AmazonS3Client client, string bucket)> Opened()
    {
        Task<(AmazonS3Client, string)> task;
        lock (_gate) task = _opened ??= _open();
        try
        {
            var opened = await task.ConfigureAwait(false);
            lock (_gate) _made = opened.Item1;
            return opened;
        }
        catch
        {
            lock (_gate) if (ReferenceEquals(_opened, task)) _opened = null;
            throw;
        }
    }

    public void Get(string key, Action<ObjectReply> done) => Run(async () =>
    {
        var (client, bucket) = await Opened().ConfigureAwait(false);
        using var res = await client.GetObjectAsync(bucket, key).ConfigureAwait(false);
        using var copy = new MemoryStream();
        await res.ResponseStream.CopyToAsync(copy).ConfigureAwait(false);
        // a body cut short is a failure, not a smaller object
        if (res.ContentLength > 0 && copy.Length != res.ContentLength)
            return ObjectReply.Failed($"body of {key} cut short: {copy.Length} of {res.ContentLength} bytes");
        return new ObjectReply { Ok = true, Bytes = copy.ToArray(), Status = res.HttpStatusCode };
    }, done);

    public void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done) => Run(async () =>
    {
        var (client, bucket) = await Opened().ConfigureAwait(false);
        using var body = new MemoryStream(bytes, writable: false);
        var res = await client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = bucket,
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
        var (client, bucket) = await Opened().ConfigureAwait(false);
        var keys = new List<string>();
        string? next = null;
        do
        {
            var res = await client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket, Prefix = prefix, ContinuationToken = next }).ConfigureAwait(false);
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

    public void Dispose()
    {
        lock (_gate) _made?.Dispose();
    }
}
