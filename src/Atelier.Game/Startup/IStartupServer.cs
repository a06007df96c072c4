namespace Atelier.Game;

/// <summary>
/// The server requests start-up makes. A reply handler runs only for a reply that arrived; a transport failure
/// runs no handler and is announced through <see cref="RequestFailed"/> (after the network notice).
/// </summary>
public interface IStartupServer
{
    /// <summary>"/spec/get_spec_data_version": the reply's error code and the server's table versions.</summary>
    void RequestSpecDataVersion(Action<int, List<SpecDataVersion>?> reply);

    /// <summary>"/spec/get_spec_data" for one table: the reply's error code and its rows as JSON (null when absent).</summary>
    void RequestSpecData(string tableName, Action<int, string?> reply);

    /// <summary>"/auth/login" with the identity provider, its user id and, for a social login, its access token as proof.</summary>
    void Login(string idpName, string idpId, string? proof, Action<StartupLoginReply> reply);

    /// <summary>The ranking lists; the callback runs once with whether they arrived.</summary>
    void RequestRanking(Action<bool> done);

    /// <summary>The bearer token for later requests.</summary>
    void SetToken(string token);

    /// <summary>Raised for every request that failed at transport level.</summary>
    event Action<string>? RequestFailed;
}
