/*
 * Adapts the server's stores, limits and admin code to the two interfaces the clinic portal is
 * written against, IClinicHost and IClinicDatabase; one object serves as both. Portal calls go
 * either straight to a store or through ClinicAdmin, and the latter's AdminException is turned
 * into the portal's RefusedException on the way out. A sign-in takes two steps: CountSignInAsync
 * before the password is checked, and CountSignInFailureAsync when it proves wrong.
 */
using System.Data.Common;
using Lunora.Api.Admin;
using Lunora.Api.Security;
using Lunora.Api.Storage;
using Lunora.Clinic.Hosting;

namespace Lunora.Api;

/// <summary>
/// What the clinic portal takes from this server: its database, its password hashing, its login limits counted
/// under kinds of their own (so staff sign-ins and patients' logins never use up each other's allowance), and its
/// action plans, videos and published versions, checked as the admin commands check them.
/// </summary>
public sealed class ClinicPortalHost(
    Database database, PasswordHasher hasher, AttemptLimits limits, AttemptStore attempts, PlanStore plans, VersionStore versions, IServiceProvider services)
    : IClinicHost, IClinicDatabase
{
    public const string STAFF_LOGIN = "staff-login";
    /// <summary>
    /// Both failure limits below carry this kind, and CountSignInFailureAsync records under it, so
    /// the three must keep using the same value.
    /// </summary>
    public const string STAFF_LOGIN_FAILURE = "staff-login-failure";

    /// <summary>
    /// The copies differ from the patients' limits only in their kind, so changing a configured
    /// login limit changes the staff's as well.
    /// </summary>
    private readonly AttemptLimit byAddress = limits.LoginByAddress with { Kind = STAFF_LOGIN };
    private readonly AttemptLimit failuresByAccountAndAddress = limits.LoginFailuresByAccountAndAddress with { Kind = STAFF_LOGIN_FAILURE };
    private readonly AttemptLimit failuresByAccount = limits.LoginFailuresByAccount with { Kind = STAFF_LOGIN_FAILURE };

    public IClinicDatabase Database => this;

    /// <summary>Derived from the login signing key, which every server of a database is given and the database never holds.</summary>
    public byte[] KeyRingSecret => keyRingSecret.Value;

    /// <summary>
    /// Lazy because RequireSigningKey throws when no key is set, and the admin commands must be
    /// able to build this class without one. The derivation is deterministic: the same signing key
    /// and info text give the same 32 bytes on every server, and changing either gives a different
    /// secret.
    /// </summary>
    private readonly Lazy<byte[]> keyRingSecret = new(() => System.Security.Cryptography.HKDF.DeriveKey(
        System.Security.Cryptography.HashAlgorithmName.SHA256, services.GetRequiredService<ApiSettings>().RequireSigningKey(), 32,
        info: System.Text.Encoding.UTF8.GetBytes("Lunora clinic portal key ring")));

    public string HashPassword(string password) => hasher.Hash(password);

    public bool VerifyPassword(string password, string? storedHash) => hasher.Verify(password, storedHash);

    /// <summary>
    /// Returns null when the sign-in may go on, or how long to wait when a limit refuses it. A
    /// refusal that carries no waiting time is not caught and reaches the caller as an ApiProblem.
    /// </summary>
    public async Task<TimeSpan?> CountSignInAsync(string address, string account)
    {
        try
        {
            // The limit by address has no account in it, so the account is passed as empty text
            // and attempts on different accounts from one address count together.
            await limits.CountAsync(byAddress, address, "");
            await limits.RequireAsync(failuresByAccountAndAddress, address, account);
            await limits.RequireAsync(failuresByAccount, address, account);
            return null;
        }
        catch (ApiProblem refused) when (refused.RetryAfter is { } wait)
        {
            return wait;
        }
    }

    public Task CountSignInFailureAsync(string address, string account) => attempts.AddAsync(STAFF_LOGIN_FAILURE, address, account);

    public async Task<long> SetPlanAsync(long patientId, string planJson, string writtenBy)
    {
        // The plan is checked before the store is touched, and it is the normalized text that is
        // stored, not the text that was passed in.
        var plan = CheckPlan(planJson);
        return await plans.SetAsync(patientId, plan, writtenBy);
    }

    /// <summary>
    /// Does its own translation of the exception because Refusing takes only asynchronous work.
    /// </summary>
    public string CheckPlan(string planJson)
    {
        try
        {
            return PlanFile.Normalize(planJson);
        }
        catch (AdminException refused)
        {
            throw new RefusedException(refused.Message);
        }
    }

    /// <summary>
    /// The last value is true for a version that has not been withdrawn.
    /// </summary>
    public async Task<IReadOnlyList<PlanVersion>> PlanVersionsAsync(long patientId) =>
        [.. (await plans.VersionsAsync(patientId)).Select(p => new PlanVersion(p.Id, p.Plan, p.EditDate, p.WrittenBy, p.WithdrawnAt == null))];

    public Task<bool> WithdrawPlanAsync(long patientId) => plans.WithdrawAsync(patientId);

    /// <summary>The admin commands' code, which itself reaches the portal's staff accounts, so it is found when first used.</summary>
    private ClinicAdmin Admin => services.GetRequiredService<ClinicAdmin>();

    public async Task<IReadOnlyList<VideoInfo>> VideosAsync() =>
        [.. (await Admin.VideosAsync()).Select(v => new VideoInfo(v.Id, v.Title, v.TitleEn, v.Link, v.ImgLink, v.CreateDate))];

    public Task<long> AddVideoLinkAsync(string title, string titleEn, string content, string contentEn, string link, string imageLink) =>
        Refusing(() => Admin.AddVideoAsync(title, titleEn, content, contentEn, link, imageLink));

    /// <summary>
    /// Both streams are first received into files, which ClinicAdmin then takes with the names they
    /// were uploaded under. The received files are deleted whether the video is added or not.
    /// </summary>
    public async Task<long> AddVideoUploadAsync(VideoTitles titles, Stream video, string videoName, Stream thumbnail, string thumbnailName)
    {
        var media = services.GetRequiredService<MediaLibrary>();
        string? videoFile = null, thumbnailFile = null;
        try
        {
            videoFile = await media.ReceiveAsync(video);
            thumbnailFile = await media.ReceiveAsync(thumbnail);
            // The await matters: returning the task itself would run the finally block at once and
            // delete the files while they are still being used.
            return await Refusing(() => Admin.AddVideoFileAsync(titles.Title, titles.TitleEn, titles.Content, titles.ContentEn, videoFile, thumbnailFile, videoName, thumbnailName));
        }
        finally
        {
            // A null name means that file was never received: if the thumbnail fails to arrive,
            // only the video is deleted. File.Delete accepts a file that is already gone.
            if (videoFile != null) File.Delete(videoFile);
            if (thumbnailFile != null) File.Delete(thumbnailFile);
        }
    }

    /// <summary>
    /// The value true is only there because Refusing needs a result; the caller sees a plain Task.
    /// </summary>
    public Task MoveVideoAsync(long id, bool later) => Refusing(async () =>
    {
        await Admin.MoveVideoAsync(id, later);
        return true;
    });

    public Task RemoveVideoAsync(long id) => Refusing(async () =>
    {
        await Admin.RemoveVideoAsync(id);
        return true;
    });

    public async Task<IReadOnlyList<VersionInfo>> VersionsAsync() => [.. (await versions.AllAsync()).Select(v => new VersionInfo(v.Platform, v.Version, v.Link))];

    public Task SetVersionAsync(string platform, string version, string link) => Refusing(async () =>
    {
        await Admin.SetVersionAsync(platform, version, link);
        return true;
    });

    /// <summary>
    /// Hands the requests over in the opposite order to the one ClinicAdmin lists them in.
    /// </summary>
    public async Task<IReadOnlyList<ResetRequest>> ResetRequestsAsync(bool includeHandled) =>
        [.. (await Admin.ResetRequestsAsync(includeHandled)).Reverse().Select(r => new ResetRequest(
            r.Id, r.Username, r.Email, r.UserId, r.AccountEmail, r.CreatedAt, r.HandledAt, r.HandledBy, r.Outcome))];

    public Task<string> SetOneTimePasswordAsync(long requestId, string staffName) => Refusing(() => Admin.SetOneTimePasswordAsync(requestId, staffName));

    public Task CloseResetRequestAsync(long requestId, string staffName) => Refusing(async () =>
    {
        await Admin.MarkResetHandledAsync(requestId, staffName);
        return true;
    });

    /// <summary>
    /// Runs admin work and passes on its refusal with the same message, under the exception type
    /// the portal knows. The work is awaited inside the try, since a task returned unawaited would
    /// fail outside the catch. Other exceptions pass through untouched.
    /// </summary>
    private static async Task<T> Refusing<T>(Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (AdminException refused)
        {
            throw new RefusedException(refused.Message);
        }
    }

    /// <summary>
    /// These members are implemented explicitly, so they are reached only through IClinicDatabase,
    /// as the Database property hands it out.
    /// </summary>
    bool IClinicDatabase.IsPostgres => database.Kind == DatabaseKind.Postgres;

    Task<T> IClinicDatabase.ReadAsync<T>(Func<DbConnection, Task<T>> work) => database.ReadAsync(work);

    Task<int> IClinicDatabase.ExecuteAsync(string sql, object? args) => database.ExecuteAsync(sql, args);

    /// <summary>
    /// The default constraint makes T? mean "T or its default" as in the interface; without it the
    /// compiler would read T? as Nullable&lt;T&gt; and find no member to match.
    /// </summary>
    Task<T?> IClinicDatabase.ExecuteScalarAsync<T>(string sql, object? args) where T : default => database.ExecuteScalarAsync<T>(sql, args);

    Task<T> IClinicDatabase.WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) => database.WriteAsync(work);
}
