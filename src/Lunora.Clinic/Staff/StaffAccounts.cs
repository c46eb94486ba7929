using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Staff;

/// <summary>A staff account request that cannot be carried out; the message says why.</summary>
public sealed class StaffAccountException(string message) : Exception(message);

/// <summary>
/// Creating, listing and changing staff accounts: for the admin commands and the portal's staff page. A change
/// that matters for signing in (disabled, new password) ends the staff member's sessions.
/// </summary>
public sealed class StaffAccounts(StaffStore store, StaffSessions sessions, IClinicHost host)
{
    /// <summary>Staff see every patient: their passwords are longer than the patients' at the least.</summary>
    public const int MIN_PASSWORD = 12;

    public const int MAX_PASSWORD = 1024;

    private const int MAX_USERNAME = 64;

    public async Task<long> AddAsync(string username, string password, string role, bool mustChangePassword = false)
    {
        var name = username.Trim();
        if (name.Length is 0 or > MAX_USERNAME || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new StaffAccountException($"A staff name has 1 to {MAX_USERNAME} characters and no spaces: \"{username}\".");
        if (!StaffRoles.IsRole(role)) throw new StaffAccountException($"The role is one of {string.Join(", ", StaffRoles.All)}, not \"{role}\".");
        RequirePassword(password);
        try
        {
            return await store.CreateAsync(name, host.HashPassword(password), role, mustChangePassword);
        }
        catch (DuplicateStaffException duplicate)
        {
            throw new StaffAccountException(duplicate.Message);
        }
    }

    public Task<IReadOnlyList<StaffRow>> ListAsync() => store.ListAsync();

    public async Task<StaffRow> RequireAsync(string username) =>
        await store.FindByNameAsync(username) ?? throw new StaffAccountException($"There is no staff member named \"{username}\".");

    /// <summary>A disabled staff member's sessions end at once; enabling lets them sign in again.</summary>
    public async Task SetActiveAsync(StaffRow staff, bool active)
    {
        await store.SetActiveAsync(staff.Id, active);
        if (!active) await sessions.EndAllAsync(staff.Id);
    }

    public Task SetTotpRequiredAsync(StaffRow staff, bool required) => store.SetTotpRequiredAsync(staff.Id, required);

    /// <summary>A new password; when <paramref name="mustChange"/>, the staff member chooses their own at the next sign-in.</summary>
    public async Task SetPasswordAsync(StaffRow staff, string password, bool mustChange)
    {
        RequirePassword(password);
        await store.SetPasswordAsync(staff.Id, host.HashPassword(password), mustChange);
        await sessions.EndAllAsync(staff.Id);
    }

    public static void RequirePassword(string password)
    {
        if (password.Length < MIN_PASSWORD) throw new StaffAccountException($"A staff password has at least {MIN_PASSWORD} characters.");
        if (password.Length > MAX_PASSWORD) throw new StaffAccountException($"A staff password has at most {MAX_PASSWORD} characters.");
    }
}
