using System.Net;
using Lunora.Api.Storage;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Tests;

/// <summary>Videos and published versions from the admins' page, checked as the admin commands check them.</summary>
public sealed class ContentPageTests(PortalFixture server)
{
    [Fact]
    public async Task An_admin_lists_and_removes_a_video_and_publishes_a_version_and_bad_addresses_are_refused()
    {
        using var admin = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.ADMIN));
        const string page = "/clinic/admin/content";
        var title = "Peak flow " + Guid.NewGuid().ToString("N")[..6];

        using var refused = await admin.PostFormAsync(page, page + "?handler=AddVideo", new() { ["titleEn"] = title, ["link"] = "javascript:alert(1)" });
        Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        Assert.Contains(ClinicTexts.Chinese["notSaved"], await refused.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.DoesNotContain(await server.Get<VideoStore>().AllAsync(), v => v.TitleEn == title);

        using var added = await admin.PostFormAsync(page, page + "?handler=AddVideo", new() { ["titleEn"] = title, ["title"] = "最高呼氣流速", ["link"] = "https://videos.example.org/peak.mp4" });
        Assert.Equal(HttpStatusCode.Redirect, added.StatusCode);
        var video = Assert.Single(await server.Get<VideoStore>().AllAsync(), v => v.TitleEn == title);
        Assert.Contains(title, (await admin.PageAsync(page)).Html);

        using var removed = await admin.PostFormAsync(page, page + "?handler=RemoveVideo", new() { ["id"] = video.Id.ToString() });
        Assert.Equal(HttpStatusCode.Redirect, removed.StatusCode);
        Assert.DoesNotContain(await server.Get<VideoStore>().AllAsync(), v => v.Id == video.Id);

        using var version = await admin.PostFormAsync(page, page + "?handler=Version", new() { ["platform"] = "ios", ["version"] = "2.0", ["link"] = "https://apps.example.org/lunora/ios" });
        Assert.Equal(HttpStatusCode.Redirect, version.StatusCode);
        Assert.Contains(await server.Get<VersionStore>().AllAsync(), v => v.Platform == "ios" && v.Version == "2.0");
    }
}
