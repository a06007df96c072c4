/*
 * Fills an event's parameter dictionary with values read from the player data, the session and the
 * app-event manager. SetCommonParamList passes the requested types one by one to SetParam, which
 * computes the value and stores it under the enum member's name. Nothing is cached, so two events
 * can carry different values for the same type.
 */
using System.Globalization;
using Atelier.Game.AppEventCommonParam;

namespace Atelier.Game;

/// <summary>Computes the common app-event parameters from the player state at the moment of sending.</summary>
public static class AppEventCommonParameters
{
    public const string PlatformName = "Mobile Android";

    /// <summary>
    /// A null list adds nothing. Entries already in the dictionary stay, except that a requested
    /// type overwrites the value under its own name.
    /// </summary>
    public static void SetCommonParamList(Dictionary<string, object?> parameters, IEnumerable<ParamType>? list)
    {
        if (list is null) return;
        foreach (var type in list) SetParam(parameters, type);
    }

    public static void SetParam(Dictionary<string, object?> parameters, ParamType type)
    {
        var player = PlayerDataManager.Instance;
        var manager = AppEventManager.Instance;
        var now = manager?.Now ?? DateTime.Now;
        // Without player data the defaults describe a new player: counts are 0, yes/no answers are
        // NO and the user level is 1. The highest playable level is GetGID plus one, so 41 is sent
        // as 42, and a missing player gives 1.
        object? value = type switch
        {
            ParamType.PLATFORM => PlatformName,
            ParamType.OS_VERSION => manager?.OperatingSystem ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            ParamType.DEVICE_MODEL => manager?.DeviceModel ?? "",
            ParamType.REQUEST_PLAYED_COUNT => player?.GetEpisodeTotalPlayCount() ?? 0,
            ParamType.REQUEST_SUBMIT_COUNT => player?.GetEpisodeTotalSubmitCount() ?? 0,
            ParamType.PLAYER_DAYS_SINCE_INSTALL => player?.GetDaySinceInstall() ?? 0,
            ParamType.DID_PLAYER_EVER_PAY => (player?.GetPayCount() ?? 0) > 0 ? "YES" : "NO",
            ParamType.HIGHST_PLAYABLE_LEVEL => (player?.GetGID() ?? 0) + 1,
            ParamType.TIME_STAMP_DAY => DayStamp(now),
            ParamType.TIME_STAMP_TIME_IN_A_DAY => TimeStamp(now),
            ParamType.USER_LEVEL => player?.GetUserLevel() ?? 1,
            ParamType.SESSION_COUNT_PLAY => SessionData.playCount,
            ParamType.PLAYER_CURRENT_COIN => player?.GetCurrencyAmount(CurrencyType.gold) ?? 0,
            ParamType.PLAYER_TOTAL_PURCHASE_COUNT => player?.GetPayCount() ?? 0,
            ParamType.PLAYER_TOTAL_SPENT_IN_DOLLAR => player?.GetTotalPayDallor() ?? 0m,
            ParamType.DID_PLAYER_EVER_WATCH_RV_AD => (player?.GetRewardAdShowedCount() ?? 0) > 0 ? "YES" : "NO",
            ParamType.WHERE => manager?.CurrentSceneName() ?? "",
            _ => null,
        };
        // These two types leave no key at all, whereas another type the switch does not cover is
        // stored with a null value.
        if (type is ParamType.CHALLENGE_LEVEL or ParamType.Max) return;
        // The member name is the key that gets sent, spelling included, so renaming a ParamType
        // member changes the event data.
        parameters[type.ToString()] = value;
    }

    public static string GetPlatformName() => PlatformName;

    /// <summary>MON, TUE, … from the English weekday name.</summary>
    public static string DayStamp(DateTime now) =>
        now.DayOfWeek.ToString().ToUpperInvariant()[..3];

    /// <summary>The time of day with the minutes rounded down to a half hour: 14:59 gives 14:30.</summary>
    public static string TimeStamp(DateTime now) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", now.Hour, now.Minute / 30 * 30);
}
