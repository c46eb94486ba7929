using System.Globalization;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Admin;

/// <summary>For admins: the education videos the app lists (add one kept at a web address, take one off) and the app versions published.</summary>
public sealed class ContentModel : ClinicPageModel
{
    public IReadOnlyList<VideoInfo> Videos { get; private set; } = [];

    public IReadOnlyList<VersionInfo> Versions { get; private set; } = [];

    public string? Error { get; private set; }

    public async Task OnGetAsync() => await LoadAsync();

    public Task<IActionResult> OnPostAddVideoAsync(string? title, string? titleEn, string? content, string? contentEn, string? link, string? image) =>
        ChangeAsync(async host => "added video " + (await host.AddVideoLinkAsync(title ?? "", titleEn ?? "", content ?? "", contentEn ?? "", link ?? "", image ?? "")).ToString(CultureInfo.InvariantCulture),
            T["videoAdded"]);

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

    /// <summary>Carries out a change and records it; a refusal shows its reason on the page.</summary>
    private async Task<IActionResult> ChangeAsync(Func<IClinicHost, Task<string>> change, string done)
    {
        string detail;
        try
        {
            detail = await change(Service<IClinicHost>());
        }
        catch (RefusedException refused)
        {
            Error = T["notSaved"] + " " + refused.Message;
            await LoadAsync();
            return Page();
        }

        await RecordAsync(AuditActions.CHANGE_CONTENT, detail: detail);
        Message = done;
        return BackHere();
    }

    private async Task LoadAsync()
    {
        var host = Service<IClinicHost>();
        Videos = await host.VideosAsync();
        Versions = await host.VersionsAsync();
    }
}
