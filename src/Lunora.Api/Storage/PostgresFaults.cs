using Npgsql;

namespace Lunora.Api.Storage;

/// <summary>What a PostgreSQL failure means for the request that met it.</summary>
public static class PostgresFaults
{
    /// <summary>
    /// The database cannot be reached or takes no sessions now (stopped, restarting, full, or the network in between
    /// is down): the request can come again shortly, and is told so (503) rather than of an error.
    /// </summary>
    public static bool IsUnreachable(Exception error) => error switch
    {
        PostgresException refused => refused.SqlState.StartsWith("08", StringComparison.Ordinal)
                                     || refused.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
                                         or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.TooManyConnections,
        // No answer at all: a connection refused, cut or timed out.
        NpgsqlException { IsTransient: true } => true,
        _ => false,
    };

    /// <summary>
    /// The work never reached the database whole: the database had ended the connection's session (it restarted, or
    /// an administrator ended it), or the connection failed while the work was being sent, before its closing
    /// message. Either way nothing of it was kept, and a connection of the pool idle since then is as dead.
    /// </summary>
    public static bool NeverReachedTheDatabase(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown }
        // Npgsql's own words for a send that failed; a failed read says "reading from".
        || error is NpgsqlException { Message: "Exception while writing to stream" } and not PostgresException;

    /// <summary>The connection broke under the work, ended by the database or cut on the way: what was not committed is undone.</summary>
    public static bool IsBrokenConnection(Exception error) =>
        NeverReachedTheDatabase(error) || error is NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException } and not PostgresException;
}
