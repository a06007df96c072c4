using System.Globalization;
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Store;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>What every rule needs: the database, the tables, the clock, the store and a log.</summary>
internal sealed class ServerContext
{
    public required GameDb Db { get; init; }
    public required SpecCatalog Spec { get; init; }
    public required LocalServerOptions Options { get; init; }
    public required ObjectStore Store { get; init; }
    public required ILogger Log { get; init; }

    /// <summary>The bound address, known once the server listens.</summary>
    public string BaseUrl { get; set; } = "";

    public TimeProvider Clock => Options.Clock;
    public EconomySettings Economy => Options.Economy;

    public DateTimeOffset UtcNow => Clock.GetUtcNow();

    /// <summary>The server's day is the UTC date, as the shop's countdowns are.</summary>
    public string Today => UtcNow.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string NowText => UtcNow.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    int _designVersion;

    /// <summary>Bumped on every change to designs or likes, so the ranking snapshot knows it is stale.</summary>
    public int DesignVersion => Volatile.Read(ref _designVersion);

    public void DesignsChanged() => Interlocked.Increment(ref _designVersion);
}
