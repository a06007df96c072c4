namespace Atelier.Game;

/// <summary>What start-up takes from the login reply.</summary>
public sealed class StartupLoginReply
{
    public int error_code;
    public string? auth_token;
    public int uid;
    public int exp;
    public int gold;
    public int cash;
    public int token;
    public string? nickname;
    public int existUserSurvey;
    public int countUserFreeCash;
    public PacketUserItemInventory inventoryItems = new();
    /// <summary>The server's results of the player's episodes; null when the reply had none.</summary>
    public List<StartupEpisodeResult>? completedEpisodes;
}

/// <summary>One episode result of the login reply.</summary>
public sealed class StartupEpisodeResult
{
    public int episode_id;
    public int like_count;
    public float point;
    /// <summary>0 saved unfinished, 1 complete, 2 claimed.</summary>
    public int is_complete;
}
