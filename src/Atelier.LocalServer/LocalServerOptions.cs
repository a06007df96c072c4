using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer;

/// <summary>How the local game server runs: where it keeps its data and what it serves.</summary>
public sealed class LocalServerOptions
{
    /// <summary>Folder for the database, the object store and the logs; created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>The game-data tables; default content/data/spec_data.json next to the executable.</summary>
    public string? ContentFile { get; set; }

    /// <summary>Seed players for the rankings; default content/seed/ next to the executable. Skipped when absent.</summary>
    public string? SeedDir { get; set; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The server's clock; "today" is its UTC date.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Bucket name of the object store.</summary>
    public string Bucket { get; set; } = "atelier";

    /// <summary>Region reported with the object-store credentials (any region signs).</summary>
    public string Region { get; set; } = "us-east-1";

    /// <summary>Lifetime of issued object-store credentials.</summary>
    public TimeSpan CredentialLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Checks a social login's proof; without one every social login is refused.</summary>
    public ISocialLoginVerifier? SocialVerifier { get; set; }

    /// <summary>The cross-promotion answer as JSON; null answers "no promotion" (or the sample one, below).</summary>
    public string? PromotionJson { get; set; }

    /// <summary>
    /// Without <see cref="PromotionJson"/>: answers one sample promotion whose pictures this server serves (from the
    /// seed folder), so the promotion views can be seen on the desktop. Off by default.
    /// </summary>
    public bool ServeSamplePromotion { get; set; }

    /// <summary>How long the ranking lists may lag behind new designs and likes (the viewer's own likes are always current).</summary>
    public TimeSpan RankingMaxStaleness { get; set; } = TimeSpan.FromMilliseconds(250);

    public EconomySettings Economy { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    /// <summary>The HTTP host's time-outs, connection cap, sizes and how long a stop waits.</summary>
    public HostSettings Host { get; set; } = new();

    /// <summary>
    /// Flush every commit to the disk (SQLite synchronous=FULL) so acknowledged changes survive an operating-system
    /// crash as well as a killed process. Off by default: on the shared build machine it took the load bench's p99
    /// well past 50 ms.
    /// </summary>
    public bool FullSync { get; set; }

    /// <summary>Size at which analytics.log moves aside to analytics.log.1 (older files shift up).</summary>
    public long AnalyticsMaxBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Older analytics files kept beside the current one.</summary>
    public int AnalyticsKeepFiles { get; set; } = 2;

    /// <summary>Where log lines go; null logs to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// A logger of the host's own (the game's, or <c>NullLogger.Instance</c>). When set, no logging factory is
    /// made and <see cref="ConfigureLogging"/> is not used: a host that keeps the server's lines to itself need
    /// not carry a service container for them.
    /// </summary>
    public ILogger? Logger { get; set; }
}

/// <summary>How fast accounts and likes may come, how long logins last, how much a player may store.</summary>
public sealed class LimitSettings
{
    /// <summary>New accounts per minute from one client address (a burst of as many is allowed).</summary>
    public int NewAccountsPerMinute { get; set; } = 10;
    /// <summary>
    /// New accounts per minute for the whole server, whatever address they come from: any local program can pick
    /// any loopback address, so the per-address pace alone can be multiplied at will.
    /// </summary>
    public int NewAccountsPerMinuteTotal { get; set; } = 30;
    /// <summary>Like toggles per minute by one player (a burst of as many is allowed).</summary>
    public int LikesPerMinute { get; set; } = 30;
    /// <summary>Like toggles per minute on one design, by all players together, so throwaway accounts cannot crown a design.</summary>
    public int LikesPerDesignPerMinute { get; set; } = 20;
    /// <summary>How long a bearer token stays valid after its login.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);
    /// <summary>Tokens a player keeps; a login beyond that revokes the oldest.</summary>
    public int SessionsPerPlayer { get; set; } = 5;
    /// <summary>Object-store credentials a player holds at once; a new one retires the oldest.</summary>
    public int StorageCredentialsPerPlayer { get; set; } = 3;
    /// <summary>How often expired tokens and storage credentials are swept out.</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Bytes one player may keep in the object store: pictures, thumbnails and records together.</summary>
    public long StoreBytesPerPlayer { get; set; } = 96L * 1024 * 1024;
}

/// <summary>
/// What one client may hold of the HTTP host: how long it may take to send, how many connections stay open, how
/// large a request may be. A connection that sent nothing past its time-out is closed, so idle sockets cannot pile up.
/// </summary>
public sealed class HostSettings
{
    /// <summary>Time from a request's first byte to the end of its headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// How long a connection may sit idle before its first request or between requests. Longer than the clients'
    /// own idle time-out (a minute), so the client closes first and never sends into a connection being closed.
    /// </summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>Slowest upload rate a body may keep, after the grace period, before its request is dropped.</summary>
    public double MinRequestBodyBytesPerSecond { get; set; } = 240;
    public TimeSpan MinRequestBodyGracePeriod { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Open connections at most. A new connection beyond it closes the one idle longest (no request under way);
    /// only when every one is busy is the newcomer turned away. Keep it well under the process's file limit.
    /// </summary>
    public int MaxConnections { get; set; } = 4096;
    /// <summary>Connections switched to another protocol; nothing here upgrades, so none.</summary>
    public int MaxUpgradedConnections { get; set; }
    public int MaxRequestLineBytes { get; set; } = 8 * 1024;
    public int MaxRequestHeadersBytes { get; set; } = 32 * 1024;
    public int MaxRequestHeaderCount { get; set; } = 64;
    /// <summary>Body sizes by route: a game API call, an object put, an analytics post.</summary>
    public int MaxGameRequestBytes { get; set; } = 1024 * 1024;
    public int MaxObjectBytes { get; set; } = 16 * 1024 * 1024;
    public int MaxAnalyticsBytes { get; set; } = 16 * 1024;
    /// <summary>
    /// How long a stop lets requests under way finish. What is still running then has its connection reset, so
    /// no client is told that a write it made was kept when it was not.
    /// </summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>Server-side amounts that the game-data tables do not carry.</summary>
public sealed class EconomySettings
{
    public int StartGold { get; set; } = 1000;
    public int StartCash { get; set; } = 50;
    public int StartToken { get; set; } = 10;
    public string DailyRewardType { get; set; } = "gold";
    public int DailyRewardAmount { get; set; } = 100;
    public int FreeCashAmount { get; set; } = 10;
    public string FinalTaskRewardType { get; set; } = "cash";
    public int FinalTaskRewardAmount { get; set; } = 20;
    /// <summary>Claim reward per like, in the episode's currency.</summary>
    public int ClaimRewardPerLike { get; set; } = 2;
    public int LackRewardDailyCap { get; set; } = 10;
    /// <summary>Finished tasks a day needs before the final reward.</summary>
    public int FinalTaskRequiredCount { get; set; } = 6;
    /// <summary>Tasks a player has in play at once (the task list shows six), one-time tasks included.</summary>
    public int ActiveTaskCount { get; set; } = 6;
    /// <summary>Task-list resets after a video per UTC day; null takes the day's video limit, "AD_FREE_CASH_LIMIT_COUNT".</summary>
    public int? TaskResetDailyCap { get; set; }

    /// <summary>The largest count or amount one request may carry; anything above is refused as a bad request.</summary>
    public int MaxAmount { get; set; } = 10_000_000;

    // The largest design the part catalogue builds: bezel holders on a shank, stone groups in a bezel and
    // accent groups on a shank. They bound the experience one design can earn.
    public int DesignMaxBezels { get; set; } = 3;
    public int DesignMaxStoneGroupsPerBezel { get; set; } = 2;
    public int DesignMaxAccentGroups { get; set; } = 2;

    /// <summary>The game's clock keeps whole minutes and may run a little apart from the server's.</summary>
    public TimeSpan ClockSlack { get; set; } = TimeSpan.FromMinutes(3);
}

/// <summary>Verifies a social identity; returns true when the proof belongs to that provider's user id.</summary>
public interface ISocialLoginVerifier
{
    Task<bool> VerifyAsync(string provider, string providerUserId, string proof, CancellationToken cancel);
}
