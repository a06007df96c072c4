using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// What one game's cloud storage and daily tasks read from the player document: by default the live player state;
/// without one there is no document.
/// </summary>
public sealed class PlayerContext
{
    static PlayerDataManager? Player => EngineObject.IsAlive(PlayerDataManager.Instance) ? PlayerDataManager.Instance : null;

    /// <summary>The context of the game on <paramref name="engine"/>, made on first use.</summary>
    public static PlayerContext For(GameEngine engine) => GameServices.For(engine).GetOr(() => new PlayerContext());

    /// <summary>The player document; null before the player state has loaded it.</summary>
    public Func<UserData?> UserDocument { get; set; } = DefaultUserDocument;

    /// <summary>Saves the player document (after restored designs arrived).</summary>
    public Action SaveUserDocument { get; set; } = DefaultSave;

    /// <summary>Reads the live player state, here and in what the requests of the game on <paramref name="engine"/> read.</summary>
    public static void UsePlayerState(GameEngine engine)
    {
        var player = For(engine);
        player.UserDocument = DefaultUserDocument;
        player.SaveUserDocument = DefaultSave;
        var net = NetContext.For(engine);
        net.Uid = static () => Player?.uid ?? -1;
        net.EpisodeSpending = static () => Player is { } p ? (p.usedGoldEpisode, p.usedCashEpisode, p.usedTokenEpisode) : (0, 0, 0);
        net.Inventory = static () => Player?.inventory.ToServerData() ?? new PacketUserItemInventory();
        net.EpisodeSaved = static (spending, sent) => Player?.ConfirmEpisodeSave(spending, sent);
    }

    static UserData? DefaultUserDocument() => Player?.userData;
    static void DefaultSave() => Player?.SaveData();
}
