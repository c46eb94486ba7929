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

    /// <summary>
    /// 32 bytes every server of the database shares and the database does not hold: they encrypt the portal's
    /// cookie keys where the database keeps them.
    /// </summary>
    byte[] KeyRingSecret { get; }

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
    /// the app shows it at its next check. A plan that does not read is refused with a <see cref="RefusedException"/>.
    /// </summary>
    Task<long> SetPlanAsync(long patientId, string planJson);

    /// <summary>Withdraws the patient's plan; false when there was none.</summary>
    Task<bool> WithdrawPlanAsync(long patientId);

    /// <summary>The education videos the app lists, oldest first.</summary>
    Task<IReadOnlyList<VideoInfo>> VideosAsync();

    /// <summary>Lists a video kept at a web address; refused with a <see cref="RefusedException"/> as the admin command refuses it.</summary>
    Task<long> AddVideoLinkAsync(string title, string titleEn, string content, string contentEn, string link, string imageLink);

    /// <summary>Takes a video off the list; refused when there is no such video.</summary>
    Task RemoveVideoAsync(long id);

    /// <summary>The app versions published for the version check.</summary>
    Task<IReadOnlyList<VersionInfo>> VersionsAsync();

    /// <summary>Publishes a version for "android" or "ios"; refused as the admin command refuses it.</summary>
    Task SetVersionAsync(string platform, string version, string link);
}

/// <summary>A request the server does not take; the message says why.</summary>
public sealed class RefusedException(string message) : Exception(message);

public sealed record VideoInfo(long Id, string Title, string TitleEn, string Link, string CreateDate);

public sealed record VersionInfo(string Platform, string Version, string Link);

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
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work);
}
