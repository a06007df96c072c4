using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Loading, saving and the day rules of the player document.</summary>
public static class UserDataStore
{
    public const string PrefsKey = "UserData";
    /// <summary>Where an unreadable stored document is kept aside before a new one replaces it.</summary>
    public const string BrokenPrefsKey = "UserData_broken";

    /// <summary>Reads the stored document; an empty or unreadable one gives a new document, the broken text kept aside.</summary>
    public static UserData Load(IPreferences prefs)
    {
        var text = prefs.GetString(PrefsKey, "");
        Log.Debug("userDataJson1");
        Log.Debug(text);
        if (!DocumentText.TryRead<UserData>(text, out var userData, out var error) || userData is null)
        {
            Log.Warning("Create New UserData");
            if (!string.IsNullOrWhiteSpace(text))
            {
                Log.Warning("stored player document unreadable (" + error + "); kept under \"" + BrokenPrefsKey + "\"");
                prefs.SetString(BrokenPrefsKey, text);
                prefs.Save();
            }
            userData = new UserData();
        }
        userData.CheckValidation();
        // A picture deleted outside the game is forgotten rather than shown broken.
        if (userData.loginData.picturePath != "" && !File.Exists(userData.loginData.picturePath))
            userData.loginData.picturePath = "";
        return userData;
    }

    public static void Save(IPreferences prefs, UserData userData) => Save(prefs, RecordJson.ToDocument(userData));

    public static void Save(IPreferences prefs, string documentText)
    {
        prefs.SetString(PrefsKey, documentText);
        prefs.Save();
    }

    /// <summary>
    /// Moves the access times on to <paramref name="now"/> and starts a new daily section on a new game day. The
    /// game day is the UTC date, the day the server counts its daily limits by, so a device far from UTC never
    /// offers again what the server will refuse.
    /// </summary>
    public static void SetTimeData(UserData userData, DateTime now, DateTime utcNow)
    {
        var login = userData.loginData;
        login.PrevAccessTime = login.LastAccessTime;
        login.LastAccessTime = now;
        if (IsFirstPlay(userData)) login.RegisterTime = now;
        var today = GameDay(utcNow);
        var daily = userData.dailyData;
        // a section from before the day was kept falls back to the calendar days of the access times
        bool newDay = daily.day == "" ? GetDayGap(login.PrevAccessTime, login.LastAccessTime) > 0 : IsLaterDay(today, daily.day);
        if (newDay) userData.dailyData = daily = new UserDailyData();
        daily.day = today;
    }

    /// <summary>The game day of a UTC time, as the server writes it.</summary>
    public static string GameDay(DateTime utc) => utc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether the daily section belongs to a day before <paramref name="utcNow"/>'s.</summary>
    public static bool IsNewGameDay(UserData userData, DateTime utcNow) =>
        userData.dailyData.day == "" || IsLaterDay(GameDay(utcNow), userData.dailyData.day);

    static bool IsLaterDay(string day, string than) => string.CompareOrdinal(day, than) > 0;

    public static bool IsFirstPlay(UserData userData) => userData.loginData.PrevAccessTime.Year <= 1;

    /// <summary>
    /// Calendar days from one date to the next; 0 when the later date's year is earlier. Real calendar days,
    /// so the day after 31 December of a leap year is one day on.
    /// </summary>
    public static int GetDayGap(DateTime timeBefore, DateTime timeAfter)
    {
        if (timeAfter.Year < timeBefore.Year) return 0;
        return (int)(timeAfter.Date - timeBefore.Date).TotalDays;
    }
}
