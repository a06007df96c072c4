/*
 * Adapts the asynchronous store client to callback-style calls. Get, Put and List pass their work
 * to Run, which does it on a pool thread, turns the outcome into an ObjectReply and posts the
 * caller's callback to the main-thread queue. Before touching the bucket each of them awaits
 * Opened, which shares one opening task, and so one client, between calls. The factories decide
 * how that opening works: the client is made up front when the address is known, or at first use
 * when the address has to come with the game server's credentials.
 */
using System.Net;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;

namespace Atelier.Game;

/// <summary>
/// The bucket through the engine's signing store client, path-style against any S3-compatible address. Completions
/// are handed to the main thread; a failure is a reply with the store's status, never an exception.
/// </summary>
public sealed class S3ObjectStore : IObjectStore, IDisposable
{
    readonly MainThreadQueue _mainThread;
    /// <summary>
    /// Yields the client with its bucket. Opened calls it under _gate, and calls it again only
    /// after an earlier opening failed.
    /// </summary>
    readonly Func<Task<(ObjectStoreClient client, string bucket)>> _open;
    readonly object _gate = new();
    /// <summary>
    /// The opening under way or finished; null before the first call and after a failed opening.
    /// Guarded by _gate.
    /// </summary>
    Task<(ObjectStoreClient client, string bucket)>? _opened;
    /// <summary>
    /// The client Dispose releases: set at construction when it is made up front, otherwise once a
    /// call sees the opening succeed.
    /// </summary>
    ObjectStoreClient? _made;

    public S3ObjectStore(string serviceUrl, string bucket, string region, IStorageKeySource credentials, MainThreadQueue mainThread, TimeSpan? timeout = null)
        : this(mainThread, MakeClient(serviceUrl, region, credentials, timeout), bucket)
    {
    }

    /// <summary>
    /// Wraps a ready client in a finished task, so Opened treats both kinds of store alike.
    /// </summary>
    S3ObjectStore(MainThreadQueue mainThread, ObjectStoreClient client, string bucket)
        : this(mainThread, () => Task.FromResult((client, bucket)))
    {
        // Recorded here so that Dispose reaches the client even if no call was ever made.
        _made = client;
    }

    S3ObjectStore(MainThreadQueue mainThread, Func<Task<(ObjectStoreClient, string)>> open)
    {
        _mainThread = mainThread;
        _open = open;
    }

    // no address: the service's own endpoint of the region
    static ObjectStoreClient MakeClient(string serviceUrl, string region, IStorageKeySource credentials, TimeSpan? timeout) =>
        new(string.IsNullOrWhiteSpace(serviceUrl) ? ObjectStoreClient.RegionEndpoint(region) : serviceUrl, region, credentials, timeout);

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
                // Read eagerly: missing static keys throw out of this method instead of turning up
                // later as a failed reply.
                var keys = StaticKeys(settings);
                return new S3ObjectStore(settings.ServiceUrl, settings.BucketName, settings.Region, keys, mainThread, timeout);
            }
            // Takes every source other than the two above, so a value added to the enum ends up
            // with the game server's keys unless it gets its own case.
            default:
            {
                // Only the base address loses its trailing slash; CredentialsPath is appended as
                // it stands and must bring its own leading one.
                var credentials = new GameServerCredentials(gameBaseUrl.TrimEnd('/') + settings.CredentialsPath, token);
                if (!string.IsNullOrWhiteSpace(settings.ServiceUrl))
                    return new S3ObjectStore(settings.ServiceUrl, settings.BucketName, settings.Region, credentials, mainThread, timeout);
                // the address comes with the first keys
                return new S3ObjectStore(mainThread, async () =>
                {
                    // GetKeysAsync fills in ServiceUrl, Bucket and Region along with the keys, so
                    // they are read only after it. If it throws, no client is made and the next
                    // store call opens again.
                    await credentials.GetKeysAsync().ConfigureAwait(false);
                    string url = credentials.ServiceUrl.Length > 0 ? credentials.ServiceUrl : gameBaseUrl;
                    // A bucket in the settings wins over the one in the reply.
                    string bucket = string.IsNullOrWhiteSpace(settings.BucketName) ? credentials.Bucket : settings.BucketName;
                    // The reply's region counts only when the settings leave theirs blank; if both
                    // are blank, the blank setting is passed on.
                    string region = credentials.Region.Length > 0 && string.IsNullOrWhiteSpace(settings.Region) ? credentials.Region : settings.Region;
                    return (MakeClient(url, region, credentials, timeout), bucket);
                });
            }
        }
    }

    static IStorageKeySource StaticKeys(StorageSettings settings)
    {
        if (settings.CredentialSource == StorageCredentialSource.Environment)
        {
            string? id = System.Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID");
            string? secret = System.Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY");
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(secret))
                throw new InvalidOperationException("object store keys asked from the environment, but AWS_ACCESS_KEY_ID or AWS_SECRET_ACCESS_KEY is not set");
            string? session = System.Environment.GetEnvironmentVariable("AWS_SESSION_TOKEN");
            // The session token is optional, and an empty variable counts as none.
            return new FixedStorageKeys(new StorageKeys(id, secret, string.IsNullOrEmpty(session) ? null : session));
        }
        // The settings come first, then AWS_PROFILE, then "default": a blank setting with
        // AWS_PROFILE set to "dev" reads the profile "dev".
        string profile = !string.IsNullOrWhiteSpace(settings.Profile) ? settings.Profile.Trim()
            : System.Environment.GetEnvironmentVariable("AWS_PROFILE") is { Length: > 0 } named ? named : "default";
        if (!StorageKeyFiles.TryRead(profile, out var keys) || keys is null)
            throw new InvalidOperationException($"object store profile '{profile}' with static keys not found in the AWS credentials or config file");
        return new FixedStorageKeys(keys);
    }

    // one client for the store's life; a failed opening (no keys yet) is tried again by the next call
    async Task<(ObjectStoreClient client, string bucket)> Opened()
    {
        Task<(ObjectStoreClient, string)> task;
        // Calls arriving together get the same task. The lock covers obtaining it, not waiting for
        // it.
        lock (_gate) task = _opened ??= _open();
        try
        {
            var opened = await task.ConfigureAwait(false);
            lock (_gate) _made = opened.Item1;
            return opened;
        }
        catch
        {
            // Several calls can fail on the same task. It is cleared only while it is still the
            // current one, so a late failure cannot throw away a newer opening.
            lock (_gate) if (ReferenceEquals(_opened, task)) _opened = null;
            throw;
        }
    }

    public void Get(string key, Action<ObjectReply> done) => Run(async () =>
    {
        var (client, bucket) = await Opened().ConfigureAwait(false);
        return new ObjectReply { Ok = true, Bytes = await client.GetAsync(bucket, key).ConfigureAwait(false), Status = HttpStatusCode.OK };
    }, done);

    public void Put(string key, byte[] bytes, string contentType, Action<ObjectReply> done) => Run(async () =>
    {
        var (client, bucket) = await Opened().ConfigureAwait(false);
        await client.PutAsync(bucket, key, bytes, contentType).ConfigureAwait(false);
        return new ObjectReply { Ok = true, Status = HttpStatusCode.OK };
    }, done);

    public void List(string prefix, Action<ObjectReply> done) => Run(async () =>
    {
        var (client, bucket) = await Opened().ConfigureAwait(false);
        // Status stays null on a successful listing, unlike Get and Put, so callers have to judge
        // by Ok.
        return new ObjectReply { Ok = true, Keys = await client.ListAsync(bucket, prefix).ConfigureAwait(false) };
    }, done);

    void Run(Func<Task<ObjectReply>> work, Action<ObjectReply> done)
    {
        // Nobody awaits this task, so a failure has to become a reply inside it; an exception that
        // escaped would leave the caller without its callback.
        _ = Task.Run(async () =>
        {
            ObjectReply reply;
            try { reply = await work().ConfigureAwait(false); }
            catch (ObjectStoreException e) when (e.Status is not null) { reply = ObjectReply.Failed(e.Code, e.Status); }
            catch (Exception e) when (e is not OutOfMemoryException) { reply = ObjectReply.Failed(e.GetType().Name + ": " + e.Message); }
            _mainThread.Post(() => done(reply));
        });
    }

    public void Dispose()
    {
        // The lock pairs with the one in Opened, which may be recording the client on another
        // thread.
        lock (_gate) _made?.Dispose();
    }
}
