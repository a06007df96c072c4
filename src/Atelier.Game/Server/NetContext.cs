using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// What requests read from the player at the moment they are made. The player state sits above this room and
/// puts its own readings in when it is placed; until then the player is unknown
/// (uid -1) and owns nothing. The device facts come from the executable.
/// </summary>
public static class NetContext
{
    /// <summary>The player's user id; -1 until the login reply has been applied.</summary>
    public static Func<int> Uid { get; set; } = static () => -1;

    /// <summary>The device's unique identifier as the platform reports it.</summary>
    public static string DeviceId { get; set; } = "";

    /// <summary>The application's version text.</summary>
    public static string UserVersion { get; set; } = "";

    /// <summary>The push-notification service's player id of this device; null while it has none.</summary>
    public static Func<string?> PushPlayerId { get; set; } = () => null;

    /// <summary>Gold, cash and token spent during the current episode.</summary>
    public static Func<(int gold, int cash, int token)> EpisodeSpending { get; set; } = static () => (0, 0, 0);

    /// <summary>Every owned part with its count, written out for the server.</summary>
    public static Func<PacketUserItemInventory> Inventory { get; set; } = static () => new PacketUserItemInventory();

    /// <summary>A save of the design was taken by the server with this spending and these parts.</summary>
    public static Action<(int gold, int cash, int token), PacketUserItemInventory> EpisodeSaved { get; set; } = static (_, _) => { };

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
