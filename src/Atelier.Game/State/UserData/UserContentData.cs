namespace Atelier.Game;

public sealed class UserContentData
{
    public int lastCompleteEpisodeId;
    public List<int> lastClosedEpisodeId = new();
    /// <summary>Entry n − 1 is episode n; read it through <see cref="UserEpisodeData"/>, which pads it to the table.</summary>
    public List<UserEpisodeData> userEpisodeData = new();
    /// <summary>Live openings per game day ("yyyyMMdd"), read from <see cref="openedDay"/>'s list; a map is not saved.</summary>
    public Dictionary<string, int> dailyEpisodeOpenCount = new(StringComparer.Ordinal);
    /// <summary>The account the episode records above belong to; 0 until the first login binds them.</summary>
    public int episodeUid;
    /// <summary>The episode records of other accounts signed in on this device, put aside until they sign in again.</summary>
    public List<AccountEpisodeRecords> otherAccounts = new();
    /// <summary>The game day ("yyyyMMdd") whose openings <see cref="openedToday"/> holds.</summary>
    public string openedDay = "";
    /// <summary>The normal episodes that went live on <see cref="openedDay"/>, each once: the daily live limit counts these.</summary>
    public List<int> openedToday = new();

    /// <summary>The episodes opened on <paramref name="day"/>; a new day starts an empty list.</summary>
    public List<int> OpenedOn(string day)
    {
        openedToday ??= new();
        if (openedDay != day)
        {
            openedDay = day;
            openedToday.Clear();
        }
        dailyEpisodeOpenCount[day] = openedToday.Count;
        return openedToday;
    }

    /// <summary>The episode records, first padded to the length of the game data's episode table.</summary>
    public List<UserEpisodeData> UserEpisodeData => Padded(SpecDataManager.Instance?.data.specEpisode);

    internal List<UserEpisodeData> Padded(List<SpecEpisode>? episodes)
    {
        userEpisodeData ??= new();
        if (episodes is null) return userEpisodeData;
        while (userEpisodeData.Count < episodes.Count)
            userEpisodeData.Add(new UserEpisodeData { id = episodes[userEpisodeData.Count].id });
        return userEpisodeData;
    }

    /// <summary>
    /// Makes the episode records those of account <paramref name="uid"/>: the current account's are put aside and
    /// the new one's come back (or start empty), so two players' designs never mix. A document not yet bound to an
    /// account (a first start, or one saved before accounts were told apart) keeps its records for this account.
    /// True when the records changed hands.
    /// </summary>
    public bool UseAccount(int uid)
    {
        otherAccounts ??= new();
        if (uid <= 0 || uid == episodeUid) return false;
        if (episodeUid <= 0)
        {
            episodeUid = uid;
            return false;
        }
        otherAccounts.RemoveAll(a => a is null || a.uid == episodeUid);
        otherAccounts.Add(new AccountEpisodeRecords
        {
            uid = episodeUid,
            lastCompleteEpisodeId = lastCompleteEpisodeId,
            lastClosedEpisodeId = lastClosedEpisodeId,
            userEpisodeData = userEpisodeData,
        });
        var back = otherAccounts.Find(a => a.uid == uid);
        if (back is not null) otherAccounts.Remove(back);
        lastCompleteEpisodeId = back?.lastCompleteEpisodeId ?? 0;
        lastClosedEpisodeId = back?.lastClosedEpisodeId ?? new();
        userEpisodeData = back?.userEpisodeData ?? new();
        dailyEpisodeOpenCount.Clear();
        openedDay = "";
        openedToday = new();
        episodeUid = uid;
        return true;
    }

    /// <summary>Brings the local episode records in line with the server's results.</summary>
    public static void MergeServerResults(List<UserEpisodeData> records, IReadOnlyDictionary<int, ServerEpisodeData> history, DateTime now)
    {
        foreach (var record in records)
        {
            if (history.TryGetValue(record.id, out var server))
            {
                record.likeCount = server.likeCount;
                record.resultPoint = server.resultPoint;
                record.savedServer = true;
                switch (server.is_complete)
                {
                    case 2 or 1:
                        record.state = server.is_complete == 2 ? EpisodeState.Claimed : EpisodeState.Complete;
                        if (string.IsNullOrEmpty(record.startTime))
                        {
                            record.isStarted = true;
                            record.startTime = Definition.FormatTime(now);
                        }
                        break;
                    case 0:
                        if (record.state != EpisodeState.Closed) record.state = EpisodeState.Live;
                        break;
                }
            }
            else
            {
                // The server knows only submitted designs; a phase the local schedule gave (upcoming, live,
                // closed) stays, so a restart keeps its countdowns. A result the server lost starts over.
                if (record.state == EpisodeState.Closed) continue;
                if (record.state is EpisodeState.Complete or EpisodeState.Finish or EpisodeState.Claimed)
                    record.state = EpisodeState.Waiting;
                record.resultPoint = 0;
            }
        }
    }
}
