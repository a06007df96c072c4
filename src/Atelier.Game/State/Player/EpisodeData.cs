using System.Globalization;

namespace Atelier.Game;

/// <summary>The display form of an episode the lobby lists: its row, its client row and the player's record.</summary>
public sealed class EpisodeData
{
    public int _id;
    public EpisodeType _episodeType;
    public string _episodeTitle = "";
    public string _episodeContent = "";
    public string _episodeBGID = "";
    public string _episodeBGID2 = "";
    public string _clientPictureID = "";
    public string _clientName = "";
    public string _clientWish = "";
    public int _validTime;
    public EpisodeParts? _partsInfo;
    public CurrencyType _rewardType;
    public int _rewardAmount;
    public EpisodeState _episodeState;
    public DateTime _startTime;
    public DateTime _deadline;

    public EpisodeData() { }

    /// <param name="specClData">The client row; none (an out-of-range client) leaves the client fields empty.</param>
    public EpisodeData(UserEpisodeData userData, SpecEpisode specEpData, SpecClient? specClData)
    {
        _id = specEpData.id;
        _episodeType = (EpisodeType)specEpData.type;
        _episodeTitle = specEpData.title ?? "";
        _episodeContent = specEpData.desc ?? "";
        _episodeBGID = specEpData.bg_img ?? "";
        _episodeBGID2 = specEpData.bg_img2 ?? "";
        _clientPictureID = specClData?.img ?? "";
        _clientName = specClData?.name ?? "";
        _clientWish = specClData?.wish_desc ?? "";
        _validTime = specEpData.time;
        _rewardType = CurrencyNames.Parse(specEpData.currency_type);
        _rewardAmount = specEpData.reward_amount;
        _episodeState = userData.state;
        _startTime = ReadTime(userData.startTime);
        _deadline = ReadTime(userData.dealine);
    }

    /// <summary>A "yyyyMMddHHmm" text; unset (year 1) when empty or in another form.</summary>
    public static DateTime ReadTime(string? text) =>
        DateTime.TryParseExact(text, Definition.TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? time
            : default;

    public static string WriteTime(DateTime time) => time.ToString(Definition.TimeFormat, CultureInfo.InvariantCulture);
}
