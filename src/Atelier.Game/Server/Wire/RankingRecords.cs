#if LOCAL_SERVER
namespace Atelier.LocalServer.Wire;
#else
namespace Atelier.Game;
#endif

public sealed class PacketRankingData
{
    /// <summary>May be absent: no design of the month.</summary>
    public RankingDesignOfMonth? top_month_likes_scores;
    public List<RankingNewDesign> new_design = new();
    public List<RankingTopLikes> top_likes_scores = new();
    public List<RankingBestDesign> the_best_design = new();
    public List<RankingStarCollector> star_collectors = new();
    public List<RankingJewelMaster> jewel_master = new();
}

public sealed class RankingDesignOfMonth
{
    public int uid;
    public string? nickname;
    public int episode_id;
    public List<PacketEpisode> episode_list = new();
}

public sealed class RankingNewDesign
{
    public int uid;
    public int episode_id;
    public string? nickname;
    public int like_count;
    public float point;
    public List<PacketEpisode> episode_list = new();
}

public sealed class RankingTopLikes
{
    public int uid;
    public string? nickname;
    public int total_like_count;
    public List<PacketEpisode> episode_list = new();
}

public sealed class RankingBestDesign
{
    public int uid;
    public string? nickname;
    public int episode_id;
    public List<PacketEpisode> episode_list = new();
}

public sealed class RankingStarCollector
{
    public int uid;
    public string? nickname;
    public float total_point;
    public List<PacketEpisode> episode_list = new();
}

public sealed class RankingJewelMaster
{
    public int uid;
    public string? nickname;
    public int perfect_count;
    public List<PacketEpisode> episode_list = new();
}
