/*
 * Plain data for the login, profile, game start and storage credential exchanges; requests add
 * their own fields to the caller's identity in ReqPacketBase, and replies carry no logic.
 */
namespace Atelier.LocalServer.Wire;

public sealed class ReqPackectGetSpecData : ReqPacketBase
{
    public string? data;
}

public sealed class ReqPacketUserLogin : ReqPacketBase
{
    public string? auth_platform;
    public string? auth_id;
    public string? onesignal_player_id;
    /// <summary>Proof of a social identity (the provider's access token); the guest sends none.</summary>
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
    /// <summary>
    /// A number here, while ReqPacketGoldPayment carries its gid as text.
    /// </summary>
    public int gid;
}

public sealed class PacketUserLoginInfo
{
    public UserInfo? userInfo;
    public int isNew;
    public int isBanned;
    public int existUserSurvey;
    public int countUserFreeCash;
    public PacketUserItemInventory? inventoryItems;
    /// <summary>
    /// Null until assigned, although the list inside a PacketEpisodeList starts out empty.
    /// </summary>
    public PacketEpisodeList? completedEpisodes;
}

public sealed class PacketUserProfile
{
    public UserInfo? userInfo;
}

/// <summary>Temporary object-store credentials for the caller's bearer token.</summary>
public sealed class PacketStorageCredentials
{
    public string? access_key_id;
    public string? secret_access_key;
    /// <summary>
    /// Must be sent and signed as x-amz-security-token with each storage request.
    /// </summary>
    public string? session_token;
    public string? expiration;
    /// <summary>
    /// S3Endpoints compares the bucket name exactly, including case.
    /// </summary>
    public string? bucket;
    public string? region;
    public string? service_url;
}
