using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.Extensions.DependencyInjection;

namespace Lunora.Clinic.Staff;

/// <summary>
/// The staff sign-in cookie: it carries the session token, and every request checks that session on the server,
/// so a signed-out, disabled or idle session's cookie is refused, and a changed role counts at once.
/// </summary>
public static class StaffCookie
{
    public const string SCHEME = "LunoraClinic";
    public const string NAME = "lunora_clinic";
    public const string SESSION_CLAIM = "lunora:session";
    public const string MUST_CHANGE_PASSWORD_CLAIM = "lunora:must-change-password";
    public const string TOTP_SETUP_CLAIM = "lunora:totp-setup";

    public static ClaimsPrincipal Principal(long staffId, string username, string role, bool mustChangePassword, bool needsTotpSetup, string sessionToken)
    {
        var claims = new List<Claim>
        {
            new(ClaimTypes.NameIdentifier, staffId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(ClaimTypes.Name, username),
            new(ClaimTypes.Role, role),
            new(SESSION_CLAIM, sessionToken),
        };
        if (mustChangePassword) claims.Add(new Claim(MUST_CHANGE_PASSWORD_CLAIM, "1"));
        if (needsTotpSetup) claims.Add(new Claim(TOTP_SETUP_CLAIM, "1"));
        return new ClaimsPrincipal(new ClaimsIdentity(claims, SCHEME));
    }

    public static long? StaffId(ClaimsPrincipal user) =>
        long.TryParse(user.FindFirstValue(ClaimTypes.NameIdentifier), System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : null;

    public static string? SessionToken(ClaimsPrincipal user) => user.FindFirstValue(SESSION_CLAIM);

    /// <summary>Checks the cookie's session on every request; refuses it when the server no longer has it live.</summary>
    public static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var token = context.Principal is { } user ? SessionToken(user) : null;
        var sessions = context.HttpContext.RequestServices.GetRequiredService<StaffSessions>();
        var live = token == null ? null : await sessions.FindLiveAsync(token);
        if (live == null)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(SCHEME);
            return;
        }

        var principal = context.Principal!;
        if (principal.FindFirstValue(ClaimTypes.Role) != live.Role
            || principal.HasClaim(c => c.Type == MUST_CHANGE_PASSWORD_CLAIM) != (live.MustChangePassword != 0)
            || principal.HasClaim(c => c.Type == TOTP_SETUP_CLAIM) != (live.NeedsTotpSetup != 0))
        {
            context.ReplacePrincipal(Principal(live.StaffId, live.Username, live.Role, live.MustChangePassword != 0, live.NeedsTotpSetup != 0, token!));
            context.ShouldRenew = true;
        }
    }
}
