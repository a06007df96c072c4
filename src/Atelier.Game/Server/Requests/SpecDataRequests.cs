/*
 * Asks for the version list of the game-data tables and for single tables by name. All tables
 * share one path, and the data field of the request says which one is wanted. These requests go
 * through NetPost.Open or NetPost.Live rather than NetPost.Token.
 */
namespace Atelier.Game;

public static class NetRequestGetSpecDataVersion
{
    public const string Path = "/spec/get_spec_data_version";

    public static void Request(WebCommand<ResPacketGetSpecDataVersion>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecDataVersion>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Open(Path, new ReqPacketGetSpecDataVersion(), callback, httpErrorCallback);
}

public static class NetRequestGetSpecDataVersion_Live
{
    /// <summary>
    /// Same path and request record as NetRequestGetSpecDataVersion; just the NetPost method
    /// differs.
    /// </summary>
    public static void Request(WebCommand<ResPacketGetSpecDataVersion>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecDataVersion>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Live(NetRequestGetSpecDataVersion.Path, new ReqPacketGetSpecDataVersion(), callback, httpErrorCallback);
}

public static class NetRequestGetSpecData
{
    public const string Path = "/spec/get_spec_data";

    /// <summary>The fourteen table names the version list may name.</summary>
    public static readonly IReadOnlyList<string> TableNames =
    [
        "part_shank", "part_bezel", "part_cutting", "part_material", "part_bg", "lang", "client",
        "level", "option", "episode", "completed", "shop_product", "shop_gold", "daily_task",
    ];

    /// <summary>
    /// The option is the table name, sent unchanged as data.
    /// </summary>
    public static void Request(string option, WebCommand<ResPackectGetSpecData>.NetReqCompleteHandler? callback,
        WebCommand<ResPackectGetSpecData>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        RequestTable(option, callback, httpErrorCallback);

    /// <summary>
    /// T decides how the reply is read: with a ResPacketTable type, a success without rows is
    /// unusable, while ResPackectGetSpecData accepts it. The name is not checked against
    /// TableNames.
    /// </summary>
    internal static void RequestTable<T>(string table, WebCommand<T>.NetReqCompleteHandler? callback,
        WebCommand<T>.NetReqHttpErrorHandler? httpErrorCallback) where T : ResPacketBase =>
        NetPost.Open(Path, new ReqPackectGetSpecData { data = table }, callback, httpErrorCallback);
}
