/*
 * Starts the downloads of the game-data tables, with one static class per table. Each per-table
 * Request hands its table name and the caller's handlers to the shared RequestTable, and the
 * handler's reply type fixes the row class the caller gets. Downloaded rows have to be in
 * SpecDataManager's data before BuildSpecData runs, because the lookups are built from them there.
 * NetRequestGetSpecData_All goes its own way and posts to a fixed path without a table name.
 */
namespace Atelier.Game;

public static class NetRequestGetSpecData_PartShank
{
    /// <summary>
    /// SpecDataManager compares table names exactly, case included, when it pairs a table with its
    /// version row, so a handler that calls AdoptServerVersion should pass this constant rather
    /// than a retyped name.
    /// </summary>
    public const string TableName = "part_shank";

    public static void Request(WebCommand<ResPacketGetSpecData_PartShank>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_PartShank>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_PartBezel
{
    public const string TableName = "part_bezel";

    public static void Request(WebCommand<ResPacketGetSpecData_PartBezel>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_PartBezel>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_PartCutting
{
    public const string TableName = "part_cutting";

    public static void Request(WebCommand<ResPacketGetSpecData_PartCutting>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_PartCutting>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// One material table serves both metals and stones: GetSpecPart looks up ShankMaterial and
/// StoneMaterial in the same dictionary, so a res_name must be unique across the two.
/// </summary>
public static class NetRequestGetSpecData_PartMaterial
{
    public const string TableName = "part_material";

    public static void Request(WebCommand<ResPacketGetSpecData_PartMaterial>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_PartMaterial>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_PartBg
{
    public const string TableName = "part_bg";

    public static void Request(WebCommand<ResPacketGetSpecData_PartBg>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_PartBg>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_Localizing
{
    /// <summary>
    /// Differs from the class name, so it cannot be derived from it. The texts read this table's
    /// rows directly, not through a lookup made by BuildSpecData.
    /// </summary>
    public const string TableName = "lang";

    public static void Request(WebCommand<ResPacketGetSpecData_Localizing>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_Localizing>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// Row order matters here: GetSpecClient takes a 1-based number as a position, so client 1 is the
/// first row whatever else the row says.
/// </summary>
public static class NetRequestGetSpecData_Client
{
    public const string TableName = "client";

    public static void Request(WebCommand<ResPacketGetSpecData_Client>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_Client>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_Level
{
    public const string TableName = "level";

    public static void Request(WebCommand<ResPacketGetSpecData_Level>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_Level>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// GetOptionValue scans these rows on each call, comparing trimmed ids, and the first match wins.
/// </summary>
public static class NetRequestGetSpecData_Option
{
    public const string TableName = "option";

    public static void Request(WebCommand<ResPacketGetSpecData_Option>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_Option>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// Episodes are found by position too: GetSpecEpisode(3) returns index 2, and BuildSpecData only
/// warns when a row's id disagrees with its place.
/// </summary>
public static class NetRequestGetSpecData_Episode
{
    public const string TableName = "episode";

    public static void Request(WebCommand<ResPacketGetSpecData_Episode>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_Episode>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_CompletedReward
{
    /// <summary>
    /// Another name that differs from its class. The rows' comma-separated texts are split into
    /// lists only when BuildSpecData calls Build on them.
    /// </summary>
    public const string TableName = "completed";

    public static void Request(WebCommand<ResPacketGetSpecData_CompletedReward>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_CompletedReward>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// These rows are indexed by product_name; on a duplicate the first row stays and a warning is
/// logged.
/// </summary>
public static class NetRequestGetSpecData_ShopProduct
{
    public const string TableName = "shop_product";

    public static void Request(WebCommand<ResPacketGetSpecData_ShopProduct>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_ShopProduct>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

public static class NetRequestGetSpecData_ShopGold
{
    public const string TableName = "shop_gold";

    public static void Request(WebCommand<ResPacketGetSpecData_ShopGold>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_ShopGold>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// TasksManager uses this table in two ways: it walks the rows to pick tasks and looks up single
/// ids for their goals.
/// </summary>
public static class NetRequestGetSpecData_DailyTask
{
    public const string TableName = "daily_task";

    public static void Request(WebCommand<ResPacketGetSpecData_DailyTask>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_DailyTask>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetRequestGetSpecData.RequestTable(TableName, callback, httpErrorCallback);
}

/// <summary>
/// Sends a bare ReqPacketBase, so the request names no table; the reply has fields for the version
/// list, options, shop products and language rows only.
/// </summary>
public static class NetRequestGetSpecData_All
{
    public const string Path = "/spec/get_spec_all_data";

    public static void Request(WebCommand<ResPacketGetSpecData_All>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetSpecData_All>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Live(Path, new ReqPacketBase(), callback, httpErrorCallback);
}
