using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"app/logout": ends the caller's session, so a copy of its token no longer works anywhere.</summary>
public static class LogoutOperation
{
    public static async Task<object> Handle(OperationContext op)
    {
        await op.Get<SessionStore>().EndAsync(op.UserId);
        return OkReply.Instance;
    }
}
