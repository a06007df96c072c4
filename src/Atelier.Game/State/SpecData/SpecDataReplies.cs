/*
 * Gives each game-data download its own reply type by closing a generic reply base over a row
 * class, so a completion handler receives typed rows. The NetRequestGetSpecData classes name these
 * types in their handler signatures, which ties each request to its reply. The types only carry
 * data and add no behaviour of their own.
 */
namespace Atelier.Game;

// The typed downloads of the game-data tables: each reply carries rows of this room's tables.

public sealed class PacketSpecAll
{
    public List<SpecDataVersion> specDataVersion = new();
    public List<SpecOption> spec_option = new();
    public List<SpecShopProduct> spec_shop_product = new();
    public List<SpecLocalizing> spec_lang = new();
}

public sealed class ResPacketGetSpecData_All : ResPacket<PacketSpecAll>;

public sealed class ResPacketGetSpecData_PartShank : ResPacketTable<SpecPartBase>;
public sealed class ResPacketGetSpecData_PartBezel : ResPacketTable<SpecPartBase>;
public sealed class ResPacketGetSpecData_PartCutting : ResPacketTable<SpecPartBase>;
/// <summary>
/// Material rows need their own class because they add material_type, which IsStone reads; the
/// shank, bezel, cutting and background replies share plain SpecPartBase.
/// </summary>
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
