using System.Globalization;
using Lunora.Api.Storage;

namespace Lunora.Api.Security;

/// <summary>
/// One limit: at most <paramref name="Permits"/> attempts of a kind in <paramref name="Window"/>, counted per
/// address, per account, or per both together.
/// </summary>
public sealed record AttemptLimit(string SettingName, string Kind, int Permits, TimeSpan Window, bool ByAddress, bool ByAccount, string Message);

/// <summary>A login counted as a failure while its password is checked; <paramref name="KnownAddress"/> when the account logged in from there before.</summary>
public sealed record LoginCharge(long Id, bool KnownAddress);

/// <summary>
/// The login and password-reset limits, counted in the database (<see cref="AttemptStore"/>) so that every
/// server on it counts the same attempts. A refusal is 429 with when to try again.
///
/// Logins are limited three ways: every attempt per address; wrong passwords per account from one address;
/// and wrong passwords per account from everywhere, with a much higher limit. So someone guessing from one
/// address locks out only that address. A wrong password is counted before the password is checked (and taken
/// back when it was right), so once an account's limit is reached no attempt on it costs a password check, however
/// many arrive together. The limit from everywhere does not apply where the account logged in before (an address
/// it is known from): an account under attack from many addresses keeps its owner locked out only where the owner
/// never logged in, and there until the attack has been over for the window.
/// </summary>
public sealed class AttemptLimits
{
    private readonly AttemptStore store;

    public AttemptLimits(AttemptLimitSettings settings, AttemptStore store)
    {
        this.store = store;
        LoginByAddress = Limit(nameof(settings.LoginPerAddressPerMinute), AttemptKinds.LOGIN, settings.LoginPerAddressPerMinute,
            TimeSpan.FromMinutes(1), byAddress: true, byAccount: false, "too many login attempts from this address; try again later");
        LoginFailuresByAccountAndAddress = Limit(nameof(settings.LoginPerAccountPer15Minutes), AttemptKinds.LOGIN_FAILURE,
            settings.LoginPerAccountPer15Minutes, TimeSpan.FromMinutes(15), byAddress: true, byAccount: true,
            "too many login attempts for this account; try again later");
        LoginFailuresByAccount = Limit(nameof(settings.LoginFailuresPerAccountPer15Minutes), AttemptKinds.LOGIN_FAILURE,
            settings.LoginFailuresPerAccountPer15Minutes, TimeSpan.FromMinutes(15), byAddress: false, byAccount: true,
            "too many login attempts for this account; try again later");
        ResetByAddress = Limit(nameof(settings.ForgotPasswordPerAddressPerHour), AttemptKinds.RESET_BY_ADDRESS, settings.ForgotPasswordPerAddressPerHour,
            TimeSpan.FromHours(1), byAddress: true, byAccount: false, "too many password reset requests from this address; try again later");
        ResetByAccount = Limit(nameof(settings.ForgotPasswordPerAccountPerHour), AttemptKinds.RESET_BY_ACCOUNT, settings.ForgotPasswordPerAccountPerHour,
            TimeSpan.FromHours(1), byAddress: false, byAccount: true, "too many password reset requests for this account; try again later");
    }

    public AttemptLimit LoginByAddress { get; }

    public AttemptLimit LoginFailuresByAccountAndAddress { get; }

    public AttemptLimit LoginFailuresByAccount { get; }

    public AttemptLimit ResetByAddress { get; }

    public AttemptLimit ResetByAccount { get; }

    /// <summary>Refuses the attempt when <paramref name="limit"/> is reached, else counts it.</summary>
    public async Task CountAsync(AttemptLimit limit, string address, string account)
    {
        await RequireAsync(limit, address, account);
        await store.AddAsync(limit.Kind, address, account);
    }

    /// <summary>
    /// Refuses with 429 when the attempts counted under <paramref name="limit"/> in its window reach it; the
    /// wait is until the oldest of those that keep it reached is out of the window.
    /// </summary>
    public async Task RequireAsync(AttemptLimit limit, string address, string account)
    {
        var now = store.Now;
        var window = (long)limit.Window.TotalSeconds;
        var reachedAt = await store.LimitReachedAtAsync(limit.Kind, limit.ByAddress ? address : null, limit.ByAccount ? account : null,
            since: now - window + 1, limit.Permits);
        if (reachedAt is not { } at) return;
        throw new ApiProblem(StatusCodes.Status429TooManyRequests, limit.Message) { RetryAfter = TimeSpan.FromSeconds(Math.Max(1, at + window - now)) };
    }

    /// <summary>
    /// Before a login's password is checked: counts it as a failure of the account from the address, or refuses it
    /// (429) when that limit, or the limit from everywhere, is reached; the latter only for an address the account
    /// is not known from.
    /// </summary>
    public async Task<LoginCharge> ChargeLoginAsync(string address, string account)
    {
        var known = await store.IsKnownAsync(address, account);
        var now = store.Now;
        var byAddress = LoginFailuresByAccountAndAddress;
        var anywhere = LoginFailuresByAccount;
        var id = await store.TryCountFailureAsync(address, account, Since(byAddress, now), byAddress.Permits, Since(anywhere, now), known ? null : anywhere.Permits);
        if (id is { } counted) return new LoginCharge(counted, known);

        await RequireAsync(byAddress, address, account);
        if (!known) await RequireAsync(anywhere, address, account);
        // Between the two queries the oldest attempts aged out of the window: a moment later there is room.
        throw new ApiProblem(StatusCodes.Status429TooManyRequests, byAddress.Message) { RetryAfter = TimeSpan.FromSeconds(1) };
    }

    /// <summary>The login was never checked (the server was too busy): it counts for nothing.</summary>
    public Task RefundAsync(LoginCharge charge) => store.RemoveAsync(charge.Id);

    /// <summary>The password was right: the login counts as no failure, and the account is known from the address.</summary>
    public Task SucceededAsync(LoginCharge charge, string address, string account) => store.RememberSuccessAsync(charge.Id, address, account);

    private static long Since(AttemptLimit limit, long now) => now - (long)limit.Window.TotalSeconds + 1;

    public static string RetryAfterHeader(TimeSpan wait) =>
        Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static AttemptLimit Limit(string settingName, string kind, int permits, TimeSpan window, bool byAddress, bool byAccount, string message)
    {
        if (permits < 1) throw new StartupException($"Lunora:Limits:{settingName} must be at least 1; it is {permits}.");
        return new AttemptLimit(settingName, kind, permits, window, byAddress, byAccount, message);
    }
}
