namespace Atelier.Game;

/// <summary>Today's counters; a fresh section replaces it on a new calendar day.</summary>
public sealed class UserDailyData
{
    public int remainFreeSpinCount = 1;
    public int remainFreeCointCount;
    public bool hadGotDailyReward;
    public string remainRewardTime = "";
    public List<int> tasksList = new();
    public int freeCashCount;
    /// <summary>The game day (UTC date, "yyyy-MM-dd") this section counts; "" in documents from before it was kept.</summary>
    public string day = "";
}
