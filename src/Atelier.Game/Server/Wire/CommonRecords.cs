// The wire records, one source for the game and the local server (linked into both): public fields whose names
// are the JSON keys. Each side adds its own behaviour in partial parts of its own.
#if LOCAL_SERVER
namespace Atelier.LocalServer.Wire;
#else
namespace Atelier.Game;
#endif

/// <summary>Fields every request carries.</summary>
public partial class ReqPacketBase
{
    /// <summary>-1 in a record made before login.</summary>
    public int uid = -1;
    public string? platform;
    public string? device_id;
    public string? user_version;
}

/// <summary>The player's server record, carried by the login, profile and reward replies.</summary>
public sealed class UserInfo
{
    public int uid;
    public int exp;
    public int cash;
    public int gold;
    public int token;
    public string? nickname;
    public string? login_device_id;
    public string? thumbnail_path;
    public string? auth_token;
    public string? created;
}

public sealed class PacketUserItemInventory
{
    public List<PacketUserItem> parts = new();
}

public sealed class PacketUserItem
{
    public string? name;
    public int amount;
}

public sealed class PacketEpisodeList
{
    public List<PacketEpisode> episode_list = new();
}

/// <summary>One design as the server lists it.</summary>
public sealed class PacketEpisode
{
    public int episode_id;
    public int like_count;
    public float point;
    /// <summary>0 saved unfinished, 1 complete, 2 claimed.</summary>
    public int is_complete;
    public int i_like;
}

public sealed class PacketReward
{
    public string? reward_type;
    public int reward_amount;
}
