/*
 * Lists owned parts by name and count, starting empty.
 */
namespace Atelier.Game;

public sealed class PacketUserItemInventory
{
    public List<PacketUserItem> parts = new();
}

public sealed class PacketUserItem
{
    public string? name;
    public int amount;
}
