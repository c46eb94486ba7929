using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lunora.Api.Storage;

/// <summary>
/// One SQL statement compiled once on the writer's connection and run again and again with new values,
/// through SQLite's own interface: a run makes no command, reader or parameter objects, which on the writer's
/// thread, where every write waits its turn, is worth about a tenth of a write.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly sqlite3_stmt statement;
    private readonly string[] names;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        this.connection = connection;
        var rc = raw.sqlite3_prepare_v3(connection.Handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out statement, out string tail);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        if (!string.IsNullOrWhiteSpace(tail))
        {
            statement.Dispose();
            throw new ArgumentException("A statement run alone holds one SQL statement.", nameof(sql));
        }

        names = Enumerable.Range(1, raw.sqlite3_bind_parameter_count(statement))
            .Select(index => raw.sqlite3_bind_parameter_name(statement, index).utf8_to_string())
            .ToArray();
    }

    /// <summary>Binds each parameter to its value, runs the statement to its end and answers the rows it changed and its first value.</summary>
    public StatementResult Run(IReadOnlyList<StatementValue> values)
    {
        try
        {
            for (var i = 0; i < names.Length; i++) Bind(i + 1, ValueOf(names[i], values));
            var rc = raw.sqlite3_step(statement);
            var first = rc == raw.SQLITE_ROW ? FirstColumn() : null;
            while (rc == raw.SQLITE_ROW) rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            return new StatementResult(raw.sqlite3_stmt_readonly(statement) != 0 ? 0 : raw.sqlite3_changes(connection.Handle), first);
        }
        finally
        {
            // A reset statement holds no lock and no snapshot until its next run.
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private static object? ValueOf(string name, IReadOnlyList<StatementValue> values)
    {
        foreach (var value in values)
        {
            if (value.Name == name) return value.Value;
        }

        throw new InvalidOperationException($"No value is given for the parameter {name}.");
    }

    private void Bind(int index, object? value)
    {
        var rc = value switch
        {
            null or DBNull => raw.sqlite3_bind_null(statement, index),
            string text => raw.sqlite3_bind_text(statement, index, text),
            long number => raw.sqlite3_bind_int64(statement, index, number),
            int number => raw.sqlite3_bind_int64(statement, index, number),
            bool flag => raw.sqlite3_bind_int64(statement, index, flag ? 1 : 0),
            double number => raw.sqlite3_bind_double(statement, index, number),
            byte[] bytes => raw.sqlite3_bind_blob(statement, index, bytes),
            _ => throw new NotSupportedException($"A value of type {value.GetType().Name} cannot be bound to a statement run alone."),
        };
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private object? FirstColumn() => raw.sqlite3_column_type(statement, 0) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(statement, 0),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, 0),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(statement, 0).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(statement, 0).ToArray(),
        _ => null,
    };

    public void Dispose() => statement.Dispose();
}
