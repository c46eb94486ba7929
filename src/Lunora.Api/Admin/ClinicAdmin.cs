using System.Security.Cryptography;
using Lunora.Api.Operations;
using Lunora.Api.Security;
using Lunora.Api.Storage;
using Lunora.Clinic.Staff;

namespace Lunora.Api.Admin;

/// <summary>
/// What the clinical team does on the server: accounts, action plans, videos, published versions, and
/// the alerts, questions and reset requests the app sends in. The admin commands, the demo seed and the
/// tests all go through here.
/// </summary>
public sealed class ClinicAdmin(
    UserStore users,
    SessionStore sessions,
    PlanStore plans,
    VideoStore videos,
    MediaLibrary media,
    EngagementStore engagements,
    VersionStore versions,
    AlertStore alerts,
    QuestionStore questions,
    PasswordResetStore resets,
    DiaryStore diary,
    Fev1Store fev1,
    PasswordHasher hasher,
    StaffAccounts staff,
    TimeProvider time)
{
    public const int MIN_PASSWORD = 8;
    private const int MAX_USERNAME = 64;

    public async Task<long> AddUserAsync(string username, string password, string nickname = "", string email = "")
    {
        var name = username.Trim();
        if (name.Length is 0 or > MAX_USERNAME || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw new AdminException($"A user name has 1 to {MAX_USERNAME} characters and no spaces: \"{username}\".");
        RequirePassword(password);
        try
        {
            return await users.CreateAsync(name, hasher.Hash(password), nickname.Trim(), email.Trim());
        }
        catch (DuplicateUserException duplicate)
        {
            throw new AdminException(duplicate.Message);
        }
    }

    /// <summary>Sets a new password and ends the user's session, so the old one stops working everywhere.</summary>
    public async Task SetPasswordAsync(string username, string password)
    {
        RequirePassword(password);
        var user = await RequireUserAsync(username);
        await users.SetPasswordHashAsync(user.Id, hasher.Hash(password));
        await sessions.EndAsync(user.Id);
    }

    /// <summary>A disabled user can no longer log in, and the app is told "user is not active" on its next call.</summary>
    public async Task SetActiveAsync(string username, bool active)
    {
        var user = await RequireUserAsync(username);
        await users.SetActiveAsync(user.Id, active);
        sessions.UserChanged(user.Id);
    }

    public async Task SetProfileAsync(string username, ProfileChange change) =>
        await users.UpdateProfileAsync((await RequireUserAsync(username)).Id, change);

    /// <summary>Makes the plan in <paramref name="planJson"/> the user's action plan; returns its id.</summary>
    public async Task<long> SetPlanAsync(string username, string planJson)
    {
        var user = await RequireUserAsync(username);
        return await plans.SetAsync(user.Id, PlanFile.Normalize(planJson));
    }

    /// <summary>Withdraws the user's plan: the app then shows that there is none.</summary>
    public async Task<bool> WithdrawPlanAsync(string username) =>
        await plans.WithdrawAsync((await RequireUserAsync(username)).Id);

    /// <summary>The user's current plan, or none.</summary>
    public async Task<PlanRow?> CurrentPlanAsync(string username) =>
        await plans.CurrentAsync((await RequireUserAsync(username)).Id);

    /// <summary>Whether the user ever had a plan, even one withdrawn since.</summary>
    public async Task<bool> EverHadPlanAsync(string username) =>
        await plans.EverHadPlanAsync((await RequireUserAsync(username)).Id);

    /// <summary>Publishes a video found at a web address (and its thumbnail, when given).</summary>
    public async Task<long> AddVideoAsync(string title, string titleEn, string content, string contentEn, string link, string imageLink = "")
    {
        RequireWebAddress("video link", link);
        if (imageLink.Length > 0) RequireWebAddress("thumbnail link", imageLink);
        return await AddVideoRowAsync(title, titleEn, content, contentEn, link, imageLink);
    }

    /// <summary>
    /// Publishes a video file (and a thumbnail picture, when given) that this server serves itself, each checked for
    /// what it holds; <paramref name="videoName"/> and <paramref name="thumbnailName"/> name files uploaded under
    /// names of their own.
    /// </summary>
    public async Task<long> AddVideoFileAsync(string title, string titleEn, string content, string contentEn, string videoFile, string thumbnailFile = "",
        string? videoName = null, string? thumbnailName = null)
    {
        RequireTitle(title, titleEn);
        try
        {
            var links = await media.PublishAllAsync(thumbnailFile.Length > 0
                ? [new MediaFile(videoFile, MediaKind.Video, videoName), new MediaFile(thumbnailFile, MediaKind.Picture, thumbnailName)]
                : [new MediaFile(videoFile, MediaKind.Video, videoName)]);
            return await AddVideoRowAsync(title, titleEn, content, contentEn, links[0], links.Count > 1 ? links[1] : "");
        }
        catch (Exception error) when (error is MediaException or IOException or UnauthorizedAccessException)
        {
            throw new AdminException($"Cannot publish the video: {error.Message}");
        }
    }

    public Task<IReadOnlyList<VideoRow>> VideosAsync() => videos.AllAsync();

    /// <summary>Takes a video off the list; its files stay in the media folder.</summary>
    public async Task RemoveVideoAsync(long id)
    {
        if (!await videos.RemoveAsync(id)) throw new AdminException($"There is no video {id}.");
    }

    /// <summary>Moves a video one place earlier or later in the app's list.</summary>
    public async Task MoveVideoAsync(long id, bool later)
    {
        if (!await videos.MoveAsync(id, later)) throw new AdminException($"Video {id} cannot move {(later ? "down" : "up")}.");
    }

    /// <summary>The latest videos watched and games completed, of one user or of everyone.</summary>
    public async Task<IReadOnlyList<EngagementRow>> EngagementAsync(string? username, int limit)
    {
        var userId = username == null ? (long?)null : (await RequireUserAsync(username)).Id;
        return await engagements.ListAsync(userId, limit);
    }

    private static void RequireTitle(string title, string titleEn)
    {
        // The app lists each video under its title in the language it shows.
        if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(titleEn))
            throw new AdminException("A video needs its title in both languages: --title in Chinese and --title-en in English.");
    }

    private async Task<long> AddVideoRowAsync(string title, string titleEn, string content, string contentEn, string link, string imageLink)
    {
        RequireTitle(title, titleEn);
        return await videos.AddAsync(new VideoRow
        {
            Title = title.Trim(),
            TitleEn = titleEn.Trim(),
            Content = content.Trim(),
            ContentEn = contentEn.Trim(),
            Link = link.Trim(),
            ImgLink = imageLink.Trim(),
            CreateDate = LocalTime.Format(time.GetLocalNow()),
        });
    }

    public async Task SetVersionAsync(string platform, string version, string link)
    {
        var name = platform.Trim().ToLowerInvariant();
        if (name is not (VersionOperations.ANDROID or VersionOperations.IOS))
            throw new AdminException($"The platform is \"android\" or \"ios\", not \"{platform}\".");
        if (!version.Any(char.IsAsciiDigit)) throw new AdminException($"\"{version}\" is not a version number such as 1.4.");
        RequireWebAddress("store link", link);
        await versions.SetAsync(name, version.Trim(), link.Trim());
    }

    public Task<IReadOnlyList<AlertRow>> AlertsAsync(bool includeProcessed) => alerts.ListAsync(includeProcessed);

    public async Task MarkAlertProcessedAsync(long id)
    {
        if (!await alerts.MarkProcessedAsync(id)) throw new AdminException($"There is no alert {id}.");
    }

    public Task<IReadOnlyList<QuestionRow>> QuestionsAsync() => questions.ListAsync();

    public Task<IReadOnlyList<PasswordResetRow>> ResetRequestsAsync(bool includeHandled) => resets.ListAsync(includeHandled);

    /// <summary>Marks a reset request handled without a change to the account (answered another way).</summary>
    public async Task MarkResetHandledAsync(long id, string handledBy = PlanStore.ADMIN_COMMAND)
    {
        if (!await resets.MarkHandledAsync(id, handledBy, PasswordResetStore.CLOSED)) throw new AdminException($"There is no open reset request {id}.");
    }

    /// <summary>
    /// Answers a reset request with a one-time password for the account it names, returned to be given to the
    /// patient: the account's session ends, and its next login asks for a new password before anything else.
    /// </summary>
    public async Task<string> SetOneTimePasswordAsync(long requestId, string handledBy)
    {
        var request = await resets.OpenAsync(requestId) ?? throw new AdminException($"There is no open reset request {requestId}.");
        if (request.UserId is not { } userId) throw new AdminException($"No account is named \"{request.Username}\"; close the request instead.");
        var password = RandomNumberGenerator.GetString(ONE_TIME_ALPHABET, ONE_TIME_LENGTH);
        await users.SetPasswordHashAsync(userId, hasher.Hash(password), oneTime: true);
        await sessions.EndAsync(userId);
        await resets.MarkHandledAsync(requestId, handledBy, PasswordResetStore.ONE_TIME_PASSWORD);
        return password;
    }

    /// <summary>Read out over the phone: lower-case letters and digits, none that look alike (l and 1, o and 0).</summary>
    private const string ONE_TIME_ALPHABET = "abcdefghijkmnpqrstuvwxyz23456789";

    public const int ONE_TIME_LENGTH = 10;

    public Task<UserRow?> FindUserAsync(string username) => users.FindByNameAsync(username);

    /// <summary>A clinic portal account; <paramref name="mustChangePassword"/> makes the password a one-time one.</summary>
    public Task<long> AddStaffAsync(string name, string password, string role, bool mustChangePassword = false) =>
        Staffed(() => staff.AddAsync(name, password, role, mustChangePassword));

    public Task<IReadOnlyList<StaffRow>> StaffAsync() => staff.ListAsync();

    public Task SetStaffActiveAsync(string name, bool active) =>
        Staffed(async () =>
        {
            await staff.SetActiveAsync(await staff.RequireAsync(name), active);
            return true;
        });

    public Task<StaffRow?> FindStaffAsync(string name) => Staffed(async () => (StaffRow?)await staff.RequireAsync(name), orNone: true);

    /// <summary>The staff accounts' refusals as the admin commands report them.</summary>
    private static async Task<T> Staffed<T>(Func<Task<T>> work, bool orNone = false)
    {
        try
        {
            return await work();
        }
        catch (StaffAccountException refused)
        {
            if (orNone) return default!;
            throw new AdminException(refused.Message);
        }
    }

    /// <summary>The user's latest diary days and FEV1 readings by date (at most <paramref name="count"/> of each), newest first.</summary>
    public async Task<(IReadOnlyList<DiaryDay> Days, IReadOnlyList<Fev1Reading> Readings)> RecordsAsync(string username, int count)
    {
        var user = await RequireUserAsync(username);
        var days = await All((limit, offset) => diary.PageAsync(user.Id, limit, offset));
        var readings = await All((limit, offset) => fev1.PageAsync(user.Id, limit, offset));
        return (days.OrderByDescending(d => (d.Year, d.Month, d.Day)).Take(count).ToList(),
            readings.OrderByDescending(r => r.CreateDate, StringComparer.Ordinal).Take(count).ToList());
    }

    /// <summary>Every row of a user's records, page by page (a user has a few thousand at the most).</summary>
    private static async Task<List<T>> All<T>(Func<int, long, Task<RecordPage<T>>> page)
    {
        const int size = 1000;
        var rows = new List<T>();
        for (long offset = 0; ; offset += size)
        {
            var next = await page(size, offset);
            rows.AddRange(next.Items);
            if (next.Items.Count < size) return rows;
        }
    }

    private async Task<UserRow> RequireUserAsync(string username) =>
        await users.FindByNameAsync(username) ?? throw new AdminException($"There is no user named \"{username}\".");

    private static void RequirePassword(string password)
    {
        if (password.Length < MIN_PASSWORD) throw new AdminException($"A password has at least {MIN_PASSWORD} characters.");
    }

    private static void RequireWebAddress(string what, string address)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new AdminException($"The {what} must be an http or https address: \"{address}\".");
    }
}
