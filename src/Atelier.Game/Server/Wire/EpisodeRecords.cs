#if LOCAL_SERVER
namespace Atelier.LocalServer.Wire;
#else
namespace Atelier.Game;
#endif

public sealed class ReqPacketSaveEpisode : ReqPacketBase
{
    public int episode_id;
    /// <summary>The player's total experience after this episode, not the increase.</summary>
    public int exp;
    public int is_complete;
    public float point;
    public int cash;
    public int gold;
    public int token;
    public PacketUserItemInventory inventory_items = new();
}

public sealed class ReqPacketClaimEpisode : ReqPacketBase
{
    public int episode_id;
    public int like_count;
    public float point;
}

public sealed class ReqPacketSetUserLike : ReqPacketBase
{
    public int episode_uid;
    public int episode_id;
}

public sealed class ReqPacketRankingData : ReqPacketBase;

public sealed class PacketSetUserLike
{
    public int episode_uid;
    public int episode_id;
    public int like_count;
    public int i_like;
}
