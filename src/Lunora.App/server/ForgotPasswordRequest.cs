namespace Lunora.App.Server;

/// <summary>The forgotten-password body, in this member order.</summary>
public sealed class ForgotPasswordRequest
{
    public string username = "";

    public string email = "";
}

public sealed class ForgotPasswordResponse
{
    public bool ok;

    public string message = "";
}
