/*
 * Holds each publication to two one-hour windows, one counted by player id and one by address,
 * chained so that a single Take call asks both.
 */
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace MilkRun.Server.SharedLevels;

/// <summary>Publications an account and an address may make an hour; both must have one left.</summary>
public sealed class PublishLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<(string player, string address)> _limiter;

    public PublishLimiter(IOptions<SharedLevelOptions> options)
    {
        var o = options.Value;
        // A limit of zero or less would make the limiter throw, so it counts as 1; with QueueLimit
        // 0 a refusal comes at once instead of waiting.
        var byPlayer = PartitionedRateLimiter.Create<(string player, string address), string>(key => RateLimitPartition.GetFixedWindowLimiter(
            key.player, _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, o.PublishesPerHourPerPlayer), Window = TimeSpan.FromHours(1), QueueLimit = 0 }));
        var byAddress = PartitionedRateLimiter.Create<(string player, string address), string>(key => RateLimitPartition.GetFixedWindowLimiter(
            key.address, _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, o.PublishesPerHourPerAddress), Window = TimeSpan.FromHours(1), QueueLimit = 0 }));
        // Order matters: a player over their own limit is refused before the address's count is
        // touched.
        _limiter = PartitionedRateLimiter.CreateChained(byPlayer, byAddress);
    }

    /// <summary>Null when a publication may go ahead, else the seconds to wait.</summary>
    public int? Take(string playerId, string address)
    {
        // Disposing the lease returns no permit; only a new window does.
        using var lease = _limiter.AttemptAcquire((playerId, address));
        if (lease.IsAcquired)
            return null;
        // Rounded up, so 61.3 s gives 62 and 0.2 s gives 1.
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
    }

    public void Dispose() => _limiter.Dispose();
}
