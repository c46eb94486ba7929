using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Microsoft.AspNetCore.DataProtection;
using OtpNet;

namespace Lunora.Clinic.Staff;

/// <summary>The outcome of a sign-in step.</summary>
public enum SignInOutcome
{
    SignedIn,
    /// <summary>The password was right; the authenticator's code comes next.</summary>
    NeedsCode,
    WrongNameOrPassword,
    WrongCode,
    Disabled,
    TooManyAttempts,
    /// <summary>The step between password and code took too long or was tampered with.</summary>
    Expired,
}

public sealed record SignInResult(SignInOutcome Outcome, StaffRow? Staff = null, string? PendingTicket = null, TimeSpan? RetryAfter = null);

/// <summary>
/// Signing staff in: the password (hashed as the patients' are, under the same attempt limits), then the
/// authenticator's code when the staff member has one. Between the two steps the browser holds a ticket
/// protected by the portal's keys, good for <see cref="CODE_STEP_TIME"/>.
/// </summary>
public sealed class StaffSignIn(StaffStore store, IClinicHost host, AuditTrail audit, IDataProtectionProvider protection, TimeProvider time)
{
    public static readonly TimeSpan CODE_STEP_TIME = TimeSpan.FromMinutes(5);

    /// <summary>Codes of the step before and after the current one are taken too, for clocks a little apart.</summary>
    private static readonly VerificationWindow Window = new(previous: 1, future: 1);

    private readonly ITimeLimitedDataProtector tickets = protection.CreateProtector("Lunora.Clinic.SignInTicket").ToTimeLimitedDataProtector();
    private readonly IDataProtector secrets = protection.CreateProtector("Lunora.Clinic.Totp");

    public async Task<SignInResult> WithPasswordAsync(string username, string password, string address)
    {
        var account = StaffStore.NameKey(username);
        if (await host.CountSignInAsync(address, account) is { } wait) return new SignInResult(SignInOutcome.TooManyAttempts, RetryAfter: wait);
        var staff = account.Length == 0 ? null : await store.FindByNameAsync(username);
        if (!host.VerifyPassword(password, staff?.PasswordHash) || staff == null)
        {
            await host.CountSignInFailureAsync(address, account);
            await audit.RecordAsync(staff?.Id, staff?.Username ?? "", AuditActions.SIGN_IN_REFUSED, detail: "wrong name or password");
            return new SignInResult(SignInOutcome.WrongNameOrPassword);
        }

        if (!staff.Active) return new SignInResult(SignInOutcome.Disabled);
        if (!staff.HasTotp) return new SignInResult(SignInOutcome.SignedIn, staff);
        var ticket = tickets.Protect(staff.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), time.GetUtcNow().Add(CODE_STEP_TIME));
        return new SignInResult(SignInOutcome.NeedsCode, staff, ticket);
    }

    public async Task<SignInResult> WithCodeAsync(string ticket, string code, string address)
    {
        long staffId;
        try
        {
            staffId = long.Parse(tickets.Unprotect(ticket, out var expires), System.Globalization.CultureInfo.InvariantCulture);
            if (expires < time.GetUtcNow()) return new SignInResult(SignInOutcome.Expired);
        }
        catch (Exception error) when (error is System.Security.Cryptography.CryptographicException or FormatException or OverflowException)
        {
            return new SignInResult(SignInOutcome.Expired);
        }

        var staff = await store.FindByIdAsync(staffId);
        if (staff == null || !staff.Active || !staff.HasTotp) return new SignInResult(SignInOutcome.Expired);
        var account = StaffStore.NameKey(staff.Username);
        if (await host.CountSignInAsync(address, account) is { } wait) return new SignInResult(SignInOutcome.TooManyAttempts, RetryAfter: wait, PendingTicket: ticket);
        if (!await TryTakeCodeAsync(staff, Unprotect(staff.TotpSecret!), code))
        {
            await host.CountSignInFailureAsync(address, account);
            await audit.RecordAsync(staff.Id, staff.Username, AuditActions.SIGN_IN_REFUSED, detail: "wrong authenticator code");
            return new SignInResult(SignInOutcome.WrongCode, staff, ticket);
        }

        return new SignInResult(SignInOutcome.SignedIn, staff);
    }

    /// <summary>A new authenticator key (20 random bytes) in Base32, the form authenticator apps take.</summary>
    public static string NewSecret() => Base32Encoding.ToString(KeyGeneration.GenerateRandomKey(20));

    /// <summary>The address an authenticator app reads the key from.</summary>
    public static string EnrolmentUri(string username, string secret) =>
        $"otpauth://totp/Lunora%20Clinic:{Uri.EscapeDataString(username)}?secret={secret}&issuer=Lunora%20Clinic&digits=6&period=30";

    /// <summary>Sets up the authenticator once the staff member shows a code of the new key; false for a wrong code.</summary>
    public async Task<bool> EnrolAsync(StaffRow staff, string secret, string code)
    {
        if (!TryMatch(secret, code, out var step)) return false;
        await store.SetTotpSecretAsync(staff.Id, secrets.Protect(secret), step);
        return true;
    }

    private async Task<bool> TryTakeCodeAsync(StaffRow staff, string secret, string code) =>
        TryMatch(secret, code, out var step) && await store.TryTakeTotpStepAsync(staff.Id, step);

    private bool TryMatch(string secret, string code, out long step)
    {
        step = 0;
        var digits = new string((code ?? "").Where(char.IsAsciiDigit).ToArray());
        if (digits.Length != 6) return false;
        try
        {
            return new Totp(Base32Encoding.ToBytes(secret)).VerifyTotp(time.GetUtcNow().UtcDateTime, digits, out step, Window);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private string Unprotect(string protectedSecret) => secrets.Unprotect(protectedSecret);
}
