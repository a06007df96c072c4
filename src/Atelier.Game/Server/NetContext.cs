using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// What requests and the cloud storage read from the player at the moment they are made: by default the live
/// player state; without one the player is unknown (uid -1) and owns nothing. The device facts come from the
/// executable.
/// </summary>
public static class NetContext
{
    // the cache folders follow whatever id the requests use
    static NetContext() => Util.OwnUid = SafeUid;

    static PlayerDataManager? Player => Atelier.Engine.Objects.EngineObject.IsAlive(PlayerDataManager.Instance) ? PlayerDataManager.Instance : null;

    /// <summary>The player's user id; -1 until the login reply has been applied.</summary>
    public static Func<int> Uid { get; set; } = DefaultUid;

    /// <summary>The device's unique identifier as the platform reports it.</summary>
    public static string DeviceId { get; set; } = "";

    /// <summary>The application's version text.</summary>
    public static string UserVersion { get; set; } = "";

    /// <summary>The push-notification service's player id of this device; null while it has none.</summary>
    public static Func<string?> PushPlayerId { get; set; } = () => null;

    /// <summary>The player document; null before the player state has loaded it.</summary>
    public static Func<UserData?> UserDocument { get; set; } = DefaultUserDocument;

    /// <summary>Gold, cash and token spent during the current episode.</summary>
    public static Func<(int gold, int cash, int token)> EpisodeSpending { get; set; } = DefaultSpending;

    /// <summary>Every owned part with its count, written out for the server.</summary>
    public static Func<PacketUserItemInventory> Inventory { get; set; } = DefaultInventory;

    /// <summary>Saves the player document (after restored designs arrived).</summary>
    public static Action SaveUserDocument { get; set; } = DefaultSave;

    /// <summary>A save of the design was taken by the server with this spending and these parts.</summary>
    public static Action<(int gold, int cash, int token), PacketUserItemInventory> EpisodeSaved { get; set; } = DefaultEpisodeSaved;

    /// <summary>Back to reading the live player state.</summary>
    public static void UsePlayerState()
    {
        Uid = DefaultUid;
        UserDocument = DefaultUserDocument;
        EpisodeSpending = DefaultSpending;
        Inventory = DefaultInventory;
        SaveUserDocument = DefaultSave;
        EpisodeSaved = DefaultEpisodeSaved;
    }

    static int DefaultUid() => Player?.uid ?? -1;
    static UserData? DefaultUserDocument() => Player?.userData;
    static (int, int, int) DefaultSpending() => Player is { } p ? (p.usedGoldEpisode, p.usedCashEpisode, p.usedTokenEpisode) : (0, 0, 0);
    static PacketUserItemInventory DefaultInventory() => Player?.inventory.ToServerData() ?? new PacketUserItemInventory();
    static void DefaultSave() => Player?.SaveData();
    static void DefaultEpisodeSaved((int, int, int) spending, PacketUserItemInventory sent) => Player?.ConfirmEpisodeSave(spending, sent);

    internal static int SafeUid()
    {
        try { return Uid(); }
        catch (Exception e)
        {
            Log.Error("player id not readable: " + e.Message);
            return -1;
        }
    }
}
