/*
 * Manages the videos and app versions through IClinicHost, which does the storing. Handlers that
 * change something pass ChangeAsync a function that calls the host and returns the audit detail;
 * ChangeAsync runs it, records the detail and redirects. A refusal, whether from the checks here
 * or thrown by the host as RefusedException, goes to RefusedAsync, which redraws the page with the
 * reason and freshly loaded lists.
 */
using System.Globalization;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Admin;

/// <summary>
/// For admins: the education videos the app lists (upload one with its thumbnail, list one kept at a web address,
/// move one up or down, take one off) and the app versions the version check publishes for each platform.
/// </summary>
[RequestSizeLimit(ClinicPortal.MAX_REQUEST_BYTES)]
[RequestFormLimits(MultipartBodyLengthLimit = ClinicPortal.MAX_REQUEST_BYTES)]
public sealed class ContentModel : ClinicPageModel
{
    /// <summary>
    /// 209,715,200 bytes; the refusal text divides by 1024 twice and so says 200. A file of exactly
    /// this size is accepted.
    /// </summary>
    public const long MAX_VIDEO_BYTES = 200L * 1024 * 1024;
    public const long MAX_THUMBNAIL_BYTES = 2L * 1024 * 1024;

    public const int MAX_TITLE = 200;
    public const int MAX_DESCRIPTION = 1000;

    public IReadOnlyList<VideoInfo> Videos { get; private set; } = [];

    public IReadOnlyList<VersionInfo> Versions { get; private set; } = [];

    public string? Error { get; private set; }

    public async Task OnGetAsync() => await LoadAsync();

    /// <summary>A video file and its thumbnail, kept by this server and served from its media folder.</summary>
    public async Task<IActionResult> OnPostUploadVideoAsync(string? title, string? titleEn, string? content, string? contentEn, IFormFile? video, IFormFile? thumbnail)
    {
        // The arms are tried from the top and the first match wins: missing files, then sizes,
        // then texts, so one reason is shown at a time. An empty file counts as missing. With a
        // video of 201 MB and no thumbnail, the second arm answers, and the size is reported only
        // once a thumbnail is sent.
        var refusal = (video, thumbnail) switch
        {
            (null or { Length: 0 }, _) => T["uploadNoVideo"],
            (_, null or { Length: 0 }) => T["uploadNoThumbnail"],
            ({ Length: > MAX_VIDEO_BYTES }, _) => T.Format("uploadVideoTooLarge", MAX_VIDEO_BYTES / 1024 / 1024),
            (_, { Length: > MAX_THUMBNAIL_BYTES }) => T.Format("uploadThumbnailTooLarge", MAX_THUMBNAIL_BYTES / 1024 / 1024),
            _ => TitlesRefusal(title, titleEn, content, contentEn),
        };
        // Past this point both files are known to be present, which is what the null-forgiving
        // operators below rely on.
        if (refusal != null) return await RefusedAsync(refusal);

        await using var videoStream = video!.OpenReadStream();
        await using var thumbnailStream = thumbnail!.OpenReadStream();
        // Awaited here rather than returned as a task: the streams are disposed when this method
        // ends, and the host must have finished reading them by then.
        return await ChangeAsync(
            async host => "uploaded video " + (await host.AddVideoUploadAsync(
                new VideoTitles(title ?? "", titleEn ?? "", content ?? "", contentEn ?? ""), videoStream, video.FileName, thumbnailStream, thumbnail.FileName)).ToString(CultureInfo.InvariantCulture),
            T["videoUploaded"]);
    }

    public async Task<IActionResult> OnPostAddVideoAsync(string? title, string? titleEn, string? content, string? contentEn, string? link, string? image)
    {
        // Only the texts are checked here; the link and image go to the host, with null turned
        // into an empty string.
        if (TitlesRefusal(title, titleEn, content, contentEn) is { } refusal) return await RefusedAsync(refusal);
        return await ChangeAsync(async host => "added video " + (await host.AddVideoLinkAsync(title ?? "", titleEn ?? "", content ?? "", contentEn ?? "", link ?? "", image ?? "")).ToString(CultureInfo.InvariantCulture),
            T["videoAdded"]);
    }

    public Task<IActionResult> OnPostMoveVideoAsync(long id, bool later) =>
        ChangeAsync(async host =>
        {
            // With later true the video moves towards the end of the list, which the audit detail
            // calls "down".
            await host.MoveVideoAsync(id, later);
            return $"moved video {id.ToString(CultureInfo.InvariantCulture)} {(later ? "down" : "up")}";
        }, T["videoMoved"]);

    public Task<IActionResult> OnPostRemoveVideoAsync(long id) =>
        ChangeAsync(async host =>
        {
            await host.RemoveVideoAsync(id);
            return "removed video " + id.ToString(CultureInfo.InvariantCulture);
        }, T["videoRemoved"]);

    public Task<IActionResult> OnPostVersionAsync(string? platform, string? version, string? link) =>
        ChangeAsync(async host =>
        {
            await host.SetVersionAsync(platform ?? "", version ?? "", link ?? "");
            return $"published version {version?.Trim()} for {platform?.Trim()}";
        }, T["versionPublished"]);

    /// <summary>A thumbnail this server keeps, as the portal shows it; none for one kept elsewhere.</summary>
    public static string? OwnThumbnail(VideoInfo video) => video.ImageLink.StartsWith("media/", StringComparison.Ordinal) ? "/" + video.ImageLink : null;

    private string? TitlesRefusal(string? title, string? titleEn, string? content, string? contentEn)
    {
        // Both titles are required, while descriptions may be empty. Lengths are counted
        // untrimmed, so a title of 200 characters passes and one of 201, even if the last is a
        // space, is refused.
        if (string.IsNullOrWhiteSpace(title) || string.IsNullOrWhiteSpace(titleEn)) return T["videoTitlesMissing"];
        if (title.Length > MAX_TITLE || titleEn.Length > MAX_TITLE) return T.Format("videoTitleTooLong", MAX_TITLE);
        if ((content?.Length ?? 0) > MAX_DESCRIPTION || (contentEn?.Length ?? 0) > MAX_DESCRIPTION) return T.Format("videoDescriptionTooLong", MAX_DESCRIPTION);
        return null;
    }

    /// <summary>Carries out a change and records it; a refusal shows its reason on the page.</summary>
    private async Task<IActionResult> ChangeAsync(Func<IClinicHost, Task<string>> change, string done)
    {
        string detail;
        try
        {
            // The returned text becomes the audit detail, so it can hold what is known only after
            // the change, such as a new video's id.
            detail = await change(Service<IClinicHost>());
        }
        catch (RefusedException refused)
        {
            return await RefusedAsync(refused.Message);
        }

        // Reached only when the change went through, so a refused one leaves no entry in the
        // trail.
        await RecordAsync(AuditActions.CHANGE_CONTENT, detail: detail);
        Message = done;
        // Redirecting keeps a browser reload from posting the change again; Message survives it as
        // temp data.
        return BackHere();
    }

    private async Task<IActionResult> RefusedAsync(string reason)
    {
        // Error is an ordinary property and would be lost in a redirect, so the page is drawn in
        // this same request.
        Error = T["notSaved"] + " " + reason;
        await LoadAsync();
        return Page();
    }

    private async Task LoadAsync()
    {
        var host = Service<IClinicHost>();
        Videos = await host.VideosAsync();
        Versions = await host.VersionsAsync();
    }
}
