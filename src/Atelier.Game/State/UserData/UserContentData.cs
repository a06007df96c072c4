namespace Atelier.Game;

public sealed class UserContentData
{
    public int lastCompleteEpisodeId;
    public List<int> lastClosedEpisodeId = new();
    /// <summary>Entry n − 1 is episode n; read it through <see cref="UserEpisodeData"/>, which pads it to the table.</summary>
    public List<UserEpisodeData> userEpisodeData = new();
    /// <summary>Live openings per day ("yyyyMMdd"); a map, so it is not saved and lives for one run.</summary>
    public Dictionary<string, int> dailyEpisodeOpenCount = new(StringComparer.Ordinal);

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
}
