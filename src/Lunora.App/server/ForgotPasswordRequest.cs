namespace Lunora.App.Server;

/// <summary>The forgotten-password body, in this member order.</summary>
public sealed record ForgotPasswordRequest(string username, string email);

public sealed class ForgotPasswordResponse
{
    public bool ok;

    public string message = "";
}
