namespace Lunora.App.Server;

/// <summary>The login body, in this member order; sent only to a signed login request.</summary>
public sealed record AppLoginRequest(string username, string password);

/// <summary>The login reply.</summary>
public sealed class AppLoginResponse
{
    public string token = "";

    public long login_time;

    public UserProfile? profile;
}

/// <summary>
/// The reply to a refused login that says why: <c>reason</c> "clock" with the server's own time in Unix seconds, or
/// "password_change" for a one-time password.
/// </summary>
public sealed class LoginClockResponse
{
    public string reason = "";

    public long server_time;
}
