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
    /// Makes <paramref name="planJson"/> the patient's action plan, a new version written by <paramref name="writtenBy"/>,
    /// checked as the admin command checks a plan file; the app shows it at its next check. A plan that does not read
    /// is refused with a <see cref="RefusedException"/>.
    /// </summary>
    Task<long> SetPlanAsync(long patientId, string planJson, string writtenBy);

    /// <summary>The plan as the server would store it, checked as the admin command checks a plan file; refused with a <see cref="RefusedException"/>.</summary>
    string CheckPlan(string planJson);

    /// <summary>Every version of the patient's plan, the newest first.</summary>
    Task<IReadOnlyList<PlanVersion>> PlanVersionsAsync(long patientId);

    /// <summary>Withdraws the patient's plan; false when there was none.</summary>
    Task<bool> WithdrawPlanAsync(long patientId);

    /// <summary>The education videos in the order the app lists them.</summary>
    Task<IReadOnlyList<VideoInfo>> VideosAsync();

    /// <summary>Lists a video kept at a web address; refused with a <see cref="RefusedException"/> as the admin command refuses it.</summary>
    Task<long> AddVideoLinkAsync(string title, string titleEn, string content, string contentEn, string link, string imageLink);

    /// <summary>
    /// Publishes an uploaded video and its thumbnail from this server's media folder, each taken for what its content
    /// is (the names only name the files); refused with a <see cref="RefusedException"/> that says why.
    /// </summary>
    Task<long> AddVideoUploadAsync(VideoTitles titles, Stream video, string videoName, Stream thumbnail, string thumbnailName);

    /// <summary>Moves a video one place earlier (or <paramref name="later"/>) in the app's list; refused at either end.</summary>
    Task MoveVideoAsync(long id, bool later);

    /// <summary>Takes a video off the list; refused when there is no such video.</summary>
    Task RemoveVideoAsync(long id);

    /// <summary>The app versions published for the version check.</summary>
    Task<IReadOnlyList<VersionInfo>> VersionsAsync();

    /// <summary>Publishes a version for "android" or "ios"; refused as the admin command refuses it.</summary>
    Task SetVersionAsync(string platform, string version, string link);

    /// <summary>The patients' forgot-password requests, the newest first; the handled ones too when asked.</summary>
    Task<IReadOnlyList<ResetRequest>> ResetRequestsAsync(bool includeHandled);

    /// <summary>
    /// Answers an open request with a one-time password for its account, returned to be given to the patient; the
    /// app asks for a new password at the next login. Refused when the request is not open or names no account.
    /// </summary>
    Task<string> SetOneTimePasswordAsync(long requestId, string staffName);

    /// <summary>Closes an open request without changing the account; refused when it is not open.</summary>
    Task CloseResetRequestAsync(long requestId, string staffName);
}

/// <summary>A request the server does not take; the message says why.</summary>
public sealed class RefusedException(string message) : Exception(message);

public sealed record VideoInfo(long Id, string Title, string TitleEn, string Link, string ImageLink, string CreateDate);

/// <summary>A video's titles and descriptions in both languages.</summary>
public sealed record VideoTitles(string Title, string TitleEn, string Content, string ContentEn);

/// <summary>One version of a patient's plan: its plan file, when and by whom it was written, and whether the app shows it.</summary>
public sealed record PlanVersion(long Id, string Plan, string EditDate, string WrittenBy, bool InForce);

/// <summary>
/// A patient's forgot-password request: the name and e-mail typed in the app, the account's own e-mail when the
/// name is an account's, and how it was handled.
/// </summary>
public sealed record ResetRequest(
    long Id, string Username, string Email, long? PatientId, string AccountEmail, long CreatedAt, long? HandledAt, string? HandledBy, string? Outcome)
{
    /// <summary>The e-mail typed is the account's (letter case aside).</summary>
    public bool EmailMatches => PatientId != null && string.Equals(Email.Trim(), AccountEmail.Trim(), StringComparison.OrdinalIgnoreCase);
}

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
