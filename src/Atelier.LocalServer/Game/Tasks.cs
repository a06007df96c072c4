/*
 * Stores task progress as rows keyed by player, task and day, where one-time tasks share one fixed
 * day key. A row's status only climbs: ProgressAsync counts steps until it is complete, and
 * RewardAsync pays it and marks it finished. FinalRewardAsync then counts finished rows to decide
 * on the day's extra reward, and ResetAsync deletes today's repeatable rows so they can be earned
 * again. Each change makes its check and its update inside one WriteAsync callback, using a day
 * read before the callback starts.
 */
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Wire;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>Daily (repeatable, one row per UTC day) and one-time task progress, rewards and the day's final reward.</summary>
internal sealed class Tasks
{
    /// <summary>
    /// Stored in tasks.status. The SQL below writes these values as plain 0, 1 and 2, so a change
    /// here must be made there too.
    /// </summary>
    public const int Doing = 0, Complete = 1, Finish = 2;
    const string Lifetime = "";

    readonly ServerContext _ctx;

    public Tasks(ServerContext ctx) => _ctx = ctx;

    /// <summary>
    /// The where text goes into the SQL as it stands, so callers pass fixed conditions and put
    /// values in args. Columns are read by position and must keep the order of the SELECT.
    /// </summary>
    static List<PacketUserDailyTask> Rows(Sql s, string where, params (string, object?)[] args) =>
        s.Query($"SELECT tid, run_count, status FROM tasks WHERE {where} ORDER BY tid",
            r => new PacketUserDailyTask { tid = r.GetInt32(0), run_count = r.GetInt32(1), status = r.GetInt32(2) }, args);

    public PacketGetUserTask Get(int uid)
    {
        // Read once, so the final-reward count and the daily list describe the same day even
        // across midnight.
        var today = _ctx.Today;
        return _ctx.Db.Read(s => new PacketGetUserTask
        {
            is_all_rewarded = (int)s.Long("SELECT COUNT(*) FROM task_final_reward WHERE uid = $u AND day = $d", ("$u", uid), ("$d", today)),
            user_task_daily_list = Rows(s, "uid = $u AND day = $d", ("$u", uid), ("$d", today)),
            user_task_onetime_list = Rows(s, "uid = $u AND day = '' AND status <> 2", ("$u", uid)),
            user_task_complete_onetime_list = s.Query("SELECT tid FROM tasks WHERE uid = $u AND day = '' AND status = 2 ORDER BY tid", r => r.GetInt32(0), ("$u", uid)),
        });
    }

    /// <summary>
    /// One step on each named task. The game keeps six tasks in play, its unfinished one-time tasks among them,
    /// so a repeatable task joins today's list only while fewer than that are in play; a reset starts the list over.
    /// </summary>
    public async Task<Reply<PacketSetUserTask>> ProgressAsync(int uid, List<int>? tids)
    {
        var today = _ctx.Today;
        var ids = tids ?? new List<int>();
        // Counts raw ids, duplicates included: a spec of 3 tasks allows 64 ids, one of 20 allows
        // 80.
        if (ids.Count > 4 * Math.Max(16, _ctx.Spec.Tasks.Count))
        {
            return Reply<PacketSetUserTask>.Fail(ErrorCodes.BadRequest, "at most one step per task in a request");
        }
        // Repeated ids collapse to one step and unknown ids are dropped without an error, so 7, 7,
        // 999 with only 7 known is one step on task 7.
        var rows = ids.Distinct().Select(id => _ctx.Spec.FindTask(id)).Where(t => t is not null).Select(t => t!).ToList();
        var inPlay = Math.Max(1, _ctx.Economy.ActiveTaskCount);
        var oneTimeIds = _ctx.Spec.Tasks.Where(t => !t.Repeatable).Select(t => t.Id).ToList();
        var skipped = 0;
        var reply = await _ctx.Db.WriteAsync(s =>
        {
            // Set again inside the callback, so another run of it would not add to an earlier
            // count.
            skipped = 0;
            foreach (var task in rows)
            {
                var day = task.Repeatable ? today : Lifetime;
                // Only a repeatable task with no row today needs a free place. One already on the
                // list goes on, and one-time tasks pass unchecked.
                if (task.Repeatable && s.Long("SELECT COUNT(*) FROM tasks WHERE uid = $u AND tid = $t AND day = $d", ("$u", uid), ("$t", task.Id), ("$d", day)) == 0)
                {
                    // Counted afresh for each task, because a row inserted earlier in this loop
                    // has already taken a place.
                    var finishedOneTime = s.Long("SELECT COUNT(*) FROM tasks WHERE uid = $u AND day = '' AND status = 2", ("$u", uid));
                    var repeatable = s.Long("SELECT COUNT(*) FROM tasks WHERE uid = $u AND day = $d", ("$u", uid), ("$d", today));
                    // Unfinished one-time tasks hold a place even before they have a row. With 6
                    // places and 4 one-time tasks, 1 of them finished, 3 repeatable rows give 3 +
                    // 3 = 6 and the task is skipped; 2 rows give 5 and it joins.
                    if (repeatable + (oneTimeIds.Count - finishedOneTime) >= inPlay) { skipped++; continue; }
                }
                s.Exec("INSERT OR IGNORE INTO tasks (uid, tid, day) VALUES ($u, $t, $d)", ("$u", uid), ("$t", task.Id), ("$d", day));
                // Both expressions see the count from before the update. With a goal of 3, a count
                // of 2 becomes 3 and the status 1; further steps stay at 3. A goal of 0 completes
                // on the first step. Finished rows are left out, so a paid task cannot become
                // complete again.
                s.Exec("""
                    UPDATE tasks SET run_count = MIN(run_count + 1, $g),
                                     status = CASE WHEN MIN(run_count + 1, $g) >= $g THEN 1 ELSE 0 END
                    WHERE uid = $u AND tid = $t AND day = $d AND status <> 2
                    """, ("$g", Math.Max(0, task.GoalTimes)), ("$u", uid), ("$t", task.Id), ("$d", day));
            }
            return Reply<PacketSetUserTask>.Ok(new PacketSetUserTask
            {
                task_list = Rows(s, "uid = $u AND (day = $d OR (day = '' AND status <> 2))", ("$u", uid), ("$d", today)),
            });
        }).ConfigureAwait(false);
        // logged once the change is done, off the writer's thread
        if (skipped > 0)
            _ctx.Log.LogWarning("task progress of {Uid}: {Count} tasks not taken (rule: {Max} tasks in play)", uid, skipped, inPlay);
        return reply;
    }

    public async Task<Reply<PacketRewardUserTask>> RewardAsync(int uid, int tid)
    {
        var task = _ctx.Spec.FindTask(tid);
        if (task is null) return Reply<PacketRewardUserTask>.Fail(ErrorCodes.BadRequest, "no such task");
        // Checked before the write, so a task without a payable currency is never marked finished.
        var currency = Currency.Column(task.RewardType);
        if (currency is null)
        {
            return Reply<PacketRewardUserTask>.Fail(ErrorCodes.BadRequest, $"task {tid} names no currency ({task.RewardType})");
        }
        var today = _ctx.Today;
        var now = _ctx.NowText;
        var day = task.Repeatable ? today : Lifetime;
        return await _ctx.Db.WriteAsync(s =>
        {
            // The status = 1 condition makes the reward payable once: a second call changes no row
            // and is refused. finished_day lets a one-time task count toward the final reward of
            // the day it was claimed.
            var changed = s.Exec("UPDATE tasks SET status = 2, finished_day = $today WHERE uid = $u AND tid = $t AND day = $d AND status = 1",
                ("$today", today), ("$u", uid), ("$t", tid), ("$d", day));
            if (changed == 0) return Reply<PacketRewardUserTask>.Fail(ErrorCodes.WrongState, "task not complete or already rewarded");
            Accounts.Credit(s, uid, currency, task.RewardAmount, "task:" + tid, now);
            return Reply<PacketRewardUserTask>.Ok(new PacketRewardUserTask { tid = tid, reward_type = currency, reward_amount = task.RewardAmount, userInfo = Accounts.LoadUser(s, uid)! });
        }).ConfigureAwait(false);
    }

    public async Task<Reply<PacketRewardUserTask>> FinalRewardAsync(int uid)
    {
        var e = _ctx.Economy;
        var currency = Currency.Column(e.FinalTaskRewardType) ?? "cash";
        // Never more than the spec has tasks, and at least 1: a setting of 6 with 4 tasks asks for
        // 4.
        var required = Math.Max(1, Math.Min(e.FinalTaskRequiredCount, _ctx.Spec.Tasks.Count));
        var today = _ctx.Today;
        var now = _ctx.NowText;
        return await _ctx.Db.WriteAsync(s =>
        {
            if (s.Long("SELECT COUNT(*) FROM task_final_reward WHERE uid = $u AND day = $d", ("$u", uid), ("$d", today)) > 0)
                return Reply<PacketRewardUserTask>.Fail(ErrorCodes.WrongState, "one final task reward a day");
            // Tasks complete but not yet claimed do not count, nor do one-time tasks claimed on an
            // earlier day.
            var finished = s.Long("SELECT COUNT(*) FROM tasks WHERE uid = $u AND status = 2 AND (day = $d OR (day = '' AND finished_day = $d))", ("$u", uid), ("$d", today));
            if (finished < required) return Reply<PacketRewardUserTask>.Fail(ErrorCodes.WrongState, required + " finished tasks before the final reward");
            // This row is what the check above finds on the next call, and a task reset does not
            // remove it.
            s.Exec("INSERT INTO task_final_reward (uid, day) VALUES ($u, $d)", ("$u", uid), ("$d", today));
            Accounts.Credit(s, uid, currency, e.FinalTaskRewardAmount, "task:final", now);
            return Reply<PacketRewardUserTask>.Ok(new PacketRewardUserTask { tid = 0, reward_type = currency, reward_amount = e.FinalTaskRewardAmount, userInfo = Accounts.LoadUser(s, uid)! });
        }).ConfigureAwait(false);
    }

    public const string ResetKind = "task_reset";

    /// <summary>Drops today's repeatable rows (one-time rows and the final-reward flag stay), as often a day as the cap allows.</summary>
    public async Task<Reply<object>> ResetAsync(int uid)
    {
        var today = _ctx.Today;
        var cap = _ctx.Economy.TaskResetDailyCap ?? _ctx.Spec.IntOption("AD_FREE_CASH_LIMIT_COUNT", 5);
        var done = await _ctx.Db.WriteAsync(s =>
        {
            // With a cap of 5, counts 0 to 4 pass and the sixth reset of the day is refused.
            if (Shop.Count(s, uid, today, ResetKind) >= cap) return false;
            Shop.Bump(s, uid, today, ResetKind);
            // Claimed rows go as well, so they stop counting toward the final reward until they
            // are finished again.
            s.Exec("DELETE FROM tasks WHERE uid = $u AND day = $d", ("$u", uid), ("$d", today));
            return true;
        }).ConfigureAwait(false);
        if (done) return Reply<object>.Ok(null!);
        return Reply<object>.Fail(ErrorCodes.DailyLimit, cap + " task-list resets a day");
    }
}
