using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Atelier.LocalServer.Data;

namespace Atelier.LocalServer.Game;

/// <summary>
/// What of a first-play analytics post is kept: only the fields the game's posts carry, with no value that would
/// log anyone in or act for them (a device id, a bearer token, a store key or secret), wherever it stands.
/// </summary>
internal static partial class AnalyticsPosts
{
    public const string Redacted = "(redacted)";

    // the game's posts: client token, device id, the player's id, the event and its parameters (text, a step or an ad type)
    static readonly string[] TopFields = { "token", "device_id", "custom_user_id", "event_name", "event_params" };
    static readonly string[] ParamFields = { "step", "type" };
    const int MaxText = 1024, MaxPieces = 16;

    // pieces of text that could be a credential: runs of the characters tokens, keys and device ids are made of
    [GeneratedRegex(@"[A-Za-z0-9_\-+/=.:]{4,}", RegexOptions.CultureInvariant)]
    private static partial Regex Pieces();

    /// <summary>The post as it may be written down; fields the game never sends are dropped.</summary>
    public static JsonObject Keep(JsonObject post, GameDb db)
    {
        var kept = new JsonObject();
        var deviceId = Text(post["device_id"]);
        foreach (var name in TopFields)
        {
            if (!post.TryGetPropertyValue(name, out var value) || value is null) continue;
            switch (name)
            {
                case "token":
                    // the analytics client token authenticates nothing, but a token is never written down
                    kept[name] = Redacted;
                    break;
                case "device_id":
                    // a guest's device id logs the guest in: only its hash is kept, as in the database
                    kept[name] = deviceId is { Length: > 0 } id ? Accounts.HashDeviceId(id) : Redacted;
                    break;
                case "event_params" when value is JsonObject parameters:
                    var inner = new JsonObject();
                    foreach (var field in ParamFields)
                        if (parameters.TryGetPropertyValue(field, out var v) && Scalar(v, deviceId, db) is { } s) inner[field] = s;
                    kept[name] = inner;
                    break;
                default:
                    if (Scalar(value, deviceId, db) is { } scalar) kept[name] = scalar;
                    break;
            }
        }
        return kept;
    }

    static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A number, or a short text that holds nothing the server issued; anything else is dropped.</summary>
    static JsonNode? Scalar(JsonNode? node, string? deviceId, GameDb db)
    {
        if (node is not JsonValue value) return null;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                return value.DeepClone();
            case JsonValueKind.String:
                var text = value.GetValue<string>();
                if (text.Length > MaxText) return null;
                return HoldsCredential(text, deviceId, db) ? Redacted : JsonValue.Create(text);
            default:
                return null;
        }
    }

    /// <summary>
    /// True when the text holds the post's device id, a guest's device id, a bearer token or store key this server
    /// issued, or a long run of letters and digits the way tokens and secrets are written (secrets are derived, not
    /// stored, so they are known by their form).
    /// </summary>
    internal static bool HoldsCredential(string text, string? deviceId, GameDb db)
    {
        if (deviceId is { Length: >= 4 } && text.Contains(deviceId, StringComparison.Ordinal)) return true;
        var pieces = Pieces().Matches(text);
        // the game's texts are a word or two; a text of many pieces is not one of them, and is not looked up piece by piece
        if (pieces.Count > MaxPieces) return true;
        foreach (Match m in pieces)
        {
            var piece = m.Value;
            if (piece.Length >= 16 && piece.Any(char.IsAsciiDigit) && piece.Any(char.IsAsciiLetter)) return true;
            if (Issued(piece, db)) return true;
            // a piece may carry a separator that is not part of the credential ("id:ASIA...")
            foreach (var part in piece.Split(':', '=', '.', '/'))
                if (part.Length >= 4 && part != piece && Issued(part, db)) return true;
        }
        return false;
    }

    static bool Issued(string piece, GameDb db) => db.Read(s =>
        s.Long("SELECT COUNT(*) FROM identities WHERE provider = 'guest' AND provider_id = $d", ("$d", Accounts.HashDeviceId(piece))) > 0
        || s.Long("SELECT COUNT(*) FROM sessions WHERE token_hash = $h", ("$h", Accounts.HashToken(piece))) > 0
        || s.Long("SELECT COUNT(*) FROM storage_credentials WHERE access_key = $k", ("$k", piece)) > 0);
}
