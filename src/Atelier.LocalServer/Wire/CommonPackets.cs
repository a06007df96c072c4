namespace Atelier.LocalServer.Wire;

// Wire records: public fields whose names are the JSON keys the game sends and reads.

public class ReqPacketBase
{
    public int uid = -1;
    public string? platform;
    public string? device_id;
    public string? user_version;
}

/// <summary>Every reply: HTTP 200 with a code (0 = success) and the endpoint's data.</summary>
public sealed class ResPacket<T>
{
    public int error_code;
    public T? data;
}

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

public sealed class PacketEpisode
{
    public int episode_id;
    public int like_count;
    public float point;
    public int is_complete;
    public int i_like;
}

public sealed class PacketReward
{
    public string? reward_type;
    public int reward_amount;
}
