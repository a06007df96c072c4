using Atelier.Engine.Logging;
using Atelier.Engine.Loop;

namespace Atelier.Game;

/// <summary>
/// What one game's requests read from the player at the moment they are made. The player state sits above this room
/// and puts its own readings in when it is placed; until then the player is unknown (uid -1) and owns nothing. The
/// device facts come from what start-up was given.
/// </summary>
public sealed class NetContext
{
    static readonly NetContext Nobody = new();

    /// <summary>The context of the game on <paramref name="engine"/>, made on first use.</summary>
    public static NetContext For(GameEngine engine) => GameServices.For(engine).GetOr(() => new NetContext());

    /// <summary>
    /// The context of the game whose gateway the requests go through: an unknown player on an unknown device while
    /// there is no gateway (nothing can be sent then). Read-only, so it is safe off the main thread.
    /// </summary>
    public static NetContext OfGateway() =>
        NetworkManager.Instance is { IsDestroyed: false } gateway && gateway.gameObject.Engine is { } engine
            ? GameServices.For(engine).Get<NetContext>() ?? Nobody
            : Nobody;

    /// <summary>The player's user id; -1 until the login reply has been applied.</summary>
    public Func<int> Uid { get; set; } = static () => -1;

    /// <summary>The device's unique identifier as the platform reports it.</summary>
    public string DeviceId { get; set; } = "";

    /// <summary>The application's version text.</summary>
    public string UserVersion { get; set; } = "";

    /// <summary>The push-notification service's player id of this device; null while it has none.</summary>
    public Func<string?> PushPlayerId { get; set; } = static () => null;

    /// <summary>Gold, cash and token spent during the current episode.</summary>
    public Func<(int gold, int cash, int token)> EpisodeSpending { get; set; } = static () => (0, 0, 0);

    /// <summary>Every owned part with its count, written out for the server.</summary>
    public Func<PacketUserItemInventory> Inventory { get; set; } = static () => new PacketUserItemInventory();

    /// <summary>A save of the design was taken by the server with this spending and these parts.</summary>
    public Action<(int gold, int cash, int token), PacketUserItemInventory> EpisodeSaved { get; set; } = static (_, _) => { };

    internal int SafeUid()
    {
        try { return Uid(); }
        catch (Exception e)
        {
            Log.Error("player id not readable: " + e.Message);
            return -1;
        }
    }
}
