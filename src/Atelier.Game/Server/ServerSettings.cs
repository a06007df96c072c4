using Atelier.Engine.Loop;

namespace Atelier.Game;

/// <summary>Deployment values of the game server and its object store; the executable fills them from its settings.</summary>
public sealed class ServerSettings
{
    /// <summary>What <paramref name="engine"/> was given from the settings (the defaults, kept from now on, when nothing); managers take it when their scene sets none.</summary>
    public static ServerSettings For(GameEngine engine) => GameServices.For(engine).GetOr(() => new ServerSettings());

    /// <summary>Base URLs (scheme, host and the game's path segment); endpoint paths are appended directly.</summary>
    public string DevBaseUrl { get; set; } = "";
    public string ReleaseBaseUrl { get; set; } = "";
    public URLList ConnectURL { get; set; } = URLList.Release;
    /// <summary>Base URL of the episode tool's commands; the live one when empty.</summary>
    public string MapToolBaseUrl { get; set; } = "";
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public StorageSettings Storage { get; set; } = new();

    /// <summary>One server for both builds whose bucket is served from the same address (the embedded local server).</summary>
    public static ServerSettings ForServer(string baseUrl, string bucket, string region = "us-east-1")
    {
        string url = (baseUrl ?? "").TrimEnd('/');
        return new ServerSettings
        {
            DevBaseUrl = url,
            ReleaseBaseUrl = url,
            Storage = new StorageSettings { ServiceUrl = url, BucketName = bucket, Region = region },
        };
    }
}

/// <summary>The S3-compatible bucket of pictures, thumbnails and design records.</summary>
public sealed class StorageSettings
{
    /// <summary>The store's address (path-style requests); empty uses the address the identity endpoint names.</summary>
    public string ServiceUrl { get; set; } = "";
    public string BucketName { get; set; } = "";
    public string Region { get; set; } = "us-east-1";
    /// <summary>Game-server path that issues temporary credentials for the logged-in player.</summary>
    public string CredentialsPath { get; set; } = "/auth/get_storage_credentials";
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Where the store's keys come from: the game server's temporary ones, or static keys for a real service.</summary>
    public StorageCredentialSource CredentialSource { get; set; } = StorageCredentialSource.GameServer;
    /// <summary>With <see cref="StorageCredentialSource.Profile"/>: the profile of the standard AWS files; AWS_PROFILE, else "default", when empty.</summary>
    public string Profile { get; set; } = "";
}

/// <summary>How the game signs its requests to the object store.</summary>
public enum StorageCredentialSource
{
    /// <summary>Temporary keys the game server issues to the logged-in player (the embedded server's by default).</summary>
    GameServer,
    /// <summary>Static keys from AWS_ACCESS_KEY_ID, AWS_SECRET_ACCESS_KEY and, when set, AWS_SESSION_TOKEN.</summary>
    Environment,
    /// <summary>Static keys of a profile in the standard AWS credentials and config files.</summary>
    Profile,
}
