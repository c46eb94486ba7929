namespace Lunora.App.Server;

/// <summary>
/// The body that replaces a one-time password, in this member order: the account, the one-time password it is
/// signed with (as a login is) and the new password.
/// </summary>
public sealed record PasswordChangeRequest(string username, string password, string new_password);
