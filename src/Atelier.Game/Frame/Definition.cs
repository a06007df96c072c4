using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Values shared across the game: default parts, stored time format, cache folders and formats.</summary>
public static class Definition
{
    public const string DefaultShank = "sk_sos_str_b_2";
    public const string DefaultShankMat = "mt_shank_base";
    public const string DefaultBezel = "bz_full_base";
    public const string DefaultBezelEarring = "bz_full_erbase";
    public const string DefaultBezelBrooch = "bz_full_brbase";
    public const string DefaultStoneCutting = "ct_ccl_base";
    public const string DefaultStoneMat = "cc_base";
    public const string DefaultBg = "bg_bs_grad_0";

    /// <summary>Episode start times and deadlines stored as text; always written with the invariant culture.</summary>
    public const string TimeFormat = "yyyyMMddHHmm";

    public const string SnapshotPrefix = "ep_";
    public const string ProfileImageNameFormat = "{0}_picture.png";
    public const string OtherEpisodeThumbnailFormat = "{0}_{1}.png";
    public const string OtherEpisodeThumbnailBigFormat = "{0}_{1}b.png";
    public const string EpisodeDataNameFormat = "{0}_{1}.json";

    public const string EVENT_CLICK_ANYBUTTON = "EventClickAnyButton";
    public const bool SHOW_ALL_PARTS = false;

    // The data folders already end in "/"; the joined paths keep the game's "folder + /Name/" form.
    public static string SnapshotPath => AppFolders.PersistentDataPath + "/ScreenShot/";
    public static string OtherProfilePath => AppFolders.PersistentDataPath + "/OtherProfiles/";
    // made-up players' pictures are output of the maker, so they go to the data folder, never beside the program
    public static string DummySnapPath => AppFolders.PersistentDataPath + "DummyUserData/RingThumbnail/";

    public static string FormatTime(DateTime time) =>
        time.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParseTime(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, TimeFormat, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out time);
}
