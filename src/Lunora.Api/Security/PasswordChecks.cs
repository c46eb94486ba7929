using System.Threading.RateLimiting;

namespace Lunora.Api.Security;

/// <summary>
/// The password check costs a processor a good part of a second by design, so checks take turns: a few run at
/// once, a few more wait, and a login past those is told at once to try again shortly (429, busy), instead of
/// every login and every other request slowing down together under a flood of logins. Logins from an address
/// the account logged in from before have a lane of their own, so its owner gets in at the usual speed while
/// strangers' logins fill theirs.
/// </summary>
public sealed class PasswordChecks : IDisposable
{
    public const string BUSY_MESSAGE = "the server is busy checking other logins; try again in a moment";

    /// <summary>How long a login told "busy" is asked to wait: about the time a check takes.</summary>
    public static readonly TimeSpan BUSY_RETRY_AFTER = TimeSpan.FromSeconds(2);

    private readonly PasswordHasher hasher;
    private readonly PartitionedRateLimiter<bool> lanes;

    public PasswordChecks(PasswordHasher hasher, AttemptLimitSettings settings)
    {
        if (settings.PasswordChecksAtOnce < 1)
            throw new StartupException($"Lunora:Limits:PasswordChecksAtOnce must be at least 1; it is {settings.PasswordChecksAtOnce}.");
        if (settings.PasswordCheckQueue < 0)
            throw new StartupException($"Lunora:Limits:PasswordCheckQueue must be 0 or more; it is {settings.PasswordCheckQueue}.");
        this.hasher = hasher;
        var lane = new ConcurrencyLimiterOptions
        {
            PermitLimit = settings.PasswordChecksAtOnce,
            QueueLimit = settings.PasswordCheckQueue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        };
        lanes = PartitionedRateLimiter.Create<bool, bool>(knownAddress => RateLimitPartition.GetConcurrencyLimiter(knownAddress, _ => lane));
    }

    /// <summary>
    /// Whether <paramref name="password"/> matches <paramref name="stored"/> (see <see cref="PasswordHasher.Verify"/>),
    /// once the lane has room; a full lane refuses with 429 at once.
    /// </summary>
    public async Task<bool> VerifyAsync(string password, string? stored, bool knownAddress, CancellationToken cancel)
    {
        using var turn = await AcquireAsync(knownAddress, cancel);
        if (!turn.IsAcquired) throw new ApiProblem(StatusCodes.Status429TooManyRequests, BUSY_MESSAGE) { RetryAfter = BUSY_RETRY_AFTER };
        return hasher.Verify(password, stored);
    }

    /// <summary>A turn in a lane: held until disposed, or not acquired when the lane and its queue are full.</summary>
    internal ValueTask<RateLimitLease> AcquireAsync(bool knownAddress, CancellationToken cancel = default) => lanes.AcquireAsync(knownAddress, 1, cancel);

    /// <summary>How many logins of the lane wait for a check.</summary>
    internal long Waiting(bool knownAddress) => lanes.GetStatistics(knownAddress)?.CurrentQueuedCount ?? 0;

    public void Dispose() => lanes.Dispose();
}
