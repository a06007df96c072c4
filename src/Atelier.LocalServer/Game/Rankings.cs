/*
 * Serves the ranking reply by joining a cached snapshot, shared by all viewers, with the one
 * viewer's own likes. Build asks Current for the snapshot, and Current rebuilds it from the
 * database and the object store when Fresh rejects the held one. The costly sorting and summing
 * happen only in that rebuild; Build then copies the prepared orders into wire objects. Whoever
 * changes designs or likes must call DesignsChanged on the context, since the version counter is
 * how a snapshot is found outdated.
 */
using System.Globalization;
using Atelier.LocalServer.Store;
using Atelier.LocalServer.Wire;

namespace Atelier.LocalServer.Game;

/// <summary>The six ranking lists, built from every player's submitted designs.</summary>
internal sealed class Rankings
{
    /// <summary>
    /// Ten entries at most per list. ByLikes is kept uncut, because the month's winner may rank far
    /// below tenth.
    /// </summary>
    public const int ListLength = 10;
    public const float Perfect = 5.0f;

    /// <summary>
    /// SubmittedAt stays text and is compared ordinally, so ordering by time needs a format whose
    /// text order is time order, beginning with yyyy-MM.
    /// </summary>
    sealed record Design(int Uid, string Nickname, int EpisodeId, int State, float Point, int Likes, string SubmittedAt);

    /// <summary>
    /// First is the player's design with the lowest episode id; the lists take only the uid and
    /// nickname from it.
    /// </summary>
    sealed record Player(Design First, int Likes, float Points, int Perfect);

    /// <summary>
    /// The designs and the orders the lists take, sorted once per snapshot: they are the same for every viewer, and
    /// sorting them for each request cost more than the rest of the reply.
    /// </summary>
    sealed record Snapshot(int Version, long BuiltAt, Dictionary<int, List<Design>> ByUser,
        List<Design> ByLikes, List<Design> Newest, List<Player> TopLikes, List<Player> TopPoints, List<Player> TopPerfect);

    readonly ServerContext _ctx;
    readonly object _gate = new();
    /// <summary>
    /// Replaced whole under _gate and not altered afterwards, so a request keeps a consistent set
    /// of lists even if a newer snapshot arrives meanwhile.
    /// </summary>
    Snapshot? _snapshot;

    public Rankings(ServerContext ctx) => _ctx = ctx;

    Snapshot Current()
    {
        // Read before the query: a change landing during the rebuild then leaves the snapshot with
        // the older number, so it counts as outdated rather than current.
        var version = _ctx.DesignVersion;
        var snap = _snapshot;
        if (Fresh(snap, version)) return snap!;
        lock (_gate)
        {
            // Looked at again because another thread may have finished a rebuild while this one
            // waited for the lock.
            snap = _snapshot;
            if (Fresh(snap, version)) return snap!;
            var all = _ctx.Db.Read(s => s.Query("""
                SELECT e.uid, a.nickname, e.episode_id, e.state, e.point, e.like_count, COALESCE(e.submitted_at, '')
                FROM episodes e JOIN accounts a ON a.uid = e.uid
                WHERE e.state >= 1
                """, r => new Design(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), (float)r.GetDouble(4), r.GetInt32(5), r.GetString(6))));
            // a tile without its record would stay "loading" on other players' screens
            var shown = all.Where(d => _ctx.Store.Exists(ObjectKeys.DesignRecord(d.Uid, d.EpisodeId))).ToList();
            // A group holds at least one design, so list[0] below exists.
            var byUser = shown.GroupBy(d => d.Uid).ToDictionary(g => g.Key, g => g.OrderBy(d => d.EpisodeId).ToList());
            // Equal likes go to the earlier submission.
            var byLikes = shown.OrderByDescending(d => d.Likes).ThenBy(d => d.SubmittedAt, StringComparer.Ordinal).ToList();
            var newest = shown.OrderByDescending(d => d.SubmittedAt, StringComparer.Ordinal).ThenByDescending(d => d.Uid).Take(ListLength).ToList();
            // Designs with points 5, 4.5 and 5 and likes 3, 0 and 2 give Likes 5, Points 14.5 and
            // Perfect 2.
            var players = byUser.Values.Select(list => new Player(list[0], list.Sum(d => d.Likes), list.Sum(d => d.Point), list.Count(d => d.Point >= Perfect))).ToList();
            // The age runs from here, after the query and sorts, on a monotonic timer that clock
            // adjustments do not move.
            snap = new Snapshot(version, System.Diagnostics.Stopwatch.GetTimestamp(), byUser, byLikes, newest,
                players.OrderByDescending(u => u.Likes).ThenBy(u => u.First.Uid).Take(ListLength).ToList(),
                players.OrderByDescending(u => u.Points).ThenBy(u => u.First.Uid).Take(ListLength).ToList(),
                players.Where(u => u.Perfect > 0).OrderByDescending(u => u.Perfect).ThenBy(u => u.First.Uid).Take(ListLength).ToList());
            _snapshot = snap;
            return snap;
        }
    }

    /// <summary>Current, or changed so recently that rebuilding for every request under load would cost more than it shows.</summary>
    bool Fresh(Snapshot? snap, int version) =>
        snap is not null && (snap.Version == version || System.Diagnostics.Stopwatch.GetElapsedTime(snap.BuiltAt) < _ctx.Options.RankingMaxStaleness);

    public PacketRankingData Build(int viewer)
    {
        var snap = Current();
        // Read afresh for each request, so i_like can already show a like that the snapshot's
        // like_count lacks.
        var liked = _ctx.Db.Read(s => s.Query("SELECT owner_uid, episode_id FROM likes WHERE liker_uid = $u",
            r => (r.GetInt32(0), r.GetInt32(1)), ("$u", viewer))).ToHashSet();

        // Gives the player's shown designs in episode order, marked for this viewer; the pair
        // order must match the owner, episode order of the query.
        List<PacketEpisode> EpisodesOf(int uid) => snap.ByUser.TryGetValue(uid, out var list)
            ? list.Select(d => new PacketEpisode
            {
                episode_id = d.EpisodeId,
                like_count = d.Likes,
                point = d.Point,
                is_complete = d.State,
                i_like = liked.Contains((d.Uid, d.EpisodeId)) ? 1 : 0,
            }).ToList()
            : new List<PacketEpisode>();

        // The month is the UTC one, so the winner resets at midnight UTC on the first.
        var month = _ctx.UtcNow.UtcDateTime.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        var data = new PacketRankingData();
        // the month's most liked: the first of this month in the likes order
        var ofMonth = snap.ByLikes.FirstOrDefault(d => d.SubmittedAt.StartsWith(month, StringComparison.Ordinal));
        // With no design submitted this month, the field keeps its default.
        if (ofMonth is not null)
            data.top_month_likes_scores = new RankingDesignOfMonth { uid = ofMonth.Uid, nickname = ofMonth.Nickname, episode_id = ofMonth.EpisodeId, episode_list = EpisodesOf(ofMonth.Uid) };

        data.new_design = snap.Newest
            .Select(d => new RankingNewDesign { uid = d.Uid, episode_id = d.EpisodeId, nickname = d.Nickname, like_count = d.Likes, point = d.Point, episode_list = EpisodesOf(d.Uid) }).ToList();
        data.the_best_design = snap.ByLikes.Take(ListLength)
            .Select(d => new RankingBestDesign { uid = d.Uid, nickname = d.Nickname, episode_id = d.EpisodeId, episode_list = EpisodesOf(d.Uid) }).ToList();
        data.top_likes_scores = snap.TopLikes
            .Select(u => new RankingTopLikes { uid = u.First.Uid, nickname = u.First.Nickname, total_like_count = u.Likes, episode_list = EpisodesOf(u.First.Uid) }).ToList();
        data.star_collectors = snap.TopPoints
            .Select(u => new RankingStarCollector { uid = u.First.Uid, nickname = u.First.Nickname, total_point = u.Points, episode_list = EpisodesOf(u.First.Uid) }).ToList();
        data.jewel_master = snap.TopPerfect
            .Select(u => new RankingJewelMaster { uid = u.First.Uid, nickname = u.First.Nickname, perfect_count = u.Perfect, episode_list = EpisodesOf(u.First.Uid) }).ToList();
        return data;
    }
}
