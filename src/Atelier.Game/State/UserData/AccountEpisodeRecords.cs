namespace Atelier.Game;

/// <summary>One other account's episode records, kept on the device while another account plays.</summary>
public sealed class AccountEpisodeRecords
{
    public int uid;
    public int lastCompleteEpisodeId;
    public List<int> lastClosedEpisodeId = new();
    public List<UserEpisodeData> userEpisodeData = new();
}
