namespace Atelier.Game;

public static class NetRequestUserLogin
{
    public const string Path = "/auth/login";

    /// <param name="proof">The social network's access token, so the server can check the claimed identity.</param>
    public static void Request(string IDPName, string IDPUserID, WebCommand<ResPacketUserLogin>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketUserLogin>.NetReqHttpErrorHandler? httpErrorCallback = null, string? proof = null)
    {
        var req = new ReqPacketUserLogin { auth_platform = IDPName, auth_id = IDPUserID, onesignal_player_id = PushPlayerId(), auth_proof = proof };
        NetPost.Open(Path, req, callback, httpErrorCallback);
    }

    /// <summary>
    /// A switch of identity by a player who is logged in: the request carries the current token, so a social id
    /// seen for the first time joins this player's account instead of starting a new one.
    /// </summary>
    public static void RequestSwitch(string IDPName, string IDPUserID, WebCommand<ResPacketUserLogin>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketUserLogin>.NetReqHttpErrorHandler? httpErrorCallback = null, string? proof = null)
    {
        var req = new ReqPacketUserLogin { auth_platform = IDPName, auth_id = IDPUserID, onesignal_player_id = PushPlayerId(), auth_proof = proof };
        NetPost.Token(Path, req, callback, httpErrorCallback);
    }

    static string? PushPlayerId()
    {
        try { return NetContext.OfGateway().PushPlayerId(); }
        catch (Exception e)
        {
            Atelier.Engine.Logging.Log.Warning("push player id not readable: " + e.Message);
            return null;
        }
    }
}

public static class NetRequestUserProfile
{
    public const string Path = "/auth/set_user_profile";

    /// <summary>Changes whose profile the token names, so it travels with the token like every other change.</summary>
    public static void Request(bool useProfile, string? profilePath, string? nickName,
        WebCommand<ResPacketUserProfile>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketUserProfile>.NetReqHttpErrorHandler? httpErrorCallback = null)
    {
        var req = new ReqPacketUserProfile { thumbnail_use_yn = useProfile ? "y" : "n", thumbnail_path = profilePath, nickname = nickName };
        NetPost.Token(Path, req, callback, httpErrorCallback);
    }
}

public static class NetRequestGameStart
{
    public const string Path = "/game/game_start";

    public static void Request(int gid, WebCommand<ResPacketBase>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketBase>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketGameStart { gid = gid }, callback, httpErrorCallback);
}

