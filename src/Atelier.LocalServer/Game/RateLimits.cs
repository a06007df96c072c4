using System.Threading.RateLimiting;

namespace Atelier.LocalServer.Game;

internal static class RateLimits
{
    /// <summary>
    /// At most <paramref name="perMinute"/> (at least 1) acquisitions per key in any minute, refilled steadily;
    /// nothing queues, so a refused call is refused at once.
    /// </summary>
    public static PartitionedRateLimiter<TKey> PerMinute<TKey>(int perMinute) where TKey : notnull
    {
        int limit = Math.Max(1, perMinute);
        return PartitionedRateLimiter.Create<TKey, TKey>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = limit,
            TokensPerPeriod = limit,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }
}
