using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Lunora.Api.Storage;

/// <summary>
/// The command Dapper gets from a <see cref="PreparedSqliteConnection"/>: it gathers the text, transaction and
/// parameters Dapper sets, and runs them on the connection's kept command for that text. The kept command is
/// lent to it until it is disposed, which is after Dapper has read and closed any reader it returned.
/// </summary>
internal sealed class PreparedCommand(PreparedSqliteConnection connection) : DbCommand
{
    private sealed class ParameterList : SqliteParameterCollection;

    private readonly ParameterList parameters = new();
    private SqliteCommand? lent;

    [AllowNull]
    public override string CommandText { get; set; } = "";

    public override int CommandTimeout { get; set; } = connection.DefaultTimeout;

    public override CommandType CommandType { get; set; } = CommandType.Text;

    public override bool DesignTimeVisible { get; set; }

    public override UpdateRowSource UpdatedRowSource { get; set; }

    protected override DbConnection? DbConnection
    {
        get => connection;
        set => throw new NotSupportedException("A prepared command stays on its connection.");
    }

    protected override DbParameterCollection DbParameterCollection => parameters;

    protected override DbTransaction? DbTransaction { get; set; }

    public override void Cancel() => lent?.Cancel();

    public override void Prepare()
    {
        // The kept command prepares its statements at its first run.
    }

    protected override DbParameter CreateDbParameter() => new SqliteParameter();

    protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => Ready().ExecuteReader(behavior);

    public override int ExecuteNonQuery() => Ready().ExecuteNonQuery();

    public override object? ExecuteScalar() => Ready().ExecuteScalar();

    /// <summary>The kept command for the current text, with this command's transaction, time-out and parameters.</summary>
    private SqliteCommand Ready()
    {
        if (lent != null && lent.CommandText != CommandText)
        {
            connection.GiveBack(lent);
            lent = null;
        }

        lent ??= connection.Lend(CommandText);
        lent.CommandType = CommandType;
        lent.CommandTimeout = CommandTimeout;
        lent.Transaction = (SqliteTransaction?)DbTransaction;
        lent.Parameters.Clear();
        foreach (SqliteParameter parameter in parameters) lent.Parameters.Add(parameter);
        return lent;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && lent != null)
        {
            connection.GiveBack(lent);
            lent = null;
        }

        base.Dispose(disposing);
    }
}
