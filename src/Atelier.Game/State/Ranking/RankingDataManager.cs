/*
 * Requests the rankings, turns the reply's rows into OtherUserData entries, and starts the
 * downloads of pictures and featured designs. RequestData stores a callback and sends;
 * OnResRankingData then resends, gives up, or builds the lists and reports through Complete. An
 * entry sits as one object both in its ranking's list and in a table by uid, so a design record
 * added later shows in both. The download handlers find their entries in that state, so entries
 * must be stored before a fetch starts. Likes are separate: read in Awake and written to the
 * preferences with each new like.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>
/// The ranking lists of other players, fetched once at start-up, with the downloads of their pictures,
/// thumbnails and designs; and the record of likes the player has given.
/// </summary>
public sealed class RankingDataManager : MonoSingleton<RankingDataManager>
{
    public const string LikeHistoryKey = "_LikeHistory";

    public bool _receivedData;
    public int _retryCount;
    public int _retryLimit = 5;
    public PacketRankingData? _rankingServerData;
    public OtherUserData? _designOfMonthData;
    public List<OtherUserData> _newDesignData = new();
    public List<OtherUserData> _topLikeData = new();
    public List<OtherUserData> _bestDesignData = new();
    public List<OtherUserData> _starCollectorData = new();
    public List<OtherUserData> _jewelMasterData = new();
    /// <summary>
    /// Entries by uid. A user ranked in several lists has one entry here for each appearance, the
    /// same objects the lists hold.
    /// </summary>
    public Dictionary<int, List<OtherUserData>> _otherUserDataTable = new();
    public Action<bool>? _completeCallback;
    public LikeHistory _likeHistory = new();
    public LikeHistory _localLikeRepo = new();

    /// <summary>Where the likes are kept; the game's preferences when the scene sets none.</summary>
    public IPreferences? prefs;
    IPreferences Prefs => prefs ?? GamePrefs.For(Engine);

    protected override void Awake()
    {
        base.Awake();
        LoadLikeHistory();
    }

    // ---- likes ----

    public void LoadLikeHistory() => _likeHistory = LikeHistory.Load(Prefs, LikeHistoryKey);

    public bool SaveLikeHistory(int uid, int episodeId)
    {
        // A design already liked gives false and nothing is written; a new like is flushed to the
        // preferences at once.
        if (!_likeHistory.WriteHistory(uid, episodeId)) return false;
        _likeHistory.Save(Prefs, LikeHistoryKey);
        return true;
    }

    public void GetLikeHistory() { }

    // ---- rankings ----

    public void RequestData(Action<bool>? completeCallback)
    {
        // Stored before sending, so the reply finds it. There is one slot: a second request
        // replaces the callback of one still waiting.
        _completeCallback = completeCallback;
        NetRequestRankingData.Request(OnResRankingData, OnRankingHttpError);
    }

    // a transport failure still ends the wait of whoever asked (start-up goes on with empty lists)
    void OnRankingHttpError(string error)
    {
        // Not retried, unlike a reply with an error code or no data; the lists keep what they
        // held.
        _receivedData = false;
        Complete(false);
    }

    public void OnResRankingData(ResPacketRankingData res)
    {
        if (res.error_code != 0 || res.data is null)
        {
            _receivedData = false;
            // Counting from zero with a limit of 5, the first request and five resends may fail;
            // the sixth bad reply ends the wait with false. The callback stays stored in between.
            if (_retryCount < _retryLimit)
            {
                _retryCount++;
                NetRequestRankingData.Request(OnResRankingData, OnRankingHttpError);
            }
            else Complete(false);
            return;
        }
        _receivedData = true;
        var data = res.data;
        _rankingServerData = data;
        // A destroyed manager counts as none. The lists are still built then, and the downloads
        // are skipped.
        var storage = Atelier.Engine.Objects.EngineObject.IsAlive(AWSS3Manager.Instance) ? AWSS3Manager.Instance : null;

        if (data.top_month_likes_scores is { } month)
        {
            var entry = Entry(month.uid, month.nickname, month.episode_list);
            // Set before the fetch below, because OnCompleteDownloadDOM drops a record while this
            // is null.
            _designOfMonthData = entry;
            AddToTable(entry);
            storage?.DownloadProfileImage(month.uid, null);
            FetchDesign(storage, month.uid, month.episode_id, OnCompleteDownloadDOM);
        }
        foreach (var d in data.new_design ?? [])
        {
            if (d is null) continue;
            var entry = Entry(d.uid, d.nickname, d.episode_list);
            // The meaning of intVal1 depends on the list: an episode id for new and best designs,
            // the like total for top likes, the perfect count for jewel masters. Star collectors
            // use floatVal1 instead.
            entry.intVal1 = d.episode_id;
            Add(_newDesignData, entry, storage);
        }
        // The sorted list also replaces the one in the stored reply, so both share an order; the
        // sort is stable, and ties stay as the server sent them.
        data.top_likes_scores = (data.top_likes_scores ?? []).Where(t => t is not null).OrderByDescending(t => t.total_like_count).ToList();
        foreach (var d in data.top_likes_scores)
        {
            var entry = Entry(d.uid, d.nickname, d.episode_list);
            entry.intVal1 = d.total_like_count;
            Add(_topLikeData, entry, storage);
        }
        foreach (var d in data.the_best_design ?? [])
        {
            if (d is null) continue;
            var entry = Entry(d.uid, d.nickname, d.episode_list);
            entry.intVal1 = d.episode_id;
            Add(_bestDesignData, entry, storage);
            FetchDesign(storage, d.uid, d.episode_id, OnCompleteDownloadBD);
        }
        foreach (var d in data.star_collectors ?? [])
        {
            if (d is null) continue;
            var entry = Entry(d.uid, d.nickname, d.episode_list);
            entry.floatVal1 = d.total_point;
            Add(_starCollectorData, entry, storage);
        }
        foreach (var d in data.jewel_master ?? [])
        {
            if (d is null) continue;
            var entry = Entry(d.uid, d.nickname, d.episode_list);
            entry.intVal1 = d.perfect_count;
            Add(_jewelMasterData, entry, storage);
        }
        // Comes last so the callback sees complete lists; it does not wait for the downloads
        // started above.
        Complete(true);
    }

    void Complete(bool ok)
    {
        // the wait ends once: the manager outlives the screen that asked, which must not stay reachable through it
        var callback = _completeCallback;
        // Cleared before the call, so a callback that requests again keeps the new callback it
        // stores.
        _completeCallback = null;
        try { callback?.Invoke(ok); }
        catch (Exception e) { Log.Error("ranking completion handler failed: " + e); }
    }

    /// <summary>
    /// Missing names become empty and null episodes are dropped, so later searches can read each
    /// episode without a check.
    /// </summary>
    static OtherUserData Entry(int uid, string? nickname, List<PacketEpisode>? episodes) => new()
    {
        uid = uid,
        nickname = nickname ?? "",
        episode_list = episodes?.Where(e => e is not null).ToList() ?? new List<PacketEpisode>(),
    };

    void Add(List<OtherUserData> list, OtherUserData entry, AWSS3Manager? storage)
    {
        list.Add(entry);
        AddToTable(entry);
        storage?.DownloadProfileImage(entry.uid, null);
    }

    void AddToTable(OtherUserData entry)
    {
        if (!_otherUserDataTable.TryGetValue(entry.uid, out var list)) _otherUserDataTable[entry.uid] = list = new List<OtherUserData>();
        list.Add(entry);
    }

    /// <summary>
    /// Null stands for both a failed download and unreadable text, so callers need one test.
    /// </summary>
    static UserEpisodeData? Read(bool ret, string jsonData) =>
        ret && DocumentText.TryRead<UserEpisodeData>(jsonData, out var record, out _) ? record : null;

    /// <summary>
    /// Id and name come from the arguments, whatever the stored record says. Points and likes come
    /// from the ranking reply, and stay as downloaded when it lists no such episode.
    /// </summary>
    static void Fill(UserEpisodeData record, int episodeId, string? nickname, List<PacketEpisode> episodes)
    {
        record.id = episodeId;
        record.userName = nickname ?? "";
        if (episodes.Find(e => e.episode_id == episodeId) is { } ep)
        {
            record.resultPoint = ep.point;
            record.likeCount = ep.like_count;
            record.likeByMe = ep.i_like;
        }
    }

    // a featured design: its record and both thumbnails
    static void FetchDesign(AWSS3Manager? storage, int uid, int episodeId, Action<bool, int, int, string> onRecord)
    {
        storage?.DownloadEpisodeData(uid, episodeId, true, onRecord);
        storage?.DownloadEpisodeThumbnail(uid, episodeId, false, null);
        storage?.DownloadEpisodeThumbnail(uid, episodeId, true, null);
    }

    public void OnCompleteDownloadDOM(bool ret, int userId, int episodeId, string jsonData)
    {
        if (_designOfMonthData is not { } month || Read(ret, jsonData) is not { } record) return;
        Fill(record, episodeId, month.nickname, month.episode_list);
        month.episodeData.Add(record);
    }

    public void OnCompleteDownloadBD(bool ret, int userId, int episodeId, string jsonData)
    {
        if (Read(ret, jsonData) is not { } record) return;
        // A user with two best designs has two entries, and both take each record: with episodes 3
        // and 5, each ends up holding both, and intVal1 tells which one the entry stands for.
        foreach (var entry in _bestDesignData.Where(e => e.uid == userId))
        {
            var design = _rankingServerData?.the_best_design?.Find(b => b.uid == userId && b.episode_id == episodeId);
            if (design is null)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "타유저 데이터를 찾을 수 없음. : Best Design {0}", userId));
                continue;
            }
            // Keeps a repeated download from adding the episode twice.
            if (entry.episodeData.Any(r => r.id == episodeId)) continue;
            if (design.episode_list?.Find(e => e.episode_id == episodeId) is { } ep)
            {
                record.id = episodeId;
                record.userName = design.nickname ?? "";
                record.resultPoint = ep.point;
                record.likeCount = ep.like_count;
                record.likeByMe = ep.i_like;
            }
            else Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "타유저 에피소드를 찾을 수 없음. : Best Design {0},{1}", userId, episodeId));
            entry.episodeData.Add(record);
        }
    }

    /// <summary>
    /// The reply handler fetches only profile pictures for these four lists; design records enter
    /// them through these handlers.
    /// </summary>
    public void OnCompleteDownloadND(bool ret, int userId, int episodeId, string jsonData) => FillList(_newDesignData, ret, userId, episodeId, jsonData);
    public void OnCompleteDownloadTL(bool ret, int userId, int episodeId, string jsonData) => FillList(_topLikeData, ret, userId, episodeId, jsonData);
    public void OnCompleteDownloadSC(bool ret, int userId, int episodeId, string jsonData) => FillList(_starCollectorData, ret, userId, episodeId, jsonData);
    public void OnCompleteDownloadJM(bool ret, int userId, int episodeId, string jsonData) => FillList(_jewelMasterData, ret, userId, episodeId, jsonData);

    static void FillList(List<OtherUserData> list, bool ret, int userId, int episodeId, string jsonData)
    {
        foreach (var entry in list.Where(e => e.uid == userId))
        {
            // The duplicate test runs before the parsing. Each entry gets its own parsed record,
            // whereas OnCompleteDownloadBD shares one among its entries.
            if (entry.episodeData.Any(r => r.id == episodeId) || Read(ret, jsonData) is not { } record) continue;
            Fill(record, episodeId, entry.nickname, entry.episode_list);
            entry.episodeData.Add(record);
        }
    }
}
