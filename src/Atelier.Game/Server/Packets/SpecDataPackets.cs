namespace Atelier.Game;

public sealed class ReqPacketGetSpecDataVersion : ReqPacketBase;

public sealed class ReqPackectGetSpecData : ReqPacketBase
{
    public string? data;
}

public sealed class PacketSpecDataVersionList
{
    public List<PacketSpecDataVersion> spec_data_version = new();
}

public sealed class PacketSpecDataVersion
{
    public int seq;
    public string? table_name;
    public int table_version;
    public DateTime m_date;
}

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

public sealed class ResPacketGetSpecData_PartShank : ResPacket<List<SpecPartBase>>;
public sealed class ResPacketGetSpecData_PartBezel : ResPacket<List<SpecPartBase>>;
public sealed class ResPacketGetSpecData_PartCutting : ResPacket<List<SpecPartBase>>;
public sealed class ResPacketGetSpecData_PartMaterial : ResPacket<List<SpecPartMaterial>>;
public sealed class ResPacketGetSpecData_PartBg : ResPacket<List<SpecPartBase>>;
public sealed class ResPacketGetSpecData_Localizing : ResPacket<List<SpecLocalizing>>;
public sealed class ResPacketGetSpecData_Client : ResPacket<List<SpecClient>>;
public sealed class ResPacketGetSpecData_Level : ResPacket<List<SpecLevel>>;
public sealed class ResPacketGetSpecData_Option : ResPacket<List<SpecOption>>;
public sealed class ResPacketGetSpecData_Episode : ResPacket<List<SpecEpisode>>;
public sealed class ResPacketGetSpecData_CompletedReward : ResPacket<List<SpecCompletedReward>>;
public sealed class ResPacketGetSpecData_ShopProduct : ResPacket<List<SpecShopProduct>>;
public sealed class ResPacketGetSpecData_ShopGold : ResPacket<List<SpecShopGold>>;
public sealed class ResPacketGetSpecData_DailyTask : ResPacket<List<SpecDailyTask>>;
