using System.Text.Json;

namespace Atelier.Tests.S3Peer;

/// <summary>
/// The key pair the S3 peer accepts, read from peer-settings.json beside it (or S3PEER_ACCESS_KEY_ID and
/// S3PEER_SECRET_ACCESS_KEY), so no key is written into test code.
/// </summary>
internal static class S3PeerSettings
{
    public static (string AccessKeyId, string SecretAccessKey) Keys(string peerFolder)
    {
        string? id = Environment.GetEnvironmentVariable("S3PEER_ACCESS_KEY_ID");
        string? secret = Environment.GetEnvironmentVariable("S3PEER_SECRET_ACCESS_KEY");
        if (!string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(secret)) return (id, secret);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(peerFolder, "peer-settings.json")));
        return (doc.RootElement.GetProperty("accessKeyId").GetString() ?? "",
                doc.RootElement.GetProperty("secretAccessKey").GetString() ?? "");
    }

    /// <summary>The peer folder from the path of its installed script (…/s3peer/node_modules/s3rver/bin/s3rver.js).</summary>
    public static string FolderOf(string script) =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(script)!, "..", "..", ".."));
}
