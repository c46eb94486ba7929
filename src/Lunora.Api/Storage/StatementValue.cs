using System.Collections.Concurrent;
using System.Reflection;

namespace Lunora.Api.Storage;

/// <summary>The value of one named parameter of a statement (@userId).</summary>
internal readonly record struct StatementValue(string Name, object? Value)
{
    private static readonly ConcurrentDictionary<Type, (PropertyInfo Property, string Name)[]> PROPERTIES = new();

    /// <summary>
    /// The values of the public properties of an object such as <c>new { userId, day.Year }</c>, named as Dapper
    /// names them (@userId, @Year). Read before a write is queued, so the writer's thread only binds them.
    /// </summary>
    public static StatementValue[] Of(object? args)
    {
        if (args == null) return [];
        var properties = PROPERTIES.GetOrAdd(args.GetType(), type => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(property => property.CanRead && property.GetIndexParameters().Length == 0)
            .Select(property => (property, "@" + property.Name))
            .ToArray());
        var values = new StatementValue[properties.Length];
        for (var i = 0; i < properties.Length; i++) values[i] = new StatementValue(properties[i].Name, properties[i].Property.GetValue(args));
        return values;
    }
}
