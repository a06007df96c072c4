using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.RateLimiting;
using System.Security.Cryptography;
using System.Text;
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Wire;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>Accounts, login, bearer tokens, the profile and every balance change (each with its ledger line).</summary>
internal sealed class Accounts
{
    readonly ServerContext _ctx;
    // a hash seen once keeps its player and login time until it is revoked or expires
    readonly ConcurrentDictionary<string, (int Uid, DateTimeOffset Created)> _tokenCache = new();
    readonly PartitionedRateLimiter<string> _newAccounts;
    readonly PartitionedRateLimiter<string> _newAccountsTotal;

    public Accounts(ServerContext ctx)
    {
        _ctx = ctx;
        _newAccounts = RateLimits.PerMinute<string>(ctx.Options.Limits.NewAccountsPerMinute);
        _newAccountsTotal = RateLimits.PerMinute<string>(ctx.Options.Limits.NewAccountsPerMinuteTotal);
    }

    /// <summary>
    /// Upper-case hex, used both as the cache key and as sessions.token_hash. Both compare exactly,
    /// so a change of case or encoding would log out the stored sessions.
    /// </summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Marks a stored id as hashed, which lets the migration tell it from a raw one. Changing it
    /// would cut stored guests off from their accounts.
    /// </summary>
    const string DeviceHashPrefix = "sha256:";

    /// <summary>A guest's device id logs the guest in, so only this hash of it is kept.</summary>
    public static string HashDeviceId(string deviceId) =>
        DeviceHashPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("atelier-device:" + deviceId)));

    /// <summary>
    /// The prefix has 7 characters and a SHA-256 in hex has 64, so a hashed id is 71 characters
    /// long.
    /// </summary>
    public static bool IsDeviceHash(string value) => value.StartsWith(DeviceHashPrefix, StringComparison.Ordinal) && value.Length == DeviceHashPrefix.Length + 64;

    /// <summary>The hash a bearer token is kept under, or null for a missing, empty or overlong one.</summary>
    public static string? SessionOf(string? authorization)
    {
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var token = authorization.Substring(7).Trim();
        if (token.Length == 0 || token.Length > 256) return null;
        return HashToken(token);
    }

    /// <summary>The player of a bearer token, or null for a missing, empty, unknown, revoked or expired one.</summary>
    public int? Resolve(string? authorization) => SessionOf(authorization) is { } hash ? Live(hash)?.Uid : null;

    /// <summary>When the login kept under this hash ends, or null when it is unknown, revoked or over.</summary>
    public DateTimeOffset? SessionEnds(string hash) => Live(hash) is { } session ? session.Created + _ctx.Options.Limits.TokenLifetime : null;

    (int Uid, DateTimeOffset Created)? Live(string hash)
    {
        if (!_tokenCache.TryGetValue(hash, out var session))
        {
            var row = _ctx.Db.Read(s => s.Query("SELECT uid, created FROM sessions WHERE token_hash = $h", r => (r.GetInt32(0), r.GetString(1)), ("$h", hash)));
            if (row.Count == 0 || !DateTimeOffset.TryParse(row[0].Item2, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var created))
                return null;
            session = (row[0].Item1, created);
            Remember(hash, session.Uid, session.Created);
        }
        if (session.Created + _ctx.Options.Limits.TokenLifetime <= _ctx.UtcNow)
        {
            _tokenCache.TryRemove(hash, out _);
            return null;
        }
        return session;
    }

    /// <summary>Drops expired tokens; the sweep keeps the sessions table from growing without end.</summary>
    public async Task<int> PruneAsync()
    {
        // The dates are compared as text in SQL. That matches time order as long as
        // sessions.created is written in this same fixed-width UTC form.
        var cutoff = (_ctx.UtcNow - _ctx.Options.Limits.TokenLifetime).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        // RETURNING hands back the deleted hashes, so that the matching cache entries can be
        // dropped too.
        var gone = await _ctx.Db.WriteAsync(s => s.Query("DELETE FROM sessions WHERE created <= $c RETURNING token_hash", r => r.GetString(0), ("$c", cutoff))).ConfigureAwait(false);
        foreach (var h in gone) _tokenCache.TryRemove(h, out _);
        return gone.Count;
    }

    const int TokenCacheLimit = 100_000;
    int _remembered;

    void Remember(string hash, int uid, DateTimeOffset created)
    {
        // the database stays the record; the cache only saves lookups, so dropping it is harmless. Counting the
        // cache takes every one of its locks, so it is counted only now and then: the limit may be passed by a few
        if (Interlocked.Increment(ref _remembered) % 256 == 0 && _tokenCache.Count >= TokenCacheLimit) _tokenCache.Clear();
        _tokenCache[hash] = (uid, created);
    }

    public async Task<Reply<PacketUserLoginInfo>> LoginAsync(ReqPacketUserLogin req, int? bearerUid, string clientAddress, CancellationToken cancel)
    {
        var provider = (req.auth_platform ?? "guest").Trim().ToLowerInvariant();
        string providerId;
        if (provider == "guest")
        {
            // every guest sends "guest"/"guest": the per-install device id is the only thing that tells them apart
            var deviceId = (req.device_id ?? "").Trim();
            if (deviceId.Length == 0 || deviceId.Length > 128)
            {
                return Reply<PacketUserLoginInfo>.Fail(ErrorCodes.BadRequest, "guest login without a device id of 1 to 128 characters");
            }
            providerId = HashDeviceId(deviceId);
        }
        else
        {
            providerId = (req.auth_id ?? "").Trim();
            var verifier = _ctx.Options.SocialVerifier;
            if (verifier is null)
            {
                return Reply<PacketUserLoginInfo>.Fail(ErrorCodes.NotLoggedIn, "social login (" + Refusals.Cut(provider, 40) + ") with no social provider configured");
            }
            if (providerId.Length == 0 || string.IsNullOrEmpty(req.auth_proof)
                || !await verifier.VerifyAsync(provider, providerId, req.auth_proof, cancel).ConfigureAwait(false))
            {
                return Reply<PacketUserLoginInfo>.Fail(ErrorCodes.NotLoggedIn, "social login (" + Refusals.Cut(provider, 40) + ") with its proof missing or not accepted");
            }
        }

        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var hash = HashToken(token);
        var now = _ctx.NowText;
        var known = _ctx.Db.Read(s => s.Long("SELECT uid FROM identities WHERE provider = $p AND provider_id = $i", ("$p", provider), ("$i", providerId))) > 0;
        if (!known && !(provider != "guest" && bearerUid is not null))
        {
            // throwaway accounts are what buys likes and rankings, so new ones come at a walking pace
            using var lease = _newAccounts.AttemptAcquire(clientAddress);
            if (!lease.IsAcquired)
            {
                return Reply<PacketUserLoginInfo>.Fail(ErrorCodes.TooMany, $"new account from {clientAddress}: {_ctx.Options.Limits.NewAccountsPerMinute} new accounts a minute from one address");
            }
            using var total = _newAccountsTotal.AttemptAcquire("");
            if (!total.IsAcquired)
            {
                return Reply<PacketUserLoginInfo>.Fail(ErrorCodes.TooMany, $"new account from {clientAddress}: {_ctx.Options.Limits.NewAccountsPerMinuteTotal} new accounts a minute on the server");
            }
        }
        var keep = Math.Max(1, _ctx.Options.Limits.SessionsPerPlayer);
        var (uid, isNew, revoked) = await _ctx.Db.WriteAsync(s =>
        {
            var found = (int)s.Long("SELECT uid FROM identities WHERE provider = $p AND provider_id = $i", ("$p", provider), ("$i", providerId));
            var created = false;
            if (found == 0 && provider != "guest" && bearerUid is int guestUid && IsGuestWithout(s, guestUid, provider))
            {
                // a social id seen for the first time joins the guest account that is logged in
                s.Exec("INSERT INTO identities (provider, provider_id, uid) VALUES ($p, $i, $u)", ("$p", provider), ("$i", providerId), ("$u", guestUid));
                found = guestUid;
            }
            if (found == 0)
            {
                found = CreateAccount(s, now, isSeed: false);
                s.Exec("INSERT INTO identities (provider, provider_id, uid) VALUES ($p, $i, $u)", ("$p", provider), ("$i", providerId), ("$u", found));
                created = true;
            }
            s.Exec("INSERT INTO sessions (token_hash, uid, created) VALUES ($h, $u, $t)", ("$h", hash), ("$u", found), ("$t", now));
            // a new login retires the oldest tokens beyond the few a player keeps
            var old = s.Query("""
                DELETE FROM sessions WHERE uid = $u AND token_hash NOT IN
                  (SELECT token_hash FROM sessions WHERE uid = $u ORDER BY created DESC, rowid DESC LIMIT $k)
                RETURNING token_hash
                """, r => r.GetString(0), ("$u", found), ("$k", keep));
            return (found, created, old);
        }).ConfigureAwait(false);
        foreach (var h in revoked) _tokenCache.TryRemove(h, out _);
        Remember(hash, uid, _ctx.UtcNow);
        if (isNew) _ctx.Log.LogInformation("new account {Uid} ({Provider})", uid, provider);

        var info = _ctx.Db.Read(s =>
        {
            var user = LoadUser(s, uid)!;
            user.auth_token = token;
            return new PacketUserLoginInfo
            {
                userInfo = user,
                isNew = isNew ? 1 : 0,
                isBanned = (int)s.Long("SELECT is_banned FROM accounts WHERE uid = $u", ("$u", uid)),
                existUserSurvey = s.Long("SELECT COUNT(*) FROM survey WHERE uid = $u", ("$u", uid)) > 0 ? 1 : 0,
                countUserFreeCash = (int)s.Long("SELECT count FROM daily_counts WHERE uid = $u AND day = $d AND kind = 'free_cash'", ("$u", uid), ("$d", _ctx.Today)),
                inventoryItems = new PacketUserItemInventory
                {
                    parts = s.Query("SELECT name, amount FROM inventory WHERE uid = $u ORDER BY rowid", r => new PacketUserItem { name = r.GetString(0), amount = r.GetInt32(1) }, ("$u", uid)),
                },
                completedEpisodes = new PacketEpisodeList
                {
                    episode_list = s.Query("SELECT episode_id, like_count, point, state FROM episodes WHERE uid = $u ORDER BY episode_id",
                        r => new PacketEpisode { episode_id = r.GetInt32(0), like_count = r.GetInt32(1), point = (float)r.GetDouble(2), is_complete = r.GetInt32(3) }, ("$u", uid)),
                },
            };
        });
        return Reply<PacketUserLoginInfo>.Ok(info);
    }

    /// <summary>
    /// True when the account has a guest identity and none of the given provider, so linking cannot
    /// give one account two ids of the same provider.
    /// </summary>
    static bool IsGuestWithout(Sql s, int uid, string provider) =>
        s.Long("SELECT COUNT(*) FROM identities WHERE uid = $u AND provider = 'guest'", ("$u", uid)) > 0
        && s.Long("SELECT COUNT(*) FROM identities WHERE uid = $u AND provider = $p", ("$u", uid), ("$p", provider)) == 0;

    /// <summary>A new account: placeholder nickname with "guest_" (the game keeps its own name over it) and the starting balances.</summary>
    public int CreateAccount(Sql s, string now, bool isSeed, string? nickname = null)
    {
        // The paid totals start at 0 because a new player has paid nothing; the column default of
        // -1 would mean "not counted yet".
        s.Exec("INSERT INTO accounts (created, is_seed, paid_gold, paid_cash, paid_token) VALUES ($t, $seed, 0, 0, 0)", ("$t", now), ("$seed", isSeed ? 1 : 0));
        // The id of the latest insert on this connection, so it has to be read before anything
        // else is inserted.
        var uid = (int)s.Long("SELECT last_insert_rowid()");
        // A second statement because the default name contains the id: account 42 becomes
        // "guest_42".
        s.Exec("UPDATE accounts SET nickname = $n WHERE uid = $u", ("$n", nickname ?? "guest_" + uid), ("$u", uid));
        // Seed accounts keep zero balances and get no ledger lines.
        if (!isSeed)
        {
            var e = _ctx.Economy;
            Credit(s, uid, "gold", e.StartGold, "start", now);
            Credit(s, uid, "cash", e.StartCash, "start", now);
            Credit(s, uid, "token", e.StartToken, "start", now);
        }
        return uid;
    }

    /// <summary>Changes one balance and writes its ledger line; call inside the change's transaction.</summary>
    public static void Credit(Sql s, int uid, string currency, int delta, string reason, string now)
    {
        if (delta == 0) return;
        // A column name cannot be a bound parameter, so it is written into the SQL; an unknown
        // currency throws before that. A negative delta is a debit, and the table's CHECK makes
        // one that would go below zero fail. SQLite adds in 64 bits, so the limit test below
        // cannot wrap: 2147483600 + 100 gives 2147483700, which is over the limit, and no row is
        // updated.
        var column = Currency.Column(currency) ?? throw new ArgumentException("not a currency: " + currency, nameof(currency));
        // a balance stays a 32-bit number: a credit that would pass it is not made, and the whole change is undone
        if (s.Exec($"UPDATE accounts SET {column} = {column} + $d WHERE uid = $u AND {column} + $d <= 2147483647", ("$d", delta), ("$u", uid)) == 0)
            throw new BalanceOverflowException(uid, column);
        // Written once the balance has changed and in the same transaction, so neither is stored
        // without the other.
        s.Exec("INSERT INTO ledger (uid, currency, delta, reason, at) VALUES ($u, $c, $d, $r, $t)",
            ("$u", uid), ("$c", column), ("$d", delta), ("$r", reason), ("$t", now));
    }

    /// <summary>
    /// Adds to the running total of what a player has paid for parts; the balance itself is not
    /// touched here. Zero and negative amounts are ignored.
    /// </summary>
    public static void PayForParts(Sql s, int uid, string currency, int amount)
    {
        if (amount <= 0) return;
        var column = "paid_" + (Currency.Column(currency) ?? throw new ArgumentException("not a currency: " + currency, nameof(currency)));
        // The total stops at the cap, where Credit would throw, so a long-running sum cannot fail
        // a purchase.
        s.Exec($"UPDATE accounts SET {column} = MIN({column} + $a, 9000000000000000) WHERE uid = $u", ("$a", amount), ("$u", uid));
    }

    /// <summary>
    /// Reads through the caller's Sql, so inside a change it sees that change's own uncommitted
    /// credits. An unknown player gives 0.
    /// </summary>
    public static int Balance(Sql s, int uid, string currency)
    {
        var column = Currency.Column(currency) ?? throw new ArgumentException("not a currency: " + currency, nameof(currency));
        return (int)s.Long($"SELECT {column} FROM accounts WHERE uid = $u", ("$u", uid));
    }

    /// <summary>The player's server record; the bearer token is never part of it outside the login reply.</summary>
    public static UserInfo? LoadUser(Sql s, int uid) =>
        s.Query("SELECT uid, exp, cash, gold, token, nickname, login_device_id, thumbnail_path, created FROM accounts WHERE uid = $u",
            r => new UserInfo
            {
                uid = r.GetInt32(0),
                exp = r.GetInt32(1),
                cash = r.GetInt32(2),
                gold = r.GetInt32(3),
                token = r.GetInt32(4),
                nickname = r.GetString(5),
                login_device_id = r.GetString(6),
                thumbnail_path = r.GetString(7),
                created = r.GetString(8),
            }, ("$u", uid)).FirstOrDefault();

    public async Task<Reply<PacketUserProfile>> SetProfileAsync(int uid, ReqPacketUserProfile req)
    {
        var nickname = (req.nickname ?? "").Trim();
        if (!PlayerNames.IsValid(nickname))
        {
            return Reply<PacketUserProfile>.Fail(ErrorCodes.BadRequest, $"a name is {PlayerNames.MinLength} to {PlayerNames.MaxLength} characters without markup, control, format or bidirectional characters");
        }
        var ownPicture = $"user/{uid}/{uid}_picture.png";
        string? picture = null;
        if (req.thumbnail_use_yn == "n") picture = "";
        else if (req.thumbnail_path == ownPicture) picture = ownPicture;
        else if (!string.IsNullOrEmpty(req.thumbnail_path))
            _ctx.Log.LogWarning("profile of {Uid}: picture path is not the player's own picture key; kept the old one", uid);

        var user = await _ctx.Db.WriteAsync(s =>
        {
            s.Exec("UPDATE accounts SET nickname = $n WHERE uid = $u", ("$n", nickname), ("$u", uid));
            if (picture is not null)
                s.Exec("UPDATE accounts SET thumbnail_path = $p WHERE uid = $u", ("$p", picture), ("$u", uid));
            return LoadUser(s, uid);
        }).ConfigureAwait(false);
        _ctx.DesignsChanged(); // nicknames show in the rankings
        return Reply<PacketUserProfile>.Ok(new PacketUserProfile { userInfo = user! });
    }
}

/// <summary>A credit that would take a balance past the largest 32-bit number.</summary>
internal sealed class BalanceOverflowException : Exception
{
    /// <summary>
    /// Credit throws this inside a change, so GameDb undoes the whole change and WriteAsync passes
    /// the exception to its caller.
    /// </summary>
    public BalanceOverflowException(int uid, string currency) : base($"the {currency} balance of {uid} would overflow") { }
}
