using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>The parts the player owns, one table per part kind; the server's, kept in memory only.</summary>
public sealed class UserInventory
{
    public UserItemKeyValue _shankModel = new();
    public UserItemKeyValue _shankMaterial = new();
    public UserItemKeyValue _bezel = new();
    public UserItemKeyValue _stoneCutting = new();
    public UserItemKeyValue _stoneMaterial = new();
    public UserItemKeyValue _ingameBg = new();

    /// <summary>
    /// Login entries this client cannot file (a name its catalogue lacks, a kind without a table). They are sent
    /// back unchanged with every save, because the server replaces its copy with what we send.
    /// </summary>
    public List<PacketUserItem> _passThrough = new();

    /// <summary>The table of a part kind; none for the kinds without one.</summary>
    public UserItemKeyValue? Table(RingPartCat2 cat2) => cat2 switch
    {
        RingPartCat2.Shank => _shankModel,
        RingPartCat2.ShankMaterial => _shankMaterial,
        RingPartCat2.Bezel => _bezel,
        RingPartCat2.StoneCutting => _stoneCutting,
        RingPartCat2.StoneMaterial => _stoneMaterial,
        RingPartCat2.Bg => _ingameBg,
        _ => null,
    };

    // Send order: shank, shank metal, bezel, stone cutting, stone material, background.
    IEnumerable<UserItemKeyValue> Tables => [_shankModel, _shankMaterial, _bezel, _stoneCutting, _stoneMaterial, _ingameBg];

    /// <summary>Files the server's entries by the kinds <paramref name="kinds"/> gives; none are filed without an index.</summary>
    public void FromServerData(PacketUserItemInventory? serverData, PartKinds? kinds) => FromServerData(serverData, name => kinds?.Of(name));

    /// <summary>
    /// Files each entry under the kind the part index gives its name. A name listed again keeps its first
    /// entry (the one that counts) and is sent back once.
    /// </summary>
    public void FromServerData(PacketUserItemInventory? serverData, Func<string, RingPartCat2?> index)
    {
        if (serverData?.parts is null) return;
        foreach (var entry in serverData.parts)
        {
            if (entry is null) continue;
            var name = entry.name ?? "";
            var table = name.Length > 0 && index(name) is { } cat2 ? Table(cat2) : null;
            if (table is null)
            {
                Log.Warning("owned part " + name + " is not in the catalogue; kept for the server as it came");
                _passThrough.Add(new PacketUserItem { name = entry.name, amount = entry.amount });
                continue;
            }
            if (table.Contains(name))
            {
                Log.Warning("owned part " + name + " listed twice; the first entry counts");
                continue;
            }
            table.Append(name, entry.amount);
        }
    }

    public PacketUserItemInventory ToServerData()
    {
        var packet = new PacketUserItemInventory();
        foreach (var table in Tables)
            for (var i = 0; i < table._itemKey.Count; i++)
                packet.parts.Add(new PacketUserItem { name = table._itemKey[i], amount = table._itemCount[i] });
        foreach (var entry in _passThrough)
            if (!packet.parts.Exists(p => p.name == entry.name))
                packet.parts.Add(new PacketUserItem { name = entry.name, amount = entry.amount });
        return packet;
    }

    /// <summary>Every owned part with a count above zero, tables in send order, for the profile's list.</summary>
    public List<InventoryItem> GetOwnedItems()
    {
        var items = new List<InventoryItem>();
        foreach (var cat2 in (RingPartCat2[])[RingPartCat2.Shank, RingPartCat2.ShankMaterial, RingPartCat2.Bezel,
                     RingPartCat2.StoneCutting, RingPartCat2.StoneMaterial, RingPartCat2.Bg])
        {
            var table = Table(cat2)!;
            for (var i = 0; i < table._itemKey.Count; i++)
                if (table._itemCount[i] > 0) items.Add(new InventoryItem { cat2 = cat2, nameKey = table._itemKey[i] });
        }
        return items;
    }
}
