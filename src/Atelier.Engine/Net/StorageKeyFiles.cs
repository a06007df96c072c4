namespace Atelier.Engine.Net;

/// <summary>
/// Static keys of a named profile in the standard shared files: the credentials file ("[name]") and the config
/// file ("[profile name]", or "[default]"), at AWS_SHARED_CREDENTIALS_FILE / AWS_CONFIG_FILE or under ~/.aws.
/// Only plain keys are read; a profile that gets its keys some other way is not found.
/// </summary>
public static class StorageKeyFiles
{
    public static bool TryRead(string profile, out StorageKeys? keys, string? credentialsFile = null, string? configFile = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        credentialsFile ??= Environment.GetEnvironmentVariable("AWS_SHARED_CREDENTIALS_FILE") is { Length: > 0 } c ? c : Path.Combine(home, ".aws", "credentials");
        configFile ??= Environment.GetEnvironmentVariable("AWS_CONFIG_FILE") is { Length: > 0 } f ? f : Path.Combine(home, ".aws", "config");
        keys = FromSection(ReadSection(credentialsFile, profile))
            ?? FromSection(ReadSection(configFile, profile == "default" ? "default" : "profile " + profile));
        return keys is not null;
    }

    static StorageKeys? FromSection(Dictionary<string, string>? values)
    {
        if (values is null) return null;
        if (!values.TryGetValue("aws_access_key_id", out var id) || !values.TryGetValue("aws_secret_access_key", out var secret)
            || id.Length == 0 || secret.Length == 0)
            return null;
        return new StorageKeys(id, secret, values.TryGetValue("aws_session_token", out var token) && token.Length > 0 ? token : null);
    }

    /// <summary>The name = value lines of one [section] of an INI-style file; null when the file or section is missing.</summary>
    internal static Dictionary<string, string>? ReadSection(string path, string section)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        Dictionary<string, string>? found = null;
        bool inside = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';') continue;
            if (line[0] == '[' && line[^1] == ']')
            {
                inside = string.Join(' ', line[1..^1].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) == section;
                if (inside) found ??= new(StringComparer.OrdinalIgnoreCase);
                continue;
            }
            int eq = line.IndexOf('=');
            if (inside && eq > 0) found![line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return found;
    }
}
