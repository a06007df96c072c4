using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>
/// One game-data table by name through its own command, handed back as the JSON array of its rows
/// (the form the game-data manager takes), so start-up can ask for every table the version list names.
/// </summary>
public static class SpecDataDownload
{
    /// <summary>The rows of one table arrived (ok), or the request failed or was refused (not ok, no rows).</summary>
    public delegate void RowsHandler(string tableName, bool ok, string rowsJson);

    static readonly Dictionary<string, Action<RowsHandler>> Launchers = new(StringComparer.Ordinal)
    {
        [NetRequestGetSpecData_PartShank.TableName] = h => NetRequestGetSpecData_PartShank.Request(r => Rows(h, "part_shank", r, r.data), e => Failed(h, "part_shank", e)),
        [NetRequestGetSpecData_PartBezel.TableName] = h => NetRequestGetSpecData_PartBezel.Request(r => Rows(h, "part_bezel", r, r.data), e => Failed(h, "part_bezel", e)),
        [NetRequestGetSpecData_PartCutting.TableName] = h => NetRequestGetSpecData_PartCutting.Request(r => Rows(h, "part_cutting", r, r.data), e => Failed(h, "part_cutting", e)),
        [NetRequestGetSpecData_PartMaterial.TableName] = h => NetRequestGetSpecData_PartMaterial.Request(r => Rows(h, "part_material", r, r.data), e => Failed(h, "part_material", e)),
        [NetRequestGetSpecData_PartBg.TableName] = h => NetRequestGetSpecData_PartBg.Request(r => Rows(h, "part_bg", r, r.data), e => Failed(h, "part_bg", e)),
        [NetRequestGetSpecData_Localizing.TableName] = h => NetRequestGetSpecData_Localizing.Request(r => Rows(h, "lang", r, r.data), e => Failed(h, "lang", e)),
        [NetRequestGetSpecData_Client.TableName] = h => NetRequestGetSpecData_Client.Request(r => Rows(h, "client", r, r.data), e => Failed(h, "client", e)),
        [NetRequestGetSpecData_Level.TableName] = h => NetRequestGetSpecData_Level.Request(r => Rows(h, "level", r, r.data), e => Failed(h, "level", e)),
        [NetRequestGetSpecData_Option.TableName] = h => NetRequestGetSpecData_Option.Request(r => Rows(h, "option", r, r.data), e => Failed(h, "option", e)),
        [NetRequestGetSpecData_Episode.TableName] = h => NetRequestGetSpecData_Episode.Request(r => Rows(h, "episode", r, r.data), e => Failed(h, "episode", e)),
        [NetRequestGetSpecData_CompletedReward.TableName] = h => NetRequestGetSpecData_CompletedReward.Request(r => Rows(h, "completed", r, r.data), e => Failed(h, "completed", e)),
        [NetRequestGetSpecData_ShopProduct.TableName] = h => NetRequestGetSpecData_ShopProduct.Request(r => Rows(h, "shop_product", r, r.data), e => Failed(h, "shop_product", e)),
        [NetRequestGetSpecData_ShopGold.TableName] = h => NetRequestGetSpecData_ShopGold.Request(r => Rows(h, "shop_gold", r, r.data), e => Failed(h, "shop_gold", e)),
        [NetRequestGetSpecData_DailyTask.TableName] = h => NetRequestGetSpecData_DailyTask.Request(r => Rows(h, "daily_task", r, r.data), e => Failed(h, "daily_task", e)),
    };

    /// <summary>Asks for the table; false (nothing sent) for a name that is not one of the game's tables.</summary>
    public static bool Request(string tableName, RowsHandler handler)
    {
        if (!Launchers.TryGetValue(tableName ?? "", out var launch))
        {
            Log.Warning($"game-data table \"{tableName}\" is not known; not requested");
            return false;
        }
        launch(handler);
        return true;
    }

    static void Rows<TRow>(RowsHandler handler, string table, ResPacketBase reply, List<TRow>? rows)
    {
        bool ok = reply.error_code == 0 && rows is not null;
        if (!ok) Log.Warning($"game-data table {table} refused (error {reply.error_code})");
        handler(table, ok, ok ? RecordJson.ToWire(rows) : "");
    }

    static void Failed(RowsHandler handler, string table, string error) => handler(table, false, "");
}
