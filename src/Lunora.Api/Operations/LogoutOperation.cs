using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"app/logout": ends the caller's session, so a copy of its token no longer works anywhere.</summary>
public sealed class LogoutOperation(SessionStore sessions)
{
    public async Task<object> Handle(OperationContext op)
    {
        await sessions.EndAsync(op.UserId);
        return OkReply.Instance;
    }
}
