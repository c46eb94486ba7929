namespace Lunora.App.Server;

/// <summary>The login body, in this member order; sent only to a signed login request.</summary>
public sealed class AppLoginRequest
{
    public string username = "";

    public string password = "";
}

/// <summary>The login reply.</summary>
public sealed class AppLoginResponse
{
    public string token = "";

    public long login_time;

    public UserProfile? profile;
}
