using System.Globalization;
using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// The one owner of the player's live state: the saved document with its day reset, and what the server owns
/// (id, name, experience, balances, owned parts, episode results), rebuilt from the login reply at every start.
/// </summary>
public sealed partial class PlayerDataManager : MonoSingleton<PlayerDataManager>
{
    public event Action<CurrencyType>? UpdateCurrencyHander;
    public event Action? UpdateUserLevelHandler;
    public event Action? UpdateDailyRewardHandler;

    // Earnings and spending go to the analytics, which sit above the player state and fill these in themselves.

    public UserInventory inventory = new();
    public Dictionary<int, ServerEpisodeData> episodeHistory = new();
    public string? nickname;
    public int exp;
    public int gold, cash, token;
    public int usedGoldEpisode, usedCashEpisode, usedTokenEpisode;
    public string IDPName = "guest";
    public string IDPId = "guest";
    public int uid = -1;
    public bool didSurvey;
    public UserData userData = new();
    public DateTime pauseTime;
    public Dictionary<EventType, List<Action>> eventList = new();

    /// <summary>Local now, from the engine's wall clock so tests can move it.</summary>
    public DateTime Now => gameObject.Engine?.WallClock.Now ?? DateTime.Now;
    public DateTime UtcNow => gameObject.Engine?.WallClock.UtcNow ?? DateTime.UtcNow;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(gameObject);
        LoadData();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            SaveData();
            pauseTime = Now;
        }
        else if (pauseTime.Year >= 2 && (Now - pauseTime).TotalMinutes >= 30) SetTimeData();
    }

    protected override void OnApplicationQuit() => SaveData();

    /// <summary>Changes reach the stored document this often at the latest (not only at pause and quit).</summary>
    public const float AutosaveSeconds = 0.5f;
    float _sinceAutosave;
    string? _savedText;

    protected override void Update()
    {
        _sinceAutosave += Time.unscaledDeltaTime;
        if (_sinceAutosave < AutosaveSeconds) return;
        _sinceAutosave = 0f;
        SaveIfChanged();
    }

    /// <summary>Writes the document when anything in it, or anything the server has not yet confirmed, changed.</summary>
    public void SaveIfChanged()
    {
        if (!ReferenceEquals(Instance, this)) return;
        RefreshUnsent();
        var text = Atelier.Engine.Storage.RecordJson.ToDocument(userData);
        if (text == _savedText) return;
        Write(text);
    }

    void Write(string text)
    {
        try
        {
            UserDataStore.Save(GamePrefs.For(Engine), text);
            _savedText = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("player document not saved: " + e.Message);
        }
    }

    public void LoadData()
    {
        GamePrefs.For(Engine).Save();
        userData = UserDataStore.Load(GamePrefs.For(Engine)); // also clears a picture path whose file is gone
        SetTimeData();
    }

    /// <summary>Stores the document; a duplicate (unregistered) manager never writes.</summary>
    public void SaveData()
    {
        if (!ReferenceEquals(Instance, this)) return;
        RefreshUnsent();
        Write(Atelier.Engine.Storage.RecordJson.ToDocument(userData));
    }

    public void SetTimeData() => UserDataStore.SetTimeData(userData, Now, UtcNow);

    // ---- time

    public bool IsFirstPlay() => UserDataStore.IsFirstPlay(userData);
    public int GetDaySincePrevAccess() => GetDayGap(userData.loginData.PrevAccessTime, userData.loginData.LastAccessTime);
    /// <summary>Game days (UTC dates, as the daily section turns) from the first run to the last access.</summary>
    public int GetDaySinceInstall() => GetDayGap(GameTime(userData.loginData.RegisterTime), GameTime(userData.loginData.LastAccessTime));

    // A stored local time on the game day's (UTC) calendar, by the clock's own offset.
    DateTime GameTime(DateTime local) => local.Year <= 1 ? local : local - (Now - UtcNow);
    public int GetHourSinceInstall() => GetHourGap(userData.loginData.RegisterTime, userData.loginData.LastAccessTime);

    /// <summary>Calendar days between two dates (real days, so leap years count right); 0 when after's year is earlier.</summary>
    public static int GetDayGap(DateTime timeBefore, DateTime timeAfter) => UserDataStore.GetDayGap(timeBefore, timeAfter);

    public static int GetHourGap(DateTime timeBefore, DateTime timeAfter) =>
        (int)Math.Round((timeAfter - timeBefore).TotalHours, MidpointRounding.ToEven);

    /// <summary>Whether the game day (the server's UTC day) has moved on since the daily section began.</summary>
    public bool IsNeedUpdateDailyTime() => UserDataStore.IsNewGameDay(userData, UtcNow);

    public TimeSpan GetDailyChallengeRemainTime() =>
        IsNeedUpdateDailyTime() ? TimeSpan.Zero : TimeSpan.FromHours(24) - UtcNow.TimeOfDay;

    public string GetDailyChallengeRemainTimeString() => FormatSpan(GetDailyChallengeRemainTime());
    public string GetDailyFreeCoinRemainTimeString() => FormatSpan(GetDailyChallengeRemainTime());

    public static string FormatSpan(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0,0:D2}:{1,0:D2}:{2,0:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);

    // ---- identity

    public int GetUID() => uid;
    public void SetUID(int value) => uid = value;

    /// <summary>
    /// A sign-in or sign-out answered with account <paramref name="newUid"/>. When that is another account than
    /// the records belong to, its own records come back and the reply's results are merged into them; the other
    /// account's stay aside on the device. True when the account changed.
    /// </summary>
    public bool SwitchAccount(int newUid, PacketEpisodeList? results)
    {
        bool changed = userData.contentData.UseAccount(newUid);
        uid = newUid;
        if (!changed) return false;
        Log.Info($"player: episode records of account {newUid} in use");
        episodeHistory.Clear();
        foreach (var e in results?.episode_list ?? [])
            if (e is not null)
                episodeHistory.TryAdd(e.episode_id, new ServerEpisodeData { id = e.episode_id, likeCount = e.like_count, resultPoint = e.point, is_complete = e.is_complete });
        UserContentData.MergeServerResults(userData.contentData.UserEpisodeData, episodeHistory, Now);
        SaveData();
        return true;
    }

    // ---- currencies

    public int GetCurrencyAmount(CurrencyType cType) => cType switch
    {
        CurrencyType.gold => gold,
        CurrencyType.token => token,
        CurrencyType.cash => cash,
        _ => 0,
    };

    public int GetGoldAmount() => gold;
    public int GetTokenAmount() => token;
    public int GetCashAmount() => cash;

    public void GainCurrency(CurrencyType cType, int amount, EarnedBy earnedBy)
    {
        switch (cType)
        {
            case CurrencyType.gold: GainGold(amount, earnedBy); break;
            case CurrencyType.token: GainToken(amount, earnedBy); break;
            case CurrencyType.cash: GainCash(amount, earnedBy); break;
            default: return;
        }
        GameServices.For(Engine).Get<ICurrencyEvents>()?.SendAppEventCurrencyEarned(cType, amount, earnedBy);
    }

    public void GainGold(int amount, EarnedBy earnedBy, bool playEffect = false, float effectStartX = 0, float effectStartY = 0, float effectDelay = 0)
    {
        gold += amount;
        Changed(CurrencyType.gold);
    }

    public void GainToken(int amount, EarnedBy earnedBy, bool playEffect = false, float effectStartX = 0, float effectStartY = 0, float effectDelay = 0)
    {
        token += amount;
        Changed(CurrencyType.token);
    }

    public void GainCash(int amount, EarnedBy earnedBy, bool playEffect = false, float effectStartX = 0, float effectStartY = 0, float effectDelay = 0)
    {
        cash += amount;
        Changed(CurrencyType.cash);
    }

    /// <summary>
    /// Spends a balance. A spending the balance cannot cover is refused (false, nothing changes, nothing
    /// reported), so no balance goes below zero and no unpaid part reaches the server as bought.
    /// </summary>
    public bool UseCurrency(CurrencyType cType, int amount, ConsumedBy consumedBy)
    {
        var spent = cType switch
        {
            CurrencyType.gold => UseGold(amount, consumedBy),
            CurrencyType.token => UseToken(amount, consumedBy),
            CurrencyType.cash => UseCash(amount, consumedBy),
            _ => false,
        };
        if (spent) GameServices.For(Engine).Get<ICurrencyEvents>()?.SendAppEventCurrencyConsumed(cType, amount, consumedBy);
        return spent;
    }

    public bool UseGold(int amount, ConsumedBy consumedBy) => Use(CurrencyType.gold, ref gold, ref usedGoldEpisode, amount, consumedBy);
    public bool UseToken(int amount, ConsumedBy consumedBy) => Use(CurrencyType.token, ref token, ref usedTokenEpisode, amount, consumedBy);
    public bool UseCash(int amount, ConsumedBy consumedBy) => Use(CurrencyType.cash, ref cash, ref usedCashEpisode, amount, consumedBy);

    bool Use(CurrencyType cType, ref int balance, ref int episodeSpending, int amount, ConsumedBy consumedBy)
    {
        if (amount < 0 || amount > balance)
        {
            Log.Warning($"{cType} spending of {amount} refused: balance {balance}");
            return false;
        }
        balance -= amount;
        if (consumedBy == ConsumedBy.BuyingItem) episodeSpending += amount;
        Changed(cType);
        return true;
    }

    /// <summary>The kind's callbacks, then the currency handler: the order the views rely on.</summary>
    void Changed(CurrencyType cType)
    {
        PlayEvent(cType switch
        {
            CurrencyType.gold => EventType.Gold_Change,
            CurrencyType.token => EventType.Token_Change,
            _ => EventType.Cash_Change,
        });
        UpdateCurrencyHander?.Invoke(cType);
    }

    /// <summary>Raises the currency handler for gold, then cash, then token, after a reply set the balances.</summary>
    public void RaiseAllCurrencies()
    {
        UpdateCurrencyHander?.Invoke(CurrencyType.gold);
        UpdateCurrencyHander?.Invoke(CurrencyType.cash);
        UpdateCurrencyHander?.Invoke(CurrencyType.token);
    }

    public void AddEvent(EventType type, Action action)
    {
        if (!eventList.TryGetValue(type, out var list)) eventList[type] = list = new List<Action>();
        list.Add(action);
    }

    public void RemoveEvent(EventType type, Action action)
    {
        if (eventList.TryGetValue(type, out var list)) list.Remove(action);
    }

    public void PlayEvent(EventType type)
    {
        if (!eventList.TryGetValue(type, out var list)) return;
        foreach (var action in list.ToArray()) action();
    }

    // ---- experience and level

    static List<SpecLevel> LevelRows => SpecDataManager.Instance?.data.specLevel ?? new List<SpecLevel>();

    /// <summary>
    /// The level of the experience total. Beyond the table's last row the player is at the last level (not
    /// level 1); with no rows at all, level 1.
    /// </summary>
    public int GetUserLevel() => GetUserLevel(exp, LevelRows);

    public static int GetUserLevel(int exp, IReadOnlyList<SpecLevel> rows)
    {
        foreach (var row in rows)
            if (row.total_exp > exp) return row.lv - 1;
        return rows.Count > 0 ? rows[^1].lv : 1;
    }

    /// <summary>The fill of the level gauge; full beyond the last row, never a division by zero.</summary>
    public float GetNexLevelRatio() => GetNexLevelRatio(exp, LevelRows);

    public static float GetNexLevelRatio(int exp, IReadOnlyList<SpecLevel> rows)
    {
        foreach (var row in rows)
            if (row.total_exp > exp) return (float)exp / row.total_exp;
        return 1f;
    }

    public void AddExp(int value) => UpdateUserLevelHandler?.Invoke();

    // ---- parts

    public int GetPartCount(RingPartCat2 cat2, string? itemKey) => inventory.Table(cat2)?.GetItemCount(itemKey) ?? 0;
    public void AddPart(RingPartCat2 cat2, string? itemKey, int count) => inventory.Table(cat2)?.AddItem(itemKey, count);
    public bool UsePart(RingPartCat2 cat2, string? itemKey, int count) => inventory.Table(cat2)?.UseItem(itemKey, count) ?? false;

    // ---- settings

    public bool IsSFXOn() => userData.settingData.SFXOn;
    public bool IsBGMOn() => userData.settingData.BGMOn;
    public void SetSFXOn(bool isOn) => userData.settingData.SFXOn = isOn;

    public void SetBGMOn(bool isOn)
    {
        userData.settingData.BGMOn = isOn;
        SoundManager.Instance?.SetBGMOn(isOn);
    }

    // ---- counters and flags

    public int GetGID() => userData.commonData.gid;
    public int GetEpisodeTotalPlayCount() => userData.commonData.episodePlayCount;
    public int GetEpisodeTotalSubmitCount() => userData.commonData.episodeSubmitCount;
    public int GetPayCount() => userData.commonData.payCount;
    public int GetPayCount_Coin() => userData.commonData.payCount_coin;
    public int GetRewardAdShowedCount() => userData.commonData.rewardAdShowedCount;
    public void AddRewardAdShowedCount() => userData.commonData.rewardAdShowedCount++;
    public decimal GetTotalPayDallor() => (decimal)userData.commonData.totalPayDallor;
    public void RateGame() => userData.commonData.isRated = true;
    public bool IsGameRated() => userData.commonData.isRated;
    public bool IsNoAds() => userData.commonData.isNoAds;

    /// <summary>Sets the no-ads flag and hides the banner through the ad facade.</summary>
    public void ActiveNoAds()
    {
        userData.commonData.isNoAds = true;
        GameServices.For(Engine).Get<IBannerAds>()?.HideBannerAd();
    }

    public bool IsIOSPlatform() => false;

    // ---- daily section

    public int GetFreeSpinRemainCount() => userData.dailyData.remainFreeSpinCount;
    public void ReduceFreeSpinRemainCount() => userData.dailyData.remainFreeSpinCount--;
    public int GetFreeCoinRemainCount() => userData.dailyData.remainFreeCointCount;
    public void ReduceFreeCoinRemainCount() => userData.dailyData.remainFreeCointCount++;

    public void SetDailyRewardState(bool hadGotReward)
    {
        userData.dailyData.hadGotDailyReward = hadGotReward;
        UpdateDailyRewardHandler?.Invoke();
    }

    public static List<List<RewardData>> ChunkRewardData(List<RewardData> source, int chunkSize)
    {
        var chunks = new List<List<RewardData>>();
        if (source is null || chunkSize <= 0) return chunks;
        for (var i = 0; i < source.Count; i += chunkSize)
            chunks.Add(source.GetRange(i, Math.Min(chunkSize, source.Count - i)));
        return chunks;
    }
}
