using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lunora.Api.Storage;

/// <summary>
/// A long-lived SQLite connection that keeps, for each SQL text run on it through Dapper, the command that ran
/// it: SQLite compiles a statement at its first run, and a kept command runs the compiled one again with the
/// new values. Dapper makes a fresh command for every call, which would compile the text every time.
/// </summary>
internal sealed class PreparedSqliteConnection(string connectionString) : SqliteConnection(connectionString)
{
    /// <summary>More than the server's SQL texts; past it, a text's command is not kept, so odd texts cannot pile up.</summary>
    public const int MAX_KEPT = 200;

    private readonly Dictionary<string, SqliteCommand> kept = new(StringComparer.Ordinal);

    /// <summary>Dapper asks through <see cref="DbConnection.CreateCommand"/>; code of ours that asks for a <see cref="SqliteCommand"/> gets a plain one.</summary>
    protected override DbCommand CreateDbCommand() => new PreparedCommand(this);

    /// <summary>The kept command for <paramref name="sql"/>, lent out until <see cref="GiveBack"/>, or a new one.</summary>
    public SqliteCommand Lend(string sql)
    {
        if (kept.Remove(sql, out var command)) return command;
        command = CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>Keeps a lent command for the next run of its text; one lent twice over (a nested run of the same text) is dropped.</summary>
    public void GiveBack(SqliteCommand command)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        if (kept.Count >= MAX_KEPT || !kept.TryAdd(command.CommandText, command)) command.Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var command in kept.Values) command.Dispose();
            kept.Clear();
        }

        base.Dispose(disposing);
    }
}
