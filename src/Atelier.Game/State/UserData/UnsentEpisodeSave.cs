namespace Atelier.Game;

/// <summary>
/// What the device holds that the server has not yet confirmed: the balances of the moment and, when a purchase
/// or a fitted part has not yet reached the server, the episode, its unsent spending and the whole inventory.
/// Kept in the document so a crash before the design's save loses neither the part nor its price.
/// </summary>
public sealed class UnsentEpisodeSave
{
    /// <summary>The episode whose save is owed; 0 when the server knows everything.</summary>
    public int episodeId;
    public int gold, cash, token;
    public List<PacketUserItem> parts = new();
    /// <summary>The balances the player saw last.</summary>
    public int balanceGold, balanceCash, balanceToken;
}
