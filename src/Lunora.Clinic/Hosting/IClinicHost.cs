using System.Data.Common;

namespace Lunora.Clinic.Hosting;

/// <summary>
/// What the portal takes from the server it is mounted in: the server's database, its password hashing and its
/// login attempt limits. The server implements it; the portal never names the server's own types, so the server
/// can reference the portal to mount it.
/// </summary>
public interface IClinicHost
{
    IClinicDatabase Database { get; }

    /// <summary>A password hashed the way patients' passwords are.</summary>
    string HashPassword(string password);

    /// <summary>True when the password matches the stored hash; an unknown account (no hash) costs the same time.</summary>
    bool VerifyPassword(string password, string? storedHash);

    /// <summary>
    /// Counts a sign-in attempt from <paramref name="address"/> for <paramref name="account"/> under the limits the
    /// patients' logins have; when a limit is reached, how long to wait instead.
    /// </summary>
    Task<TimeSpan?> CountSignInAsync(string address, string account);

    /// <summary>Counts a wrong password (or a wrong code) for the account from the address.</summary>
    Task CountSignInFailureAsync(string address, string account);

    /// <summary>
    /// Makes <paramref name="planJson"/> the patient's action plan, checked as the admin command checks a plan file;
    /// the app shows it at its next check. A plan that does not read is refused with a <see cref="PlanRefusedException"/>.
    /// </summary>
    Task<long> SetPlanAsync(long patientId, string planJson);

    /// <summary>Withdraws the patient's plan; false when there was none.</summary>
    Task<bool> WithdrawPlanAsync(long patientId);
}

/// <summary>A plan the server does not take; the message says why.</summary>
public sealed class PlanRefusedException(string message) : Exception(message);

/// <summary>
/// The server's database as the portal uses it: reads on a connection of their own, single statements as writes
/// (committed when they answer), and transactions. The SQL is the same for SQLite and PostgreSQL.
/// </summary>
public interface IClinicDatabase
{
    bool IsPostgres { get; }

    Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work);

    Task<int> ExecuteAsync(string sql, object? args = null);

    Task<T?> ExecuteScalarAsync<T>(string sql, object? args = null);

    /// <summary>Runs <paramref name="work"/> in one transaction; every command must be given it.</summary>
    Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work);
}
