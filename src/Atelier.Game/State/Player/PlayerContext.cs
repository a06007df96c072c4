using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// What the cloud storage and the daily tasks read from the player document, and the live player readings the
/// requests use: by default the live player state; without one there is no document.
/// </summary>
public static class PlayerContext
{
    static PlayerDataManager? Player => EngineObject.IsAlive(PlayerDataManager.Instance) ? PlayerDataManager.Instance : null;

    /// <summary>The player document; null before the player state has loaded it.</summary>
    public static Func<UserData?> UserDocument { get; set; } = DefaultUserDocument;

    /// <summary>Saves the player document (after restored designs arrived).</summary>
    public static Action SaveUserDocument { get; set; } = DefaultSave;

    /// <summary>Back to reading the live player state, here and in what requests read.</summary>
    public static void UsePlayerState()
    {
        UserDocument = DefaultUserDocument;
        SaveUserDocument = DefaultSave;
        NetContext.Uid = static () => Player?.uid ?? -1;
        NetContext.EpisodeSpending = static () => Player is { } p ? (p.usedGoldEpisode, p.usedCashEpisode, p.usedTokenEpisode) : (0, 0, 0);
        NetContext.Inventory = static () => Player?.inventory.ToServerData() ?? new PacketUserItemInventory();
        NetContext.EpisodeSaved = static (spending, sent) => Player?.ConfirmEpisodeSave(spending, sent);
    }

    static UserData? DefaultUserDocument() => Player?.userData;
    static void DefaultSave() => Player?.SaveData();
}
