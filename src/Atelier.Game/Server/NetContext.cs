using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>
/// What requests and the cloud storage read from the player at the moment they are made. The player state
/// installs its readers here when it starts; until then the player is unknown (uid -1) and nothing is owned.
/// </summary>
public static class NetContext
{
    /// <summary>The player's user id; -1 until the login reply has been applied.</summary>
    public static Func<int> Uid { get; set; } = () => -1;

    /// <summary>The device's unique identifier as the platform reports it.</summary>
    public static string DeviceId { get; set; } = "";

    /// <summary>The application's version text.</summary>
    public static string UserVersion { get; set; } = "";

    /// <summary>The push-notification service's player id of this device; null while it has none.</summary>
    public static Func<string?> PushPlayerId { get; set; } = () => null;

    /// <summary>The player document; null before the player state has loaded it.</summary>
    public static Func<UserData?> UserDocument { get; set; } = () => null;

    /// <summary>Gold, cash and token spent during the current episode.</summary>
    public static Func<(int gold, int cash, int token)> EpisodeSpending { get; set; } = () => (0, 0, 0);

    /// <summary>Every owned part with its count, written out for the server.</summary>
    public static Func<PacketUserItemInventory> Inventory { get; set; } = () => new PacketUserItemInventory();

    /// <summary>Saves the player document (after restored designs arrived).</summary>
    public static Action SaveUserDocument { get; set; } = () => { };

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
