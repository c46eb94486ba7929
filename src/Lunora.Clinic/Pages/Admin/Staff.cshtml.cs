/*
 * Lets an admin manage staff accounts: StaffStore finds the account by id, StaffAccounts carries
 * out the change, and the change is then audited. An unknown id gives a 404. Successful changes
 * redirect back to the list, while a StaffAccountException redraws the page with its message,
 * which means loading the list again because each request starts with an empty one.
 */
using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Admin;

/// <summary>Staff accounts, for admins: add one with a one-time password, disable or enable, require an authenticator.</summary>
public sealed class StaffModel : ClinicPageModel
{
    public IReadOnlyList<StaffRow> Staff { get; private set; } = [];

    public string? Error { get; private set; }

    public async Task OnGetAsync()
    {
        Staff = await Service<StaffAccounts>().ListAsync();
        await RecordAsync(AuditActions.VIEW_STAFF);
    }

    public async Task<IActionResult> OnPostAddAsync(string? username, string? role, string? password)
    {
        try
        {
            // The admin knows this password, so the account is made to replace it; the base page
            // holds the person at the password page until they do.
            await Service<StaffAccounts>().AddAsync(username ?? "", password ?? "", role ?? "", mustChangePassword: true);
        }
        catch (StaffAccountException refused)
        {
            Error = refused.Message;
            Staff = await Service<StaffAccounts>().ListAsync();
            return Page();
        }

        // Written after AddAsync has returned, so a refused account is not recorded as added.
        await RecordAsync(AuditActions.CHANGE_STAFF, detail: $"added {username!.Trim()} as {role}");
        Message = T.Format("staffAdded", username!.Trim());
        return BackHere();
    }

    public async Task<IActionResult> OnPostActiveAsync(long id, bool active)
    {
        if (await Service<StaffStore>().FindByIdAsync(id) is not { } staff) return NotFound();
        // Only disabling one's own account is refused, so admins cannot lock themselves out;
        // enabling it passes through.
        if (staff.Id == StaffId && !active)
        {
            Message = T["cannotDisableSelf"];
            return BackHere();
        }

        await Service<StaffAccounts>().SetActiveAsync(staff, active);
        await RecordAsync(AuditActions.CHANGE_STAFF, detail: (active ? "enabled " : "disabled ") + staff.Username);
        return BackHere();
    }

    /// <summary>A new one-time password, for a staff member who lost theirs; their sessions end and their authenticator stays.</summary>
    public async Task<IActionResult> OnPostPasswordAsync(long id, string? password)
    {
        if (await Service<StaffStore>().FindByIdAsync(id) is not { } staff) return NotFound();
        try
        {
            // Here mustChange is true because someone else chose the password; a person changing
            // their own passes false.
            await Service<StaffAccounts>().SetPasswordAsync(staff, password ?? "", mustChange: true);
        }
        catch (StaffAccountException refused)
        {
            Error = refused.Message;
            Staff = await Service<StaffAccounts>().ListAsync();
            return Page();
        }

        await RecordAsync(AuditActions.CHANGE_STAFF, detail: "set a one-time password for " + staff.Username);
        Message = T.Format("staffPasswordSet", staff.Username);
        return BackHere();
    }

    public async Task<IActionResult> OnPostTotpAsync(long id, bool required)
    {
        if (await Service<StaffStore>().FindByIdAsync(id) is not { } staff) return NotFound();
        // Requiring an authenticator does not set one up: the person does that on their own
        // account page.
        await Service<StaffAccounts>().SetTotpRequiredAsync(staff, required);
        await RecordAsync(AuditActions.CHANGE_STAFF, detail: (required ? "required an authenticator of " : "no longer requires an authenticator of ") + staff.Username);
        return BackHere();
    }
}
