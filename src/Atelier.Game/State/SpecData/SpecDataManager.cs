using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>
/// The game-data tables: the built-in copy merged with the stored one by version, brought up to date at
/// start-up, stored again and indexed. After start-up the other subsystems only read them.
/// </summary>
public sealed partial class SpecDataManager : MonoSingleton<SpecDataManager>
{
    public const string PrefsKey = "SpecData";

    public SpecData data = new();
    /// <summary>The built-in copy (JSON of <see cref="SpecData"/>), set by the scene.</summary>
    public string? specDataText;

    public List<SpecEpisode> _tutorialEpisode = new();
    public List<SpecEpisode> _normalEpisode = new();
    public List<SpecEpisode> _dailyEpisode = new();
    public List<SpecEpisode> _seasonpassEisode = new();

    public Dictionary<string, SpecPartBase> _partShank = new(StringComparer.Ordinal);
    public Dictionary<string, SpecPartBase> _partBezel = new(StringComparer.Ordinal);
    public Dictionary<string, SpecPartBase> _partCutting = new(StringComparer.Ordinal);
    public Dictionary<string, SpecPartMaterial> _partMaterial = new(StringComparer.Ordinal);
    public Dictionary<string, SpecPartBase> _partBg = new(StringComparer.Ordinal);
    public Dictionary<string, SpecShopProduct> _shopProduct = new(StringComparer.Ordinal);
    public Dictionary<string, SpecShopGold> _goldShopProduct = new(StringComparer.Ordinal);
    public Dictionary<int, SpecDailyTask> _dailyTasks = new();

    public sealed class SpecVersionInfo
    {
        public int index;
        public int version;
    }

    // Server version rows of tables asked for at start-up, adopted one by one as their rows arrive.
    readonly Dictionary<string, SpecDataVersion> _pendingVersions = new(StringComparer.Ordinal);

    /// <summary>Creation: registration, then the stored copy is loaded and merged into the built-in copy.</summary>
    protected override void Awake()
    {
        base.Awake();
        // the texts read their table from the registered game data
        if (ReferenceEquals(Instance, this)) GameServices.For(Engine).Provide(new LoadedTexts(() => IsAlive(this) ? data?.specLocalizing : null));
        LoadSpecData();
    }

    /// <summary>The shipped copy beside the executable, or null (logged) when it cannot be read.</summary>
    public static string? ReadBuiltInText(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "content", "data", "spec_data.json");
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("built-in game data " + path + " not readable: " + e.Message);
            return null;
        }
    }

    public void LoadSpecData() => LoadSpecData(GamePrefs.For(Engine).GetString(PrefsKey, ""));

    public void SaveSpecData()
    {
        GamePrefs.For(Engine).SetString(PrefsKey, ToStoredText());
        GamePrefs.For(Engine).Save();
    }

    /// <summary>Loads from a stored text and the built-in text; unreadable texts count as absent.</summary>
    internal void LoadSpecData(string? storedText)
    {
        var stored = ReadDocument(storedText, "stored game data");
        var builtIn = ReadDocument(specDataText, "built-in game data");
        if (builtIn is not null)
        {
            if (stored is not null) MergeSpecData(builtIn, stored);
            data = builtIn;
        }
        else data = stored ?? new SpecData();
    }

    static SpecData? ReadDocument(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (DocumentText.TryRead<SpecData>(text, out var value, out var error) && value is not null)
        {
            value.Normalise();
            return value;
        }
        Log.Warning("unreadable " + what + " ignored: " + error);
        return null;
    }

    /// <summary>Takes each table of <paramref name="source"/> whose version is strictly newer into <paramref name="baseData"/>.</summary>
    public static void MergeSpecData(SpecData baseData, SpecData source)
    {
        var baseIndex = IndexVersions(baseData.specDataVersion);
        var sourceIndex = IndexVersions(source.specDataVersion);
        foreach (var (name, info) in baseIndex)
        {
            var stored = sourceIndex.FirstOrDefault(kv => kv.Key == name).Value;
            if (stored is null || stored.version <= info.version) continue;
            var table = SpecDataTables.Find(name);
            if (table is null) continue;
            baseData.specDataVersion[info.index].table_version = stored.version;
            table.CopyFrom(baseData, source);
        }
    }

    // First row of a name wins; insertion order is the order of first appearance.
    static List<KeyValuePair<string, SpecVersionInfo>> IndexVersions(List<SpecDataVersion> versions)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var index = new List<KeyValuePair<string, SpecVersionInfo>>();
        for (var i = 0; i < versions.Count; i++)
        {
            var name = versions[i].table_name ?? "";
            if (seen.Add(name))
                index.Add(new(name, new SpecVersionInfo { index = i, version = versions[i].table_version }));
        }
        return index;
    }

    /// <summary>
    /// Names of the tables whose server version is newer than ours (or that we lack). Our version rows are
    /// not changed here: a table takes the server's version only when its rows arrive (<see cref="AdoptServerVersion"/>),
    /// so a failed download is asked for again on the next run.
    /// </summary>
    public List<string> GetNeedDownloadDataList(IEnumerable<SpecDataVersion> versions)
    {
        var local = IndexVersions(data.specDataVersion).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        var names = new List<string>();
        _pendingVersions.Clear();
        foreach (var row in versions)
        {
            if (row is null) continue;
            var name = row.table_name ?? "";
            if (local.TryGetValue(name, out var info) && info.version >= row.table_version) continue;
            names.Add(name);
            _pendingVersions.TryAdd(name, new SpecDataVersion
            {
                seq = row.seq, table_name = name, table_version = row.table_version, m_date = row.m_date,
            });
        }
        return names;
    }

    /// <summary>Records the server's version for a table whose rows have just been assigned to <see cref="data"/>.</summary>
    public void AdoptServerVersion(string tableName)
    {
        if (!_pendingVersions.Remove(tableName, out var server)) return;
        var rows = data.specDataVersion;
        var i = rows.FindIndex(r => r.table_name == tableName);
        if (i >= 0) rows[i] = server;
        else rows.Add(server);
    }

    /// <summary>Assigns a downloaded table (the JSON array of its rows) and adopts its version; false when unreadable.</summary>
    public bool ReceiveTable(string tableName, string rowsJson)
    {
        if (_built)
        {
            // The lookups and lists are built once per run; rows arriving later would not match them, so the
            // table keeps its version and is asked for again on the next run.
            Log.Warning("game-data table " + tableName + " arrived after the build; ignored for this run");
            return false;
        }
        var table = SpecDataTables.Find(tableName);
        var holder = table?.ReadRows(rowsJson);
        if (table is null || holder is null)
        {
            Log.Warning("game-data table " + tableName + " not taken: unknown table or unreadable rows");
            return false;
        }
        holder.Normalise();
        table.CopyFrom(data, holder);
        AdoptServerVersion(tableName);
        return true;
    }

    internal string ToStoredText() => RecordJson.ToDocument(data);

    bool _built;

    public void BuildSpecData()
    {
        _built = true;
        _partShank = Index(data.specPartShank, r => r.res_name);
        _partBezel = Index(data.specPartBezel, r => r.res_name);
        _partCutting = Index(data.specPartCutting, r => r.res_name);
        _partMaterial = Index(data.specPartMaterial, r => r.res_name);
        _partBg = Index(data.specPartBg, r => r.res_name);
        _shopProduct = Index(data.specShopProduct, r => r.product_name);
        _goldShopProduct = Index(data.specShopGold, r => r.product_name);
        _dailyTasks = new Dictionary<int, SpecDailyTask>();
        foreach (var t in data.specDailyTask)
            if (!_dailyTasks.TryAdd(t.id, t)) Log.Warning("duplicate daily task id " + t.id + "; the first row stays");

        WarnWhenIdsAreNotPositions("part_shank", data.specPartShank);
        WarnWhenIdsAreNotPositions("part_bezel", data.specPartBezel);
        WarnWhenIdsAreNotPositions("part_cutting", data.specPartCutting);
        WarnWhenIdsAreNotPositions("part_material", data.specPartMaterial);
        WarnWhenIdsAreNotPositions("part_bg", data.specPartBg);

        _tutorialEpisode = new();
        _normalEpisode = new();
        _dailyEpisode = new();
        _seasonpassEisode = new();
        for (var i = 0; i < data.specEpisode.Count; i++)
        {
            var episode = data.specEpisode[i];
            if (episode.id != i + 1) Log.Warning($"episode row {i + 1} has id {episode.id}; rows are found by position");
            switch ((EpisodeType)episode.type)
            {
                case EpisodeType.Tutorial: _tutorialEpisode.Add(episode); break;
                case EpisodeType.Normal: _normalEpisode.Add(episode); break;
                case EpisodeType.Daily: _dailyEpisode.Add(episode); break;
                case EpisodeType.SeasonPass: _seasonpassEisode.Add(episode); break;
            }
            episode.BuildPartList(data);
        }

        foreach (var band in data.specCompletedReward) band.Build();
    }

    static Dictionary<string, T> Index<T>(List<T> rows, Func<T, string?> key)
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var row in rows)
            if (!map.TryAdd(key(row) ?? "", row)) Log.Warning("duplicate game-data key " + key(row) + "; the first row stays");
        return map;
    }

    static void WarnWhenIdsAreNotPositions<T>(string table, List<T> rows) where T : SpecPartBase
    {
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].id != i + 1)
            {
                Log.Warning($"{table} row {i + 1} has id {rows[i].id}; episodes name parts by position");
                return;
            }
    }

    public SpecPartBase? GetSpecPart(RingPartCat2 cat2, string? key)
    {
        SpecPartBase? row = null;
        var found = key is not null && cat2 switch
        {
            RingPartCat2.Shank => _partShank.TryGetValue(key, out row),
            RingPartCat2.ShankMaterial or RingPartCat2.StoneMaterial => TryMaterial(key, out row),
            RingPartCat2.StoneCutting => _partCutting.TryGetValue(key, out row),
            RingPartCat2.Bezel => _partBezel.TryGetValue(key, out row),
            RingPartCat2.Bg => _partBg.TryGetValue(key, out row),
            _ => false,
        };
        if (found) return row;
        Log.Error("알수없는 파츠이름 : " + key);
        return null;
    }

    bool TryMaterial(string key, out SpecPartBase? row)
    {
        var found = _partMaterial.TryGetValue(key, out var material);
        row = material;
        return found;
    }

    public SpecShopProduct? GetShopProduct(string? name) =>
        name is not null && _shopProduct.TryGetValue(name, out var row) ? row : null;

    public SpecShopGold? GetGoldShopProduct(string? name) =>
        name is not null && _goldShopProduct.TryGetValue(name, out var row) ? row : null;

    public SpecDailyTask? GetDailyTask(int taskId) => _dailyTasks.TryGetValue(taskId, out var row) ? row : null;

    public string GetOptionValue(string? optionName)
    {
        var wanted = (optionName ?? "").Trim();
        foreach (var row in data.specOption)
            if ((row.option_id ?? "").Trim() == wanted) return row.option_value ?? "";
        return "";
    }

    /// <summary>The row of episode <paramref name="episodeId"/> (position id − 1), or none when out of range.</summary>
    public SpecEpisode? GetSpecEpisode(int episodeId) =>
        episodeId >= 1 && episodeId <= data.specEpisode.Count ? data.specEpisode[episodeId - 1] : null;

    /// <summary>The client row a 1-based <c>client</c> column names, or none (logged) when out of range.</summary>
    public SpecClient? GetSpecClient(int client)
    {
        if (client >= 1 && client <= data.specClient.Count) return data.specClient[client - 1];
        Log.Warning("client " + client + " is not in the client table");
        return null;
    }
}
