namespace Atelier.Game;

/// <summary>One owned part as the profile's inventory list shows it.</summary>
public sealed class InventoryItem
{
    public RingPartCat2 cat2;
    public string nameKey = "";
}
