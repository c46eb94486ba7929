using System.Globalization;
using System.Threading.RateLimiting;

namespace Lunora.Api.Security;

/// <summary>
/// Counts attempts per key (an address or an account) in a sliding window and refuses the ones over
/// the limit with 429 and a Retry-After.
/// </summary>
public sealed class AttemptLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter;

    public AttemptLimiter(string settingName, int permits, TimeSpan window)
    {
        if (permits < 1) throw new StartupException($"Lunora:Limits:{settingName} must be at least 1; it is {permits}.");
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetSlidingWindowLimiter(
            key,
            _ => new SlidingWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                SegmentsPerWindow = 5,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Counts one attempt for <paramref name="key"/>; throws 429 with <paramref name="message"/> when over the limit.</summary>
    public void Require(string key, string message)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return;
        var retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);
        throw new ApiProblem(StatusCodes.Status429TooManyRequests, message) { RetryAfter = retryAfter };
    }

    public void Dispose() => limiter.Dispose();
}

/// <summary>The four limits: login and password reset, each per address and per account.</summary>
public sealed class AttemptLimits : IDisposable
{
    public AttemptLimits(AttemptLimitSettings settings)
    {
        LoginByAddress = new(nameof(settings.LoginPerAddressPerMinute), settings.LoginPerAddressPerMinute, TimeSpan.FromMinutes(1));
        LoginByAccount = new(nameof(settings.LoginPerAccountPer15Minutes), settings.LoginPerAccountPer15Minutes, TimeSpan.FromMinutes(15));
        ResetByAddress = new(nameof(settings.ForgotPasswordPerAddressPerHour), settings.ForgotPasswordPerAddressPerHour, TimeSpan.FromHours(1));
        ResetByAccount = new(nameof(settings.ForgotPasswordPerAccountPerHour), settings.ForgotPasswordPerAccountPerHour, TimeSpan.FromHours(1));
    }

    public AttemptLimiter LoginByAddress { get; }

    public AttemptLimiter LoginByAccount { get; }

    public AttemptLimiter ResetByAddress { get; }

    public AttemptLimiter ResetByAccount { get; }

    public static string RetryAfterHeader(TimeSpan wait) =>
        Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        LoginByAddress.Dispose();
        LoginByAccount.Dispose();
        ResetByAddress.Dispose();
        ResetByAccount.Dispose();
    }
}
