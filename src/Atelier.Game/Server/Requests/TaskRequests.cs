/*
 * Reads, reports, rewards and resets the player's daily tasks, one endpoint per class. All of them
 * post through NetPost.Token, and the packets name no player. The outcome comes back only through
 * the two handlers.
 */
namespace Atelier.Game;

public static class NetRequestGetUserDailyTask
{
    public const string Path = "/task/get_user_task";

    public static void Request(WebCommand<ResPacketGetUserTask>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetUserTask>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketBase(), callback, httpErrorCallback);
}

public static class NetRequestSetDailyUserTask
{
    public const string Path = "/task/set_user_task";

    /// <summary>The request keeps its own copy of the ids.</summary>
    public static void Request(IEnumerable<int> didTaskList, WebCommand<ResPacketSetUserTask>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketSetUserTask>.NetReqHttpErrorHandler? httpErrorCallback = null)
    {
        var req = new ReqPacketSetUserTask();
        // The sequence is enumerated here, before the post. A lazy query therefore runs now, and
        // an exception from it goes to the caller, not to httpErrorCallback.
        req.tid_list.AddRange(didTaskList);
        NetPost.Token(Path, req, callback, httpErrorCallback);
    }
}

public static class NetRequestRewardUserDailyTask
{
    public const string Path = "/task/set_user_task_reward";

    /// <summary>
    /// Claims the reward of the single task tid; the request without an id is
    /// NetRequestRewardFinishUserDailyTask.
    /// </summary>
    public static void Request(int tid, WebCommand<ResPacketRewardUserTask>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketRewardUserTask>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketRewardUserTask { tid = tid }, callback, httpErrorCallback);
}

public static class NetRequestRewardFinishUserDailyTask
{
    public const string Path = "/task/set_user_task_all_reward";

    public static void Request(WebCommand<ResPacketRewardFinishUserTask>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketRewardFinishUserTask>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketBase(), callback, httpErrorCallback);
}

public static class NetRequestResetUserTask
{
    public const string Path = "/task/reset_user_task";

    /// <summary>
    /// The reply is a plain ResPacketBase, so the caller learns only error_code and must fetch the
    /// tasks again to see their new state.
    /// </summary>
    public static void Request(WebCommand<ResPacketBase>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketBase>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketBase(), callback, httpErrorCallback);
}
