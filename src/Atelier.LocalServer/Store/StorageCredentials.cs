using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Atelier.LocalServer.Data;

namespace Atelier.LocalServer.Store;

/// <summary>
/// Temporary object-store credentials. The secret and session token are derived from the server key and the
/// access key, so neither is stored; the database keeps only the access key, its player, its expiry and the login
/// it was issued to. A credential lasts no longer than that login, and a player holds only a few at once.
/// </summary>
internal sealed class StorageCredentials
{
    public sealed record Issued(string AccessKey, string Secret, string SessionToken, DateTimeOffset Expires);
    public sealed record Holder(int Uid, DateTimeOffset Expires, string? Session);

    readonly GameDb _db;
    readonly byte[] _serverKey;
    readonly TimeProvider _clock;
    readonly TimeSpan _lifetime;
    readonly int _perPlayer;
    readonly Func<string, DateTimeOffset?> _sessionEnds;
    readonly ConcurrentDictionary<string, Holder> _cache = new(StringComparer.Ordinal);
    int _issued;

    /// <summary><paramref name="sessionEnds"/> says when a login (by its token hash) ends, null when it is over or revoked.</summary>
    public StorageCredentials(GameDb db, byte[] serverKey, TimeProvider clock, TimeSpan lifetime, int perPlayer, Func<string, DateTimeOffset?> sessionEnds)
    {
        _db = db;
        _serverKey = serverKey;
        _clock = clock;
        _lifetime = lifetime;
        _perPlayer = Math.Max(1, perPlayer);
        _sessionEnds = sessionEnds;
    }

    /// <summary>The key kept in the data folder, made on first start and readable by its owner only.</summary>
    public static byte[] LoadOrCreateServerKey(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.WriteAllBytes(path, key, ownerOnly: true);
        return key;
    }

    /// <summary>
    /// The purpose prefix makes the secret and the session token differ for the same access key.
    /// </summary>
    string Derive(string purpose, string accessKey) =>
        Convert.ToBase64String(HMACSHA256.HashData(_serverKey, Encoding.UTF8.GetBytes(purpose + ":" + accessKey)));

    /// <summary>
    /// 32 HMAC bytes give 44 Base64 characters, the last a '='; what remains is 43 letters and
    /// digits.
    /// </summary>
    public string SecretOf(string accessKey) => Derive("secret", accessKey).Replace('+', 'a').Replace('/', 'b').TrimEnd('=');

    public string SessionTokenOf(string accessKey) => Derive("session", accessKey);

    /// <summary>A new credential for the login kept under <paramref name="session"/>; the player's oldest beyond the few kept are retired.</summary>
    public async Task<Issued> IssueAsync(int uid, string session)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
        var accessKey = "ASIA" + new string(RandomNumberGenerator.GetItems<char>(alphabet, 16));
        var expires = _clock.GetUtcNow() + _lifetime;
        if (_sessionEnds(session) is { } ends && ends < expires) expires = ends;
        var retired = await _db.WriteAsync(s =>
        {
            s.Exec("INSERT INTO storage_credentials (access_key, uid, expires, session_hash) VALUES ($k, $u, $e, $s)",
                ("$k", accessKey), ("$u", uid), ("$e", expires.UtcDateTime.ToString("o", CultureInfo.InvariantCulture)), ("$s", session));
            return s.Query("""
                DELETE FROM storage_credentials WHERE uid = $u AND access_key NOT IN
                  (SELECT access_key FROM storage_credentials WHERE uid = $u ORDER BY rowid DESC LIMIT $n)
                RETURNING access_key
                """, r => r.GetString(0), ("$u", uid), ("$n", _perPlayer));
        }).ConfigureAwait(false);
        foreach (var k in retired) _cache.TryRemove(k, out _);
        // counting the cache takes all its locks, so only now and then (see Accounts)
        if (Interlocked.Increment(ref _issued) % 256 == 0 && _cache.Count >= 100_000) _cache.Clear();
        _cache[accessKey] = new Holder(uid, expires, session);
        return new Issued(accessKey, SecretOf(accessKey), SessionTokenOf(accessKey), expires);
    }

    /// <summary>True while the login the credential was issued to lasts (it is checked on every request, so a revoked login ends it at once).</summary>
    public bool LoginLasts(Holder holder) => holder.Session is { } session && _sessionEnds(session) is not null;

    /// <summary>Drops expired credentials, which would otherwise pile up one per login.</summary>
    public async Task<int> PruneAsync()
    {
        // The "o" form in UTC has a fixed width, so comparing it as text in SQL follows time
        // order.
        var now = _clock.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
        var gone = await _db.WriteAsync(s => s.Query("DELETE FROM storage_credentials WHERE expires <= $n RETURNING access_key", r => r.GetString(0), ("$n", now))).ConfigureAwait(false);
        foreach (var k in gone) _cache.TryRemove(k, out _);
        return gone.Count;
    }

    public Holder? Find(string accessKey)
    {
        if (_cache.TryGetValue(accessKey, out var h)) return h;
        var row = _db.Read(s => s.Query("SELECT uid, expires, session_hash FROM storage_credentials WHERE access_key = $k",
            r => new Holder(r.GetInt32(0), DateTimeOffset.Parse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), r.IsDBNull(2) ? null : r.GetString(2)), ("$k", accessKey)).FirstOrDefault());
        if (row is not null) _cache[accessKey] = row;
        return row;
    }
}
