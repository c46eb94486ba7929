using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Lunora.Api.Storage;

/// <summary>
/// A statement's SQLite parameters taken from the public properties of an object such as
/// <c>new { userId, day.Year }</c>, named as Dapper names them (@userId, @Year); a null is SQL NULL. They are
/// made before the statement is queued, so the writer's thread only binds them.
/// </summary>
internal static class StatementParameters
{
    private static readonly ConcurrentDictionary<Type, (PropertyInfo Property, string Name)[]> PROPERTIES = new();

    public static SqliteParameter[] Of(object? args)
    {
        if (args == null) return [];
        var properties = PROPERTIES.GetOrAdd(args.GetType(), type => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(property => property.CanRead && property.GetIndexParameters().Length == 0)
            .Select(property => (property, "@" + property.Name))
            .ToArray());
        var parameters = new SqliteParameter[properties.Length];
        for (var i = 0; i < properties.Length; i++)
            parameters[i] = new SqliteParameter(properties[i].Name, properties[i].Property.GetValue(args) ?? DBNull.Value);
        return parameters;
    }
}
