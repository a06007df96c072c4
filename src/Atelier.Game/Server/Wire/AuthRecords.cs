#if LOCAL_SERVER
namespace Atelier.LocalServer.Wire;
#else
namespace Atelier.Game;
#endif

public sealed class ReqPacketGetSpecDataVersion : ReqPacketBase;

public sealed class ReqPackectGetSpecData : ReqPacketBase
{
    /// <summary>The table's name.</summary>
    public string? data;
}

public sealed class ReqPacketUserLogin : ReqPacketBase
{
    public string? auth_platform;
    public string? auth_id;
    public string? onesignal_player_id;
    /// <summary>The social network's access token for the server to check; null for a guest.</summary>
    public string? auth_proof;
}

public sealed class ReqPacketUserProfile : ReqPacketBase
{
    public string? thumbnail_use_yn;
    public string? thumbnail_path;
    public string? nickname;
}

public sealed class ReqPacketGameStart : ReqPacketBase
{
    public int gid;
}

public sealed partial class PacketUserLoginInfo
{
    public UserInfo userInfo = new();
    public int isNew;
    public int isBanned;
    public int existUserSurvey;
    public int countUserFreeCash;
    public PacketUserItemInventory inventoryItems = new();
    /// <summary>May be absent: no episode results on the server.</summary>
    public PacketEpisodeList? completedEpisodes;
}

public sealed partial class PacketUserProfile
{
    public UserInfo userInfo = new();
}

/// <summary>Temporary object-store credentials issued to the logged-in player.</summary>
public sealed class PacketStorageCredentials
{
    public string? access_key_id;
    public string? secret_access_key;
    public string? session_token;
    public string? expiration;
    public string? bucket;
    public string? region;
    public string? service_url;
}
