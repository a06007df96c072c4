/*
 * Defines the messages that keep the game-data tables up to date: a version list, a combined
 * download of a few tables, and one reply type per table. The per-table replies derive from
 * ResPacketTable, which fixes the row type and refuses a success without rows. SpecDataDownload
 * turns those rows back into JSON for the caller.
 */
namespace Atelier.Game;

public sealed class ReqPacketGetSpecDataVersion : ReqPacketBase;

public sealed class ReqPackectGetSpecData : ReqPacketBase
{
    public string? data;
}

public sealed class PacketSpecDataVersionList : IWireRecord
{
    public List<PacketSpecDataVersion> spec_data_version = new();

    /// <summary>
    /// Cleans the list instead of rejecting it: a null list becomes empty and null entries are
    /// dropped, so code that walks the versions needs no null checks. The result is true in all
    /// cases.
    /// </summary>
    public bool IsComplete()
    {
        spec_data_version ??= new List<PacketSpecDataVersion>();
        spec_data_version.RemoveAll(v => v is null);
        return true;
    }
}

public sealed class PacketSpecDataVersion
{
    public int seq;
    public string? table_name;
    public int table_version;
    /// <summary>Never read: a null or non-ISO date must not make the whole reply unreadable.</summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(Atelier.Engine.Storage.LenientDateTimeConverter))]
    public DateTime m_date;
}

/// <summary>
/// Bundles four tables in one reply. Its wrapper derives from ResPacket directly, so the row check
/// of ResPacketTable does not apply to it.
/// </summary>
public sealed class PacketSpecAll
{
    public List<SpecDataVersion> specDataVersion = new();
    public List<SpecOption> spec_option = new();
    public List<SpecShopProduct> spec_shop_product = new();
    public List<SpecLocalizing> spec_lang = new();
}

public sealed class ResPacketGetSpecDataVersion : ResPacket<PacketSpecDataVersionList>;

/// <summary>The generic table download: only the result code is read.</summary>
public sealed class ResPackectGetSpecData : ResPacketBase;

public sealed class ResPacketGetSpecData_All : ResPacket<PacketSpecAll>;

/// <summary>A table download: a success without its rows is unusable, never an empty table that would replace the stored one.</summary>
public abstract class ResPacketTable<TRow> : ResPacket<List<TRow>>
{
    /// <summary>
    /// An error reply counts as usable without rows, because its code is the answer. With
    /// error_code 0, null data is unusable while an empty list is accepted: the server did send a
    /// table, it just has no rows.
    /// </summary>
    public override bool IsUsable() => error_code != 0 || data is not null;
}

/// <summary>
/// Shank, bezel, cutting and background share the row type SpecPartBase; only the material table
/// has a part row type of its own.
/// </summary>
public sealed class ResPacketGetSpecData_PartShank : ResPacketTable<SpecPartBase>;
public sealed class ResPacketGetSpecData_PartBezel : ResPacketTable<SpecPartBase>;
public sealed class ResPacketGetSpecData_PartCutting : ResPacketTable<SpecPartBase>;
public sealed class ResPacketGetSpecData_PartMaterial : ResPacketTable<SpecPartMaterial>;
public sealed class ResPacketGetSpecData_PartBg : ResPacketTable<SpecPartBase>;
public sealed class ResPacketGetSpecData_Localizing : ResPacketTable<SpecLocalizing>;
public sealed class ResPacketGetSpecData_Client : ResPacketTable<SpecClient>;
public sealed class ResPacketGetSpecData_Level : ResPacketTable<SpecLevel>;
public sealed class ResPacketGetSpecData_Option : ResPacketTable<SpecOption>;
public sealed class ResPacketGetSpecData_Episode : ResPacketTable<SpecEpisode>;
public sealed class ResPacketGetSpecData_CompletedReward : ResPacketTable<SpecCompletedReward>;
public sealed class ResPacketGetSpecData_ShopProduct : ResPacketTable<SpecShopProduct>;
public sealed class ResPacketGetSpecData_ShopGold : ResPacketTable<SpecShopGold>;
public sealed class ResPacketGetSpecData_DailyTask : ResPacketTable<SpecDailyTask>;
