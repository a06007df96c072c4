using System.Globalization;
using System.Threading.RateLimiting;
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Wire;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>Saving, submitting and claiming designs, and likes.</summary>
internal sealed class Episodes
{
    public const int StateSaved = 0, StateSubmitted = 1, StateClaimed = 2;
    public const int LikeBaseMin = 9, LikeBaseMax = 30;

    readonly ServerContext _ctx;
    readonly PartitionedRateLimiter<int> _likes;
    readonly PartitionedRateLimiter<(int Owner, int Episode)> _likesPerDesign;

    public Episodes(ServerContext ctx)
    {
        _ctx = ctx;
        _likes = RateLimits.PerMinute<int>(ctx.Options.Limits.LikesPerMinute);
        _likesPerDesign = RateLimits.PerMinute<(int, int)>(ctx.Options.Limits.LikesPerDesignPerMinute);
    }

    string EpisodeCurrency(SpecCatalog.Episode ep)
    {
        if (Currency.Column(ep.Currency) is { } c) return c;
        _ctx.Log.LogWarning("episode {Id} names no currency ({Currency}); its reward is paid in gold", ep.Id, ep.Currency);
        return "gold";
    }

    /// <summary>A score the scoring rule can give: 0 to 5 in steps of a tenth (single-precision sums allowed for).</summary>
    public static bool IsScore(float point) =>
        float.IsFinite(point) && point >= 0f && point <= 5.0001f && Math.Abs(point * 10.0 - Math.Round(point * 10.0)) < 0.01;

    public async Task<Reply<List<PacketReward>>> SaveAsync(int uid, ReqPacketSaveEpisode req)
    {
        var ep = _ctx.Spec.FindEpisode(req.episode_id);
        var max = _ctx.Economy.MaxAmount;
        if (ep is null) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "unknown episode " + req.episode_id);
        if (req.is_complete is not (0 or 1)) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "state is not 0 or 1");
        if (req.gold is < 0 || req.cash < 0 || req.token < 0 || req.gold > max || req.cash > max || req.token > max)
            return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "spending below zero or above " + max);
        if (!IsScore(req.point)) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "score is not 0 to 5 in tenths");
        if (req.exp < 0) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "experience below zero");
        var sent = req.inventory_items?.parts ?? new List<PacketUserItem>();
        if (sent.Count > 4 * Math.Max(16, _ctx.Spec.PartNames.Count) || sent.Any(p => p is not null && p.amount > max))
            return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "inventory too long or a count above " + max);
        var point = (float)(Math.Round(req.point * 10.0) / 10.0);
        var parts = CleanInventory(uid, req.inventory_items);
        var currency = EpisodeCurrency(ep);
        var now = _ctx.NowText;
        var at = _ctx.UtcNow;

        // the writer only notes what to log: lines are written once the change is done, off the writer's thread
        (long Kept, long Cap)? heldBack = null;
        var result = await _ctx.Db.WriteAsync(s =>
        {
            heldBack = null;
            var state = StateOf(s, uid, ep.Id);
            if (req.is_complete == 1 && state is StateSubmitted or StateClaimed)
                return Reply<List<PacketReward>>.Ok(new List<PacketReward>()); // a resent submission: already applied and paid
            if (req.is_complete == 1 && LiveRefusal(s, uid, ep, at) is { } notLive)
                return Reply<List<PacketReward>>.Fail(ErrorCodes.WrongState, notLive);

            if ((long)req.gold + req.cash + req.token > 0
                && s.Long("SELECT gold >= $g AND cash >= $c AND token >= $t FROM accounts WHERE uid = $u", ("$g", req.gold), ("$c", req.cash), ("$t", req.token), ("$u", uid)) == 0)
                return Reply<List<PacketReward>>.Fail(ErrorCodes.NotEnough, "spending above the balance");
            // what the player holds and what the open design keeps, read once: nothing below changes them before
            // they are written at the end
            var heldRows = HeldRows(s, uid);
            var held = heldRows.ToDictionary(x => x.Name, x => x.Amount, StringComparer.Ordinal);
            var kept = OpenWorth(s, uid, ep.Id);
            if (UnpaidParts(s, uid, held, parts, req) is { } unpaid)
                return Reply<List<PacketReward>>.Fail(ErrorCodes.NotEnough, unpaid);
            // parts may come back out of the design until it is submitted, in this save too
            var closed = state is StateSubmitted or StateClaimed;
            var (open, unbought) = OpenDesignAfter(held, kept, parts, req, closed);
            if (unbought is not null) return Reply<List<PacketReward>>.Fail(ErrorCodes.NotEnough, unbought);

            Accounts.Credit(s, uid, "gold", -req.gold, "spend:" + ep.Id, now);
            Accounts.Credit(s, uid, "cash", -req.cash, "spend:" + ep.Id, now);
            Accounts.Credit(s, uid, "token", -req.token, "spend:" + ep.Id, now);
            Accounts.PayForParts(s, uid, "gold", req.gold);
            Accounts.PayForParts(s, uid, "cash", req.cash);
            Accounts.PayForParts(s, uid, "token", req.token);
            KeepOpenDesign(s, uid, ep.Id, kept, open!, closed || req.is_complete == 1);
            ReplaceInventory(s, uid, heldRows, parts);
            heldBack = RaiseExp(s, uid, req, ep);

            if (req.is_complete == 0)
            {
                s.Exec("INSERT OR IGNORE INTO episodes (uid, episode_id, state, opened_at) VALUES ($u, $e, 0, $t)", ("$u", uid), ("$e", ep.Id), ("$t", now));
                return Reply<List<PacketReward>>.Ok(new List<PacketReward>());
            }

            s.Exec("""
                INSERT INTO episodes (uid, episode_id, state, point, submitted_at, opened_at) VALUES ($u, $e, 1, $p, $t, $t)
                ON CONFLICT (uid, episode_id) DO UPDATE SET state = 1, point = $p, submitted_at = $t
                """, ("$u", uid), ("$e", ep.Id), ("$p", (double)point), ("$t", now));
            var band = _ctx.Spec.BandFor(point);
            // both parts in the episode's currency, so the credited sum is what the result popup shows
            var rewards = new List<PacketReward>
            {
                new() { reward_type = currency, reward_amount = ep.RewardAmount },
                new() { reward_type = currency, reward_amount = band?.RewardAmount ?? 0 },
            };
            foreach (var r in rewards)
                Accounts.Credit(s, uid, currency, r.reward_amount, "submit:" + ep.Id, now);
            return Reply<List<PacketReward>>.Ok(rewards);
        }).ConfigureAwait(false);
        if (heldBack is { } held && result.Code == ErrorCodes.Ok)
            _ctx.Log.LogWarning("save of {Uid}: experience {Sent} held to {Kept} (rule: a submission earns at most {Cap})", uid, req.exp, held.Kept, held.Cap);
        if (req.is_complete == 1 && result.Code == ErrorCodes.Ok) _ctx.DesignsChanged(); // unfinished saves are not ranked
        return result;
    }

    /// <summary>
    /// Why the episode cannot be submitted now, or null when it can. The game runs each player's schedule
    /// itself, so the server checks what any honest schedule allows: season-pass episodes never open; the n-th
    /// daily episode opens on the n-th day after the first login and closes its run time after that day; and no
    /// episode stays open longer than its run time after the server first saw it.
    /// </summary>
    string? LiveRefusal(Sql s, int uid, SpecCatalog.Episode ep, DateTimeOffset now)
    {
        if (ep.Type is not (SpecCatalog.TypeTutorial or SpecCatalog.TypeNormal or SpecCatalog.TypeDaily))
            return "episode type " + ep.Type + " is never live";
        var slack = _ctx.Economy.ClockSlack;
        var live = TimeSpan.FromMinutes(Math.Max(0, ep.TimeMinutes));
        if (ep.Type == SpecCatalog.TypeDaily && Time(s.Text("SELECT created FROM accounts WHERE uid = $u", ("$u", uid))) is { } created)
        {
            var day = TimeSpan.FromDays(1);
            if (now < created + (ep.DailyIndex - 1) * day - slack) return "daily episode " + ep.Id + " is not open yet";
            if (now > created + (ep.DailyIndex + 1) * day + live + slack) return "daily episode " + ep.Id + " has closed";
        }
        if (Time(s.Text("SELECT opened_at FROM episodes WHERE uid = $u AND episode_id = $e", ("$u", uid), ("$e", ep.Id))) is { } opened
            && now > opened + live + slack)
            return "episode " + ep.Id + " has closed";
        return null;
    }

    static DateTimeOffset? Time(string? text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;

    /// <summary>
    /// Parts come five to a purchase, so what a player holds in one currency is worth at most what it has paid for
    /// parts in that currency (this save's spending included). Parts in designs keep their share of the payments.
    /// Counts that do not grow need no check: what was held was owned.
    /// </summary>
    string? UnpaidParts(Sql s, int uid, Dictionary<string, int> held, List<(string Name, int Amount)> parts, ReqPacketSaveEpisode req)
    {
        var grown = parts.Where(p => p.Amount > held.GetValueOrDefault(p.Name)).Select(p => _ctx.Spec.PartsByName[p.Name].Currency).ToHashSet();
        if (grown.Count == 0) return null;
        var paid = s.Query("SELECT paid_gold, paid_cash, paid_token FROM accounts WHERE uid = $u", r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("$u", uid)).First();
        foreach (var c in grown)
        {
            long Worth(IEnumerable<(string Name, int Amount)> list) =>
                list.Select(p => (Part: _ctx.Spec.PartsByName[p.Name], p.Amount)).Where(p => p.Part.Currency == c).Sum(p => (long)p.Amount * Math.Max(0, p.Part.Price));
            var before = c switch { "gold" => paid.Item1, "cash" => paid.Item2, _ => paid.Item3 };
            if (before < 0)
            {
                // an account from before payments were counted: what it held then counts as paid
                before = (Worth(held.Select(kv => (kv.Key, kv.Value)).Where(p => _ctx.Spec.PartsByName.ContainsKey(p.Key))) + 4) / 5;
                s.Exec($"UPDATE accounts SET paid_{c} = $p WHERE uid = $u", ("$p", before), ("$u", uid));
            }
            var spent = c switch { "gold" => req.gold, "cash" => req.cash, "token" => req.token, _ => 0 };
            if (Worth(parts) > 5 * (before + spent)) return "parts worth more " + c + " than was paid for them";
        }
        return null;
    }

    /// <summary>
    /// A save raises a part's count only by what comes back out of this episode's open design and by what this save
    /// pays for at the table's price (five parts a purchase). What an open design holds is counted as worth in each
    /// currency: parts that left the inventory in its saves, and parts paid for that did not show up in it (bought and
    /// fitted before the save). A submission seals the design: its parts are used up and must be bought again.
    /// Returns the design's worth after this save per currency, or the rule broken.
    /// </summary>
    (Dictionary<string, long>? Open, string? Refusal) OpenDesignAfter(Dictionary<string, int> held, Dictionary<string, long> kept, List<(string Name, int Amount)> parts, ReqPacketSaveEpisode req, bool closed)
    {
        var sent = parts.ToDictionary(p => p.Name, p => p.Amount, StringComparer.Ordinal);
        var open = closed ? new Dictionary<string, long>(StringComparer.Ordinal) : new Dictionary<string, long>(kept, StringComparer.Ordinal);
        foreach (var c in Currency.Names)
            open[c] = open.GetValueOrDefault(c) + 5L * (c switch { "gold" => req.gold, "cash" => req.cash, _ => req.token });
        foreach (var name in held.Keys.Union(sent.Keys))
        {
            // parts no longer in the tables keep their count but take no part in the sums
            if (!_ctx.Spec.PartsByName.TryGetValue(name, out var part)) continue;
            var change = sent.GetValueOrDefault(name) - held.GetValueOrDefault(name);
            open[part.Currency] = open.GetValueOrDefault(part.Currency) - (long)change * Math.Max(0, part.Price);
        }
        foreach (var (currency, worth) in open)
            if (worth < 0) return (null, $"parts raised by more {currency} than this save pays or the episode's open design holds");
        return (open, null);
    }

    /// <summary>The inventory in the order it was stored.</summary>
    static List<(string Name, int Amount)> HeldRows(Sql s, int uid) =>
        s.Query("SELECT name, amount FROM inventory WHERE uid = $u ORDER BY rowid", r => (r.GetString(0), r.GetInt32(1)), ("$u", uid));

    static Dictionary<string, long> OpenWorth(Sql s, int uid, int episodeId) =>
        s.Query("SELECT currency, worth FROM open_designs WHERE uid = $u AND episode_id = $e", r => (r.GetString(0), r.GetInt64(1)), ("$u", uid), ("$e", episodeId))
            .ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);

    /// <summary>Keeps what the open design holds; a submitted one holds nothing that can come back. Most saves change nothing of it and write nothing.</summary>
    static void KeepOpenDesign(Sql s, int uid, int episodeId, Dictionary<string, long> kept, Dictionary<string, long> open, bool closed)
    {
        var now = closed ? new Dictionary<string, long>() : open.Where(kv => kv.Value > 0).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        if (kept.Count == now.Count && kept.All(kv => now.TryGetValue(kv.Key, out var w) && w == kv.Value)) return;
        s.Exec("DELETE FROM open_designs WHERE uid = $u AND episode_id = $e", ("$u", uid), ("$e", episodeId));
        foreach (var (currency, worth) in now)
            s.Exec("INSERT INTO open_designs (uid, episode_id, currency, worth) VALUES ($u, $e, $c, $w)", ("$u", uid), ("$e", episodeId), ("$c", currency), ("$w", worth));
    }

    /// <summary>
    /// Experience only grows, only by a submission, and by no more than the episode's best design earns. Returns what
    /// was kept and the cap when less than was sent was kept.
    /// </summary>
    (long Kept, long Cap)? RaiseExp(Sql s, int uid, ReqPacketSaveEpisode req, SpecCatalog.Episode ep)
    {
        var stored = s.Long("SELECT exp FROM accounts WHERE uid = $u", ("$u", uid));
        if (req.exp <= stored) return null;
        var gain = req.is_complete == 1 ? ep.ExpCap(_ctx.Economy) : 0;
        var top = Math.Min(int.MaxValue, Math.Max(stored, (long)_ctx.Spec.MaxTotalExp));
        var exp = Math.Min(Math.Min(req.exp, stored + gain), top);
        if (exp > stored) s.Exec("UPDATE accounts SET exp = $e WHERE uid = $u", ("$e", exp), ("$u", uid));
        return exp < req.exp ? (exp, gain) : null;
    }

    /// <summary>The whole inventory as sent; the game resends it unchanged most of the time, so equal lists write nothing.</summary>
    static void ReplaceInventory(Sql s, int uid, List<(string Name, int Amount)> held, List<(string Name, int Amount)> parts)
    {
        if (held.SequenceEqual(parts)) return;
        s.Exec("DELETE FROM inventory WHERE uid = $u", ("$u", uid));
        if (parts.Count == 0) return;
        var sql = new System.Text.StringBuilder("INSERT INTO inventory (uid, name, amount) VALUES ");
        var args = new List<(string, object?)> { ("$u", uid) };
        for (var i = 0; i < parts.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("($u, $n").Append(i).Append(", $a").Append(i).Append(')');
            args.Add(("$n" + i, parts[i].Name));
            args.Add(("$a" + i, parts[i].Amount));
        }
        s.Exec(sql.ToString(), args.ToArray());
    }

    /// <summary>First entry of a name wins; unknown names and counts of zero or less are dropped.</summary>
    List<(string Name, int Amount)> CleanInventory(int uid, PacketUserItemInventory? inv)
    {
        var list = new List<(string, int)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var dropped = 0;
        foreach (var item in inv?.parts ?? new List<PacketUserItem>())
        {
            if (item?.name is not { Length: > 0 } name || !seen.Add(name)) { dropped++; continue; }
            if (item.amount <= 0 || !_ctx.Spec.PartNames.Contains(name)) { dropped++; continue; }
            list.Add((name, item.amount));
        }
        if (dropped > 0) _ctx.Log.LogInformation("save of {Uid}: {Count} inventory entries dropped (repeated, unknown or not above zero)", uid, dropped);
        return list;
    }

    static int? StateOf(Sql s, int uid, int episodeId)
    {
        var rows = s.Query("SELECT state FROM episodes WHERE uid = $u AND episode_id = $e", r => r.GetInt32(0), ("$u", uid), ("$e", episodeId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// A submitted design is claimed once, after the evaluation wait ("CLAIM_WAIT_MIN"; a tutorial design at once),
    /// for the like count the game drew. Likes from other players show in the rankings but pay nothing, so
    /// throwaway accounts cannot buy a reward.
    /// </summary>
    public async Task<Reply<List<PacketReward>>> ClaimAsync(int uid, ReqPacketClaimEpisode req)
    {
        var ep = _ctx.Spec.FindEpisode(req.episode_id);
        if (ep is null) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "unknown episode " + req.episode_id);
        if (req.like_count is < LikeBaseMin or > LikeBaseMax)
            return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, $"like count outside {LikeBaseMin} to {LikeBaseMax}");
        if (!IsScore(req.point)) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest, "score is not 0 to 5 in tenths");
        var likeBase = req.like_count;
        var wait = ep.Type == SpecCatalog.TypeTutorial ? TimeSpan.Zero : TimeSpan.FromMinutes(Math.Max(0, _ctx.Spec.IntOption("CLAIM_WAIT_MIN", 60)));
        var currency = EpisodeCurrency(ep);
        var now = _ctx.NowText;
        var at = _ctx.UtcNow;
        var result = await _ctx.Db.WriteAsync(s =>
        {
            var state = StateOf(s, uid, ep.Id);
            if (state == StateClaimed) return Reply<List<PacketReward>>.Ok(new List<PacketReward>());
            if (state != StateSubmitted) return Reply<List<PacketReward>>.Fail(ErrorCodes.WrongState, "design not submitted");
            var submitted = Time(s.Text("SELECT submitted_at FROM episodes WHERE uid = $u AND episode_id = $e", ("$u", uid), ("$e", ep.Id)));
            if (submitted is { } t && at < t + wait - _ctx.Economy.ClockSlack)
                return Reply<List<PacketReward>>.Fail(ErrorCodes.WrongState, "evaluation wait not over");
            s.Exec("""
                UPDATE episodes SET state = 2, like_count = like_count - like_base + $b, like_base = $b
                WHERE uid = $u AND episode_id = $e
                """, ("$b", likeBase), ("$u", uid), ("$e", ep.Id));
            var amount = likeBase * Math.Max(0, _ctx.Economy.ClaimRewardPerLike);
            Accounts.Credit(s, uid, currency, amount, "claim:" + ep.Id, now);
            return Reply<List<PacketReward>>.Ok(new List<PacketReward> { new() { reward_type = currency, reward_amount = amount } });
        }).ConfigureAwait(false);
        if (result.Code == ErrorCodes.Ok) _ctx.DesignsChanged();
        return result;
    }

    /// <summary>Moves a submitted design's likes (the claim's base plus its likers) by one; null when there is no such design.</summary>
    static int? MoveLikes(Sql s, int owner, int episodeId, int by)
    {
        var rows = s.Query("UPDATE episodes SET like_count = like_count + $d WHERE uid = $o AND episode_id = $e AND state >= 1 RETURNING like_count",
            r => r.GetInt32(0), ("$d", by), ("$o", owner), ("$e", episodeId));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<Reply<PacketSetUserLike>> ToggleLikeAsync(int uid, ReqPacketSetUserLike req)
    {
        using (var lease = _likes.AttemptAcquire(uid))
            if (!lease.IsAcquired)
                return Reply<PacketSetUserLike>.Fail(ErrorCodes.TooMany, _ctx.Options.Limits.LikesPerMinute + " likes a minute by one player");
        using (var lease = _likesPerDesign.AttemptAcquire((req.episode_uid, req.episode_id)))
            if (!lease.IsAcquired)
                return Reply<PacketSetUserLike>.Fail(ErrorCodes.TooMany, _ctx.Options.Limits.LikesPerDesignPerMinute + " likes a minute on one design");
        if (req.episode_uid == uid) return Reply<PacketSetUserLike>.Fail(ErrorCodes.WrongState, "a like of one's own design");
        var now = _ctx.NowText;
        var result = await _ctx.Db.WriteAsync(s =>
        {
            var args = new[] { ("$l", (object?)uid), ("$o", req.episode_uid), ("$e", req.episode_id) };
            var liked = s.Exec("DELETE FROM likes WHERE liker_uid = $l AND owner_uid = $o AND episode_id = $e", args) > 0;
            var count = MoveLikes(s, req.episode_uid, req.episode_id, liked ? -1 : 1);
            if (count is null) return Reply<PacketSetUserLike>.Fail(ErrorCodes.WrongState, "a like of a design not submitted"); // nothing changed
            if (!liked) s.Exec("INSERT INTO likes (liker_uid, owner_uid, episode_id, at) VALUES ($l, $o, $e, $t)", args.Append(("$t", now)).ToArray());
            return Reply<PacketSetUserLike>.Ok(new PacketSetUserLike { episode_uid = req.episode_uid, episode_id = req.episode_id, like_count = count.Value, i_like = liked ? 0 : 1 });
        }).ConfigureAwait(false);
        _ctx.DesignsChanged();
        return result;
    }
}
