using System.Globalization;
using Atelier.Engine.Logging;

namespace Atelier.Game;

// The episode schedule: state moves on time and the lobby's lists. Nothing runs on a timer; the lobby asks.
public sealed partial class PlayerDataManager
{
    /// <summary>
    /// Filled in display order: tutorials, the day's episode, live normal episodes, those that just
    /// turned from upcoming to live, upcoming ones, then closed ones.
    /// </summary>
    public List<EpisodeData> pickedEpisodeData = new();
    public List<EpisodeData> completeEpisodeData = new();
    public List<EpisodeData> confirmedEpisodeData = new();
    public List<UserEpisodeData> afterCompleteEpisodeData = new();
    public int selectedEpisode;

    /// <summary>
    /// Without an instance, reads go to one shared empty manager, so the methods here need no null
    /// checks on the tables.
    /// </summary>
    static SpecDataManager Spec => SpecDataManager.Instance ?? EmptySpec;
    static readonly SpecDataManager EmptySpec = new();

    /// <summary>
    /// Each access asks for the list padded to the episode table. Record relies on position, with
    /// id 5 at index 4, so the list must stay in id order.
    /// </summary>
    List<UserEpisodeData> Records => userData.contentData.Padded(Spec.data.specEpisode);

    /// <summary>The record of episode id, or none when the id is outside both the table and the records.</summary>
    UserEpisodeData? Record(int episodeId)
    {
        var records = Records;
        return episodeId >= 1 && episodeId <= records.Count ? records[episodeId - 1] : null;
    }

    /// <summary>
    /// The text stops at the minute, so something started at 10:00:45 counts from 10:00.
    /// </summary>
    string NowText => EpisodeData.WriteTime(Now);

    /// <summary>Today's game day (the UTC date, as the daily section counts it) in the form "yyyyMMdd".</summary>
    string GameDayKey => UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    // Strictly more than the given minutes since the record's start time. A start time that does not read
    // counts as long past, so a damaged record moves on instead of sticking.
    bool MinutesPassed(UserEpisodeData record, int minutes)
    {
        var start = EpisodeData.ReadTime(record.startTime);
        if (start == default)
        {
            Log.Warning($"episode {record.id} start time '{record.startTime}' does not read");
            return true;
        }
        return (Now - start).TotalSeconds > minutes * 60.0;
    }

    /// <summary>
    /// Also restarts the clock of a record that had already started, which ClearEpisode and the
    /// change from upcoming to live rely on.
    /// </summary>
    void StartNow(UserEpisodeData record)
    {
        record.isStarted = true;
        record.startTime = NowText;
    }

    /// <summary>
    /// Client numbers in the table count from 1, so client 3 is at index 2; a number outside the
    /// table gives an entry without client details.
    /// </summary>
    EpisodeData Display(UserEpisodeData record, SpecEpisode row) =>
        new(record, row, row.client >= 1 && row.client <= Spec.data.specClient.Count ? Spec.data.specClient[row.client - 1] : null);

    public void PickEpisodeData()
    {
        // A window left open across midnight starts the new day here, as a start or a long pause would.
        if (IsNeedUpdateDailyTime()) SetTimeData();
        pickedEpisodeData.Clear();
        var liveLimit = OptionDataManager.GetIntOption("LOBBY_EPISODE_LIVE_COUNT", 4);
        var interval = OptionDataManager.GetIntOption("EPISODE_UPCOMING_INTERVAL_MINUTE", 60);
        var upcomingLimit = OptionDataManager.GetIntOption("LOBBY_EPISODE_UPCOMING_COUNT", 2);
        var closedCount = OptionDataManager.GetIntOption("LOBBY_EPISODE_CLOSED_COUNT", 2);

        foreach (var row in Spec._tutorialEpisode) PickTimedEpisode(row);

        var day = GetDaySinceInstall();
        if (day >= 0 && day < Spec._dailyEpisode.Count) PickTimedEpisode(Spec._dailyEpisode[day]);

        // The live limit counts the episodes opened on this game day, kept with the document: an episode that
        // closes leaves room for the next, and a restart does not open more.
        var opened = userData.contentData.OpenedOn(GameDayKey);
        void Opened(int id)
        {
            if (!opened.Contains(id)) opened.Add(id);
            userData.contentData.dailyEpisodeOpenCount[GameDayKey] = opened.Count;
        }

        var turnedLive = new List<EpisodeData>();
        foreach (var row in Spec._normalEpisode)
        {
            if (Record(row.id) is not { } record) continue;
            switch (record.state)
            {
                case EpisodeState.Live:
                    if (!record.isStarted || string.IsNullOrEmpty(record.startTime)) StartNow(record);
                    if (string.IsNullOrEmpty(record.dealine)) record.dealine = EpisodeData.WriteTime(Now.AddMinutes(row.time));
                    if (MinutesPassed(record, row.time))
                    {
                        record.state = EpisodeState.Closed;
                        EnQeueueClosedEpisodeId(row.id);
                        continue;
                    }
                    pickedEpisodeData.Add(Display(record, row));
                    break;
                case EpisodeState.Waiting when opened.Count < liveLimit:
                    // A full live period from now, whatever an earlier phase left in the record.
                    record.state = EpisodeState.Live;
                    StartNow(record);
                    record.dealine = EpisodeData.WriteTime(Now.AddMinutes(row.time));
                    pickedEpisodeData.Add(Display(record, row));
                    Opened(row.id);
                    break;
                case EpisodeState.Upcoming:
                    if (!record.isStarted || string.IsNullOrEmpty(record.startTime)) StartNow(record);
                    if (OpensNow(record, interval))
                    {
                        // Its live period starts now: the wait as upcoming does not eat into it.
                        record.state = EpisodeState.Live;
                        StartNow(record);
                        record.dealine = EpisodeData.WriteTime(Now.AddMinutes(row.time));
                        turnedLive.Add(Display(record, row));
                        Opened(row.id);
                    }
                    break;
            }
        }
        pickedEpisodeData.AddRange(turnedLive);

        var upcoming = new List<(UserEpisodeData record, SpecEpisode row)>();
        foreach (var row in Spec._normalEpisode)
        {
            if (upcoming.Count >= upcomingLimit) break;
            if (Record(row.id) is not { state: EpisodeState.Upcoming } record) continue;
            if (string.IsNullOrEmpty(record.startTime)) record.startTime = NowText;
            if (string.IsNullOrEmpty(record.dealine)) record.dealine = EpisodeData.WriteTime(Now.AddMinutes(interval * (upcoming.Count + 1)));
            upcoming.Add((record, row));
        }
        foreach (var row in Spec._normalEpisode)
        {
            if (upcoming.Count >= upcomingLimit) break;
            if (Record(row.id) is not { state: EpisodeState.Waiting } record) continue;
            // Started as it turns upcoming, so later visits and restarts keep its wait and its opening.
            record.state = EpisodeState.Upcoming;
            StartNow(record);
            record.dealine = EpisodeData.WriteTime(Now.AddMinutes(interval * (upcoming.Count + 1)));
            upcoming.Add((record, row));
        }
        // OrderBy is stable: equal start times keep their order.
        foreach (var (record, row) in upcoming.OrderBy(u => EpisodeData.ReadTime(u.record.startTime)))
            pickedEpisodeData.Add(Display(record, row));

        var closed = userData.contentData.lastClosedEpisodeId;
        for (var i = 0; i < closed.Count && i < closedCount; i++)
        {
            var id = closed[i];
            if (id <= 0) continue;
            if (Spec.GetSpecEpisode(id) is { } row && Record(id) is { } record) pickedEpisodeData.Add(Display(record, row));
            else Log.Warning("closed episode " + id + " is not in the episode table");
        }
    }

    // An upcoming episode opens at the time its tile counts down to; a record without a readable one waits an
    // interval from its start.
    bool OpensNow(UserEpisodeData record, int interval)
    {
        var opening = EpisodeData.ReadTime(record.dealine);
        return opening != default ? Now >= opening : MinutesPassed(record, interval);
    }

    // Tutorial and daily episodes: live from the first refresh, closed once their time is up.
    void PickTimedEpisode(SpecEpisode row)
    {
        if (Record(row.id) is not { } record) return;
        // Closed, completed and claimed episodes stop here, so a refresh does not reopen them.
        if (record.state is not (EpisodeState.Waiting or EpisodeState.Live)) return;
        record.state = EpisodeState.Live;
        if (record.isStarted)
        {
            if (string.IsNullOrEmpty(record.startTime)) StartNow(record);
            if (MinutesPassed(record, row.time))
            {
                record.state = EpisodeState.Closed;
                EnQeueueClosedEpisodeId(row.id);
                return;
            }
        }
        else StartNow(record);
        pickedEpisodeData.Add(Display(record, row));
    }

    public void EnQeueueClosedEpisodeId(int episodeId)
    {
        // Holds at least two ids even when the option is lower. At the limit the id at the front
        // leaves: with a limit of 2, [3, 7] becomes [7, 9] when 9 closes.
        var limit = Math.Max(2, OptionDataManager.GetIntOption("LOBBY_EPISODE_CLOSED_COUNT", 2));
        var list = userData.contentData.lastClosedEpisodeId;
        if (list.Count > limit) list.RemoveRange(limit, list.Count - limit);
        if (list.Count >= limit) list.RemoveAt(0);
        list.Add(episodeId);
    }

    public void PickCompleteEpisodeData() => PickCompleteEpisodeData(cheat: false);

    void PickCompleteEpisodeData(bool cheat)
    {
        completeEpisodeData.Clear();
        var claimWait = OptionDataManager.GetIntOption("CLAIM_WAIT_MIN", 60);
        var finished = new List<EpisodeData>();
        var complete = new List<EpisodeData>();
        foreach (var row in Spec.data.specEpisode)
        {
            if (Record(row.id) is not { } record) continue;
            // Start time here means the submission time, because ClearEpisode restarted it. A
            // tutorial is ready to claim without waiting, and the cheat skips the wait for the
            // rest.
            if (record.state == EpisodeState.Complete
                && (cheat || (EpisodeType)row.type == EpisodeType.Tutorial || MinutesPassed(record, claimWait)))
                record.state = EpisodeState.Finish;
            if (record.state is not (EpisodeState.Finish or EpisodeState.Complete)) continue;
            if (!record.isStarted) StartNow(record);
            var shown = Display(record, row);
            // Replaces the episode's own duration with the claim wait, since that is the period
            // running for a submitted design.
            shown._validTime = cheat ? 60 : claimWait;
            (record.state == EpisodeState.Finish ? finished : complete).Add(shown);
        }
        // Reversing puts later table rows first within each group; the claimable group then goes
        // ahead of the waiting one.
        finished.Reverse();
        complete.Reverse();
        completeEpisodeData.AddRange(finished);
        completeEpisodeData.AddRange(complete);
    }

    public void PickConfirmedEpisodeData()
    {
        confirmedEpisodeData.Clear();
        var rows = Spec.data.specEpisode;
        for (var i = rows.Count - 1; i >= 0; i--)
            if (Record(rows[i].id) is { state: EpisodeState.Claimed } record) confirmedEpisodeData.Add(Display(record, rows[i]));
    }

    /// <summary>
    /// Lists the records themselves, not display copies, so a change made through this list changes
    /// the player's state. Only records whose ring design was touched are included.
    /// </summary>
    public void PickAfterCompleteEpisodeData()
    {
        afterCompleteEpisodeData.Clear();
        var touched = Records.Where(r => r.userRingData is { isTouched: true }).ToList();
        // Groups follow the order of this array, newest first inside each. Comparing the texts
        // works because year, month, day, hour and minute have fixed widths; a missing time sorts
        // last.
        foreach (var state in (EpisodeState[])[EpisodeState.Complete, EpisodeState.Finish, EpisodeState.Claimed])
            afterCompleteEpisodeData.AddRange(touched.Where(r => r.state == state)
                .OrderByDescending(r => r.startTime ?? "", StringComparer.Ordinal));
    }

    public void PlayEpisode(int epsodeId)
    {
        // "&&" binds tighter than "||", so the table lookup is required only when the table has
        // rows; with an empty table the record range alone decides.
        if (epsodeId < 1 || epsodeId > Records.Count || Spec.GetSpecEpisode(epsodeId) is null && Spec.data.specEpisode.Count > 0)
        {
            Log.Warning("episode " + epsodeId + " cannot be played: not in the table");
            return;
        }
        selectedEpisode = epsodeId;
        // Counts each accepted start, so replaying the same episode adds to it again.
        userData.commonData.episodePlayCount++;
        ResetEpisodeSpending();
    }

    public UserEpisodeData? GetCurrentEpisodeData() => Record(selectedEpisode);

    /// <summary>The design was submitted and saved on the server; the document is saved at once so a crash cannot lose it.</summary>
    public void ClearEpisode(int episodeId)
    {
        if (Record(episodeId) is not { } record)
        {
            Log.Warning("episode " + episodeId + " cannot be cleared: not in the table");
            return;
        }
        // Max keeps gid at the highest id cleared, so finishing 4 after 9 leaves it at 9.
        userData.commonData.gid = Math.Max(userData.commonData.gid, episodeId);
        record.state = EpisodeState.Complete;
        // Restarts the start time so the claim wait is measured from submission, not from when the
        // episode opened.
        StartNow(record);
        ResetEpisodeSpending();
        userData.commonData.episodeSubmitCount++;
        SaveData();
    }

    /// <summary>
    /// Clears the running totals and the confirmed amounts together, so one episode's spending is
    /// not carried into the next.
    /// </summary>
    void ResetEpisodeSpending()
    {
        usedGoldEpisode = usedCashEpisode = usedTokenEpisode = 0;
        _confirmedSpending = (0, 0, 0);
    }

    /// <summary>
    /// Goes by the score and not the state, so it can differ from GetEpisodeClearCount, which
    /// counts states.
    /// </summary>
    public bool IsEpisodeClear(int epsodeId) => Record(epsodeId) is { } record && record.resultPoint > 0;

    public int GetEpisodeClearCount() =>
        Records.Count(r => r.state is EpisodeState.Complete or EpisodeState.Finish or EpisodeState.Claimed);

    public int GetLikeCount(int epsodeId) => Record(epsodeId)?.likeCount ?? 0;

    public void CheatForceComplete() => PickCompleteEpisodeData(cheat: true);

    /// <summary>
    /// Opened episodes are appended to the current lobby list, and the upcoming limit caps how many
    /// turn in one call.
    /// </summary>
    public void CheatAllEpisodeToLive()
    {
        var limit = OptionDataManager.GetIntOption("LOBBY_EPISODE_UPCOMING_COUNT", 2);
        var normal = Spec._normalEpisode;
        var turned = 0;
        for (var i = Math.Max(0, userData.contentData.lastCompleteEpisodeId); i < normal.Count && turned < limit; i++)
        {
            if (Record(normal[i].id) is not { state: EpisodeState.Waiting or EpisodeState.Upcoming } record) continue;
            record.state = EpisodeState.Live;
            record.startTime = NowText;
            pickedEpisodeData.Add(Display(record, normal[i]));
            turned++;
        }
    }

    /// <summary>
    /// Overwrites the state of every episode that has a record, claimed ones included, and appends
    /// to the list without clearing it.
    /// </summary>
    public void CheatAllEpisodeToLive2()
    {
        foreach (var row in Spec.data.specEpisode)
        {
            if (Record(row.id) is not { } record) continue;
            record.state = EpisodeState.Live;
            record.startTime = NowText;
            pickedEpisodeData.Add(Display(record, row));
        }
    }
}
