using System.Globalization;

namespace Lunora.Clinic.Hosting;

/// <summary>
/// A LIMIT clause with its number written into the SQL text. SQLite plans a statement around the value bound to its
/// LIMIT, so a bound one has the statement compiled again at every run (under load, the parsing threads then queue for
/// SQLite's memory lock); an OFFSET may stay a parameter. Each number is one more kept statement, so only fixed ones.
/// </summary>
public static class SqlLimit
{
    public static string Of(int rows) => "LIMIT " + rows.ToString(CultureInfo.InvariantCulture);
}
