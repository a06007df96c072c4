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
            var state = StateOf(s, uid, ep.Id);
            if (req.is_complete == 1 && state is StateSubmitted or StateClaimed)
                return Reply<List<PacketReward>>.Ok(new List<PacketReward>()); // a resent submission: already applied and paid

            if (s.Long("SELECT gold >= $g AND cash >= $c AND token >= $t FROM accounts WHERE uid = $u", ("$g", req.gold), ("$c", req.cash), ("$t", req.token), ("$u", uid)) == 0)
                return Reply<List<PacketReward>>.Fail(ErrorCodes.NotEnough);
            Accounts.Credit(s, uid, "gold", -req.gold, "spend:" + ep.Id, now);
            Accounts.Credit(s, uid, "cash", -req.cash, "spend:" + ep.Id, now);
            Accounts.Credit(s, uid, "token", -req.token, "spend:" + ep.Id, now);

            s.Exec("DELETE FROM inventory WHERE uid = $u", ("$u", uid));
            foreach (var (name, amount) in parts)
                s.Exec("INSERT INTO inventory (uid, name, amount) VALUES ($u, $n, $a)", ("$u", uid), ("$n", name), ("$a", amount));
            s.Exec("UPDATE accounts SET exp = MAX(exp, $e) WHERE uid = $u", ("$e", req.exp), ("$u", uid));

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
        _ctx.DesignsChanged();
        return result;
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
            s.Exec("UPDATE episodes SET state = 2, like_base = $b WHERE uid = $u AND episode_id = $e", ("$b", likeBase), ("$u", uid), ("$e", ep.Id));
            var likes = RecountLikes(s, uid, ep.Id);
            var amount = likes * _ctx.Economy.ClaimRewardPerLike;
            Accounts.Credit(s, uid, currency, amount, "claim:" + ep.Id, now);
            return Reply<List<PacketReward>>.Ok(new List<PacketReward> { new() { reward_type = currency, reward_amount = amount } });
        }).ConfigureAwait(false);
        _ctx.DesignsChanged();
        return result;
    }

    /// <summary>A design's likes: the base the claim drew plus the players who like it.</summary>
    static int RecountLikes(Sql s, int owner, int episodeId)
    {
        return (int)s.Long("""
            UPDATE episodes SET like_count = like_base + (SELECT COUNT(*) FROM likes WHERE owner_uid = $o AND episode_id = $e)
            WHERE uid = $o AND episode_id = $e
            RETURNING like_count
            """, ("$o", owner), ("$e", episodeId));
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
            var state = StateOf(s, req.episode_uid, req.episode_id);
            if (state is null or StateSaved) return Reply<PacketSetUserLike>.Fail(ErrorCodes.WrongState);
            var args = new[] { ("$l", (object?)uid), ("$o", req.episode_uid), ("$e", req.episode_id) };
            var liked = s.Exec("DELETE FROM likes WHERE liker_uid = $l AND owner_uid = $o AND episode_id = $e", args) > 0;
            if (!liked) s.Exec("INSERT INTO likes (liker_uid, owner_uid, episode_id, at) VALUES ($l, $o, $e, $t)", args.Append(("$t", now)).ToArray());
            var count = RecountLikes(s, req.episode_uid, req.episode_id);
            return Reply<PacketSetUserLike>.Ok(new PacketSetUserLike { episode_uid = req.episode_uid, episode_id = req.episode_id, like_count = count, i_like = liked ? 0 : 1 });
        }).ConfigureAwait(false);
        _ctx.DesignsChanged();
        return result;
    }
}
