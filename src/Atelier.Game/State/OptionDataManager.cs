/*
 * Holds the server's options as text and converts them when they are read. InitOption fills the
 * dictionary from the game-data table, and the typed getters look a key up and fall back to the
 * caller's default. The named getters below only fix a key and its default, so a default changed
 * in one of them must also be changed in KnownOptions. Before InitOption has run, or without game
 * data, readers get their defaults.
 */
using System.Globalization;

namespace Atelier.Game;

/// <summary>Server options by key; every reader passes its own default, used when the key is missing or unreadable.</summary>
public static class OptionDataManager
{
    /// <summary>Every option key the game reads, with its reader's default (as text).</summary>
    public static readonly IReadOnlyList<(string key, string defaultValue)> KnownOptions =
    [
        ("EPISODE_UPCOMING_INTERVAL_MINUTE", "60"),
        ("LOBBY_EPISODE_LIVE_COUNT", "4"),
        ("LOBBY_EPISODE_UPCOMING_COUNT", "2"),
        ("LOBBY_EPISODE_CLOSED_COUNT", "2"),
        ("CLAIM_WAIT_MIN", "60"),
        ("GUID_NOTI_WAIT_SEC", "30"),
        ("WISH_COMPLETE_MIN_POINT", "4.7"),
        ("AD_LACK_REWARD_AMOUNT", "100"),
        ("AD_FREE_CASH_LIMIT_COUNT", "5"),
        ("SURVEY_REWARD_AMOUNT", "3000"),
        ("SURVEY_REWARD_TYPE", "cash"),
        ("CS_MAIL", GameDefine.supportMail),
        ("MAX_LEVEL", "100"),
        ("CHALLENGE_SET_COUNT", "2"),
        ("CHALLENGE_UNLOCK_LEVEL", "14"),
        ("AD_INT_STAY_ANDROID", "60"),
        ("AD_INT_RETRY_ANDROID", "2"),
        ("AD_INT_PLAYCOUNT_ANDROID", "2"),
        ("AD_RV_CLEARCOIN_INTERVAL_ANDROID", "5"),
        ("FREE_COIN_AMOUNT", "7"),
        ("AD_RV_CLEARCOIN_START", "70"),
        ("LOW_TIER_COUNTRY_CODE_LIST", ""),
        ("LOW_TIER_INT_COUNT_ALL", "3"),
        ("LOW_TIER_INT_GAME_LEVEL", "1"),
        ("LOW_TIER_REWARD_GAME_LEVEL", "1"),
        ("LOW_TIER_INT_TIME_INTERVAL_SEC", "1"),
    ];

    /// <summary>
    /// Keys are compared by exact case, so "max_level" does not answer for "MAX_LEVEL".
    /// </summary>
    public static Dictionary<string, string> options = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the table of the current SpecDataManager; with no instance the options end up empty.
    /// </summary>
    public static void InitOption() => InitOption(SpecDataManager.Instance?.data);

    public static void InitOption(SpecData? data)
    {
        // A new dictionary replaces the old one before the null check, so options from an earlier
        // load never survive a reload.
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        if (data is null) return;
        // TryAdd keeps the first row when an id appears twice, and a null id or value is stored as
        // empty text instead of failing.
        foreach (var row in data.specOption)
            options.TryAdd(row.option_id ?? "", row.option_value ?? "");
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces, so " 7 " gives 7. A text such as "4.7" or "1,000", or
    /// a number too large for an int, gives the default.
    /// </summary>
    public static int GetIntOption(string id, int defaultValue) =>
        options.TryGetValue(id, out var text)
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    /// <summary>
    /// The invariant culture makes "4.7" read as 4.7 on a device whose language writes a decimal
    /// comma.
    /// </summary>
    public static float GetFloatOption(string id, float defaultValue) =>
        options.TryGetValue(id, out var text)
        && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && float.IsFinite(value) // "NaN" and "Infinity" parse, but no option means them
            ? value
            : defaultValue;

    /// <summary>
    /// A key that is present with an empty value returns the empty text, not the default.
    /// </summary>
    public static string GetOption(string id, string defaultValue) =>
        options.TryGetValue(id, out var text) ? text : defaultValue;

    public static int GetMaxLevel() => GetIntOption("MAX_LEVEL", 100);
    public static int GetChallengeSetCount() => GetIntOption("CHALLENGE_SET_COUNT", 2);
    public static int GetChallengeUnLockLevel() => GetIntOption("CHALLENGE_UNLOCK_LEVEL", 14);
    public static int GetLobbyStayAdSecond() => GetIntOption("AD_INT_STAY_ANDROID", 60);
    public static int GetRetryAdCount() => GetIntOption("AD_INT_RETRY_ANDROID", 2);
    public static int GetPlayAdCount() => GetIntOption("AD_INT_PLAYCOUNT_ANDROID", 2);
    public static int GetClearCoinPopupInterval() => GetIntOption("AD_RV_CLEARCOIN_INTERVAL_ANDROID", 5);
    public static int GetAmountOfFreeCoins() => GetIntOption("FREE_COIN_AMOUNT", 7);
    public static int GetClearBonusPopupLevel() => GetIntOption("AD_RV_CLEARCOIN_START", 70);
    public static int GetLowTierInterstitialCountAll() => GetIntOption("LOW_TIER_INT_COUNT_ALL", 3);
    public static int GetLowTierInterstitialGameLevel() => GetIntOption("LOW_TIER_INT_GAME_LEVEL", 1);
    public static int GetLowTierRewardGameLevel() => GetIntOption("LOW_TIER_REWARD_GAME_LEVEL", 1);
    public static int GetLowTierInterstitialTimeIntervalSeconds() => GetIntOption("LOW_TIER_INT_TIME_INTERVAL_SEC", 1);
    /// <summary>
    /// The support address of "CS_MAIL" as a "mailto:" link. The value comes from the server and is opened by the
    /// system, so anything that is not a plain e-mail address falls back to the build's own address.
    /// </summary>
    public static string GetSupportMailUri()
    {
        var mail = GetOption("CS_MAIL", GameDefine.supportMail).Trim();
        if (!IsPlainMailAddress(mail))
        {
            Atelier.Engine.Logging.Log.Warning("option CS_MAIL is not a plain e-mail address; using the build's support address");
            mail = GameDefine.supportMail;
        }
        // Escaping turns "+" into "%2B" and also "@" into "%40"; the replacement restores the "@"
        // that separates name and domain.
        return "mailto:" + Uri.EscapeDataString(mail).Replace("%40", "@", StringComparison.Ordinal);
    }

    /// <summary>
    /// Allows 3 to 254 characters with exactly one "@" and a final domain part of at least two
    /// letters. Characters such as "?" and "&amp;" are refused, so the value cannot add a subject
    /// or other fields to the link.
    /// </summary>
    internal static bool IsPlainMailAddress(string text) =>
        text.Length is > 2 and < 255
        && System.Text.RegularExpressions.Regex.IsMatch(text, @"^[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}$");

    /// <summary>
    /// Returns the raw text; splitting it into codes is left to the caller.
    /// </summary>
    public static string GetLowTierCountryCodeList() => GetOption("LOW_TIER_COUNTRY_CODE_LIST", "");
}
