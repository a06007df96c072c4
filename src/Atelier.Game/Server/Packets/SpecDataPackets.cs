namespace Atelier.Game;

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

public sealed class ResPacketGetSpecDataVersion : ResPacket<PacketSpecDataVersionList>;

/// <summary>The generic table download: only the result code is read.</summary>
public sealed class ResPackectGetSpecData : ResPacketBase;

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
