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

    public Episodes(ServerContext ctx) => _ctx = ctx;

    string EpisodeCurrency(SpecCatalog.Episode ep)
    {
        if (Currency.Column(ep.Currency) is { } c) return c;
        _ctx.Log.LogWarning("episode {Id} names no currency ({Currency}); its reward is paid in gold", ep.Id, ep.Currency);
        return "gold";
    }

    public async Task<Reply<List<PacketReward>>> SaveAsync(int uid, ReqPacketSaveEpisode req)
    {
        var ep = _ctx.Spec.FindEpisode(req.episode_id);
        if (ep is null || req.is_complete is not (0 or 1) || req.gold < 0 || req.cash < 0 || req.token < 0)
        {
            _ctx.Log.LogWarning("save of {Uid} refused: unknown episode {Episode}, bad state {State} or negative spending", uid, req.episode_id, req.is_complete);
            return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest);
        }
        var point = float.IsFinite(req.point) ? Math.Clamp(req.point, 0f, 5f) : 0f;
        if (point != req.point) _ctx.Log.LogWarning("save of {Uid}: score {Point} outside 0 to 5, clamped", uid, req.point);
        var parts = CleanInventory(uid, req.inventory_items);
        var currency = EpisodeCurrency(ep);
        var now = _ctx.NowText;

        var result = await _ctx.Db.WriteAsync(s =>
        {
            if (req.is_complete == 1 && StateOf(s, uid, ep.Id) is StateSubmitted or StateClaimed)
                return Reply<List<PacketReward>>.Ok(new List<PacketReward>()); // a resent submission: already applied and paid

            if ((long)req.gold + req.cash + req.token > 0)
            {
                if (s.Long("SELECT gold >= $g AND cash >= $c AND token >= $t FROM accounts WHERE uid = $u", ("$g", req.gold), ("$c", req.cash), ("$t", req.token), ("$u", uid)) == 0)
                    return Reply<List<PacketReward>>.Fail(ErrorCodes.NotEnough);
                Accounts.Credit(s, uid, "gold", -req.gold, "spend:" + ep.Id, now);
                Accounts.Credit(s, uid, "cash", -req.cash, "spend:" + ep.Id, now);
                Accounts.Credit(s, uid, "token", -req.token, "spend:" + ep.Id, now);
            }
            ReplaceInventory(s, uid, parts);
            s.Exec("UPDATE accounts SET exp = $e WHERE uid = $u AND exp < $e", ("$e", req.exp), ("$u", uid));

            if (req.is_complete == 0)
            {
                s.Exec("INSERT OR IGNORE INTO episodes (uid, episode_id, state) VALUES ($u, $e, 0)", ("$u", uid), ("$e", ep.Id));
                return Reply<List<PacketReward>>.Ok(new List<PacketReward>());
            }

            s.Exec("""
                INSERT INTO episodes (uid, episode_id, state, point, submitted_at) VALUES ($u, $e, 1, $p, $t)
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
        if (req.is_complete == 1) _ctx.DesignsChanged(); // unfinished saves are not ranked
        return result;
    }

    /// <summary>The whole inventory as sent; the game resends it unchanged most of the time, so equal lists write nothing.</summary>
    static void ReplaceInventory(Sql s, int uid, List<(string Name, int Amount)> parts)
    {
        var held = s.Query("SELECT name, amount FROM inventory WHERE uid = $u ORDER BY rowid", r => (r.GetString(0), r.GetInt32(1)), ("$u", uid));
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

    public async Task<Reply<List<PacketReward>>> ClaimAsync(int uid, ReqPacketClaimEpisode req)
    {
        var ep = _ctx.Spec.FindEpisode(req.episode_id);
        if (ep is null) return Reply<List<PacketReward>>.Fail(ErrorCodes.BadRequest);
        var likeBase = Math.Clamp(req.like_count, LikeBaseMin, LikeBaseMax);
        if (likeBase != req.like_count) _ctx.Log.LogWarning("claim of {Uid}: like count {Count} outside {Min} to {Max}, clamped", uid, req.like_count, LikeBaseMin, LikeBaseMax);
        var currency = EpisodeCurrency(ep);
        var now = _ctx.NowText;
        var result = await _ctx.Db.WriteAsync(s =>
        {
            var state = StateOf(s, uid, ep.Id);
            if (state == StateClaimed) return Reply<List<PacketReward>>.Ok(new List<PacketReward>());
            if (state != StateSubmitted) return Reply<List<PacketReward>>.Fail(ErrorCodes.WrongState);
            var likes = (int)s.Long("""
                UPDATE episodes SET state = 2, like_count = like_count - like_base + $b, like_base = $b
                WHERE uid = $u AND episode_id = $e RETURNING like_count
                """, ("$b", likeBase), ("$u", uid), ("$e", ep.Id));
            var amount = likes * _ctx.Economy.ClaimRewardPerLike;
            Accounts.Credit(s, uid, currency, amount, "claim:" + ep.Id, now);
            return Reply<List<PacketReward>>.Ok(new List<PacketReward> { new() { reward_type = currency, reward_amount = amount } });
        }).ConfigureAwait(false);
        _ctx.DesignsChanged();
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
        if (req.episode_uid == uid)
        {
            _ctx.Log.LogInformation("like of {Uid} refused: own design", uid);
            return Reply<PacketSetUserLike>.Fail(ErrorCodes.WrongState);
        }
        var now = _ctx.NowText;
        var result = await _ctx.Db.WriteAsync(s =>
        {
            var args = new[] { ("$l", (object?)uid), ("$o", req.episode_uid), ("$e", req.episode_id) };
            var liked = s.Exec("DELETE FROM likes WHERE liker_uid = $l AND owner_uid = $o AND episode_id = $e", args) > 0;
            var count = MoveLikes(s, req.episode_uid, req.episode_id, liked ? -1 : 1);
            if (count is null) return Reply<PacketSetUserLike>.Fail(ErrorCodes.WrongState); // no submitted design, nothing changed
            if (!liked) s.Exec("INSERT INTO likes (liker_uid, owner_uid, episode_id, at) VALUES ($l, $o, $e, $t)", args.Append(("$t", now)).ToArray());
            return Reply<PacketSetUserLike>.Ok(new PacketSetUserLike { episode_uid = req.episode_uid, episode_id = req.episode_id, like_count = count.Value, i_like = liked ? 0 : 1 });
        }).ConfigureAwait(false);
        _ctx.DesignsChanged();
        return result;
    }
}
