/*
 * Builds the episode, like and ranking requests and posts them through NetPost.Token. Saving does
 * more than the others: it reads spending and parts from NetContext first, and reports them back
 * through EpisodeSaved once the server accepts. The other requests send just what their caller
 * passes, beside the common fields that the ReqPacketBase constructor fills.
 */
using Atelier.Engine.Logging;

namespace Atelier.Game;

public static class NetRequestSaveEpisode
{
    public const string Path = "/episode/save_episode";

    /// <summary>The spending and the owned parts are read now, when the request is made.</summary>
    public static void Request(int episodeId, int isComplete, float point, int exp,
        WebCommand<ResPacketSaveEpisode>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketSaveEpisode>.NetReqHttpErrorHandler? httpErrorCallback)
    {
        var req = new ReqPacketSaveEpisode { episode_id = episodeId, is_complete = isComplete, point = point, exp = exp };
        // Held for the reply as well, so EpisodeSaved reaches the context the values were read
        // from.
        var context = NetContext.OfGateway();
        try
        {
            (req.gold, req.cash, req.token) = context.EpisodeSpending();
            req.inventory_items = context.Inventory() ?? new PacketUserItemInventory();
        }
        catch (Exception e)
        {
            // a save without the owned parts would wipe them on the server
            Log.Error("episode save not sent: player state not readable: " + e.Message);
            // Nothing is posted on this path, so this call is the caller's one signal that the
            // save ended.
            httpErrorCallback?.Invoke("Player state not readable");
            return;
        }
        // Keeps the amounts as sent: if 30 gold was spent now and 20 more before the reply,
        // EpisodeSaved still gets 30. The inventory is the same object the request holds, not a
        // copy.
        var sent = ((req.gold, req.cash, req.token), req.inventory_items);
        NetPost.Token(Path, req, res =>
        {
            // the server now holds this spending and these parts: nothing of them is owed any more
            if (res.error_code == 0) context.EpisodeSaved(sent.Item1, sent.inventory_items);
            // Runs for refusals too, and after EpisodeSaved, so on success the caller sees the
            // spending already reported.
            callback?.Invoke(res);
        }, httpErrorCallback);
    }
}

public static class NetRequestClaimEpisode
{
    public const string Path = "/episode/claim_episode";

    public static void Request(int episodeId, int likeCount, float point,
        WebCommand<ResPacketClaimEpisode>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketClaimEpisode>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketClaimEpisode { episode_id = episodeId, like_count = likeCount, point = point }, callback, httpErrorCallback);
}

public static class NetRequestSetUserLike
{
    public const string Path = "/episode/set_user_like";

    /// <summary>
    /// The uid given here goes into episode_uid; the request's own uid still comes from NetContext.
    /// </summary>
    public static void Request(int uid, int episodeId,
        WebCommand<ResPacketSetUserLike>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketSetUserLike>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketSetUserLike { episode_uid = uid, episode_id = episodeId }, callback, httpErrorCallback);
}

public static class NetRequestRankingData
{
    public const string Path = "/episode/get_ranking_data";

    public static void Request(WebCommand<ResPacketRankingData>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketRankingData>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketRankingData(), callback, httpErrorCallback);
}
