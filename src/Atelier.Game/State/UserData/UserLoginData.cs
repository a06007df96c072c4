/*
 * Keeps the player's login record in a form that suits JSON storage, with its three times held as
 * text. The DateTime properties lead in and out: setters pass through WriteTime, getters through
 * ReadTime, so the text is parsed anew at each read. Text that no form fits comes back as
 * DateTime.MinValue, not as an exception.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Atelier.Game;

public sealed class UserLoginData
{
    public string fb_uid = "";
    public string aos_uid = "";
    public string ios_uid = "";
    public string picturePath = "";
    public bool didFirstDone;
    public bool didFirstSummit;
    public bool didFirstSelectPart;
    public bool didSecondSelectPart;
    public bool firstLaunch = true;
    public int likeCount;
    public List<int> firstSelectedParts = new();
    /// <summary>
    /// The attribute makes System.Text.Json store these private texts, which it would otherwise
    /// pass over.
    /// </summary>
    [JsonInclude] string registerTime = "";
    [JsonInclude] string prevAccessTime = "";
    [JsonInclude] string lastAccessTime = "";

    public DateTime RegisterTime { get => ReadTime(registerTime); set => registerTime = WriteTime(value); }
    public DateTime PrevAccessTime { get => ReadTime(prevAccessTime); set => prevAccessTime = WriteTime(value); }
    public DateTime LastAccessTime { get => ReadTime(lastAccessTime); set => lastAccessTime = WriteTime(value); }

    // Written in the invariant round-trip form so a change of the device culture cannot swap day and month;
    // older documents in the device culture's form still read.
    internal static string WriteTime(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    internal static DateTime ReadTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        // RoundtripKind keeps the kind the text carries: a value ending in Z arrives as Utc and is
        // turned to local time, one without a zone stays as written.
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
            return exact.Kind == DateTimeKind.Utc ? exact.ToLocalTime() : exact;
        // The device culture goes first, so 03/04/2024 reads as 3 April on a day-first device.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var local)) return local;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var invariant)) return invariant;
        return DateTime.MinValue;
    }
}
