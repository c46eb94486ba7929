/*
 * Checks the admin content page's video upload in Chromium against what the app's own video
 * controller then lists from the same server. FetchedTitles is the link between the two: it makes
 * the app fetch again and returns the titles in the app's order, so a change on the page shows up
 * only after another call. The refusals are checked in VideoStore instead, where nothing may have
 * been added. Titles end in random hex digits because other tests add videos to the shared server.
 */
using Lunora.Api.Storage;
using Lunora.Api.Tests.App;
using Lunora.App.Education;
using Lunora.Clinic.Staff;
using Lunora.Clinic.Web;
using Microsoft.Playwright;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Clinic.Tests.Browser;

/// <summary>Education videos uploaded and ordered by an admin in Chromium, as the app's video page lists them at its next fetch; a nurse has no way in.</summary>
[Collection("app")]
public sealed class VideoBrowserTests(PortalFixture server, Chromium chromium) : IClassFixture<Chromium>
{
    private string Origin => server.Origin();

    /// <summary>
    /// The samples lie beside the test assembly, so the path doesn't depend on the directory the
    /// tests are started from.
    /// </summary>
    private static string DemoFile(string name) => Path.Combine(AppContext.BaseDirectory, "demo-videos", name);

    /// <summary>The app's video page, its list fetched again, and the titles it lists in order.</summary>
    private static List<string> FetchedTitles(AppSession app)
    {
        var videos = app.Set.Video;
        videos.GetVideoFromServer();
        // The fetch completes only while the host is stepped, so the records are read after the
        // flag clears. Read at once, they would still be those of the fetch before.
        app.Host.StepUntil(() => !videos.isFetchingVideos, timeoutSeconds: 30);
        return [.. videos.videoRecords.Select(v => v.title_en)];
    }

    [Fact]
    public async Task An_admin_uploads_a_small_video_and_moves_it_first_and_the_app_lists_it_so_at_its_next_fetch()
    {
        var titleEn = "Peak flow " + Guid.NewGuid().ToString("N")[..6];
        // Puts at least one video ahead of the upload, so that moving it to the top has something
        // to pass.
        await server.Admin.AddVideoAsync("較早的影片", "An earlier video", "", "", "https://videos.example.org/earlier.mp4");
        using var app = new AppSession(server);
        // The app is not logged in for this test; the video list is fetched without a patient's
        // session.
        app.Set.Main.ChangeState(State.Video);
        Assert.DoesNotContain(titleEn, FetchedTitles(app));

        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync(StaffRoles.ADMIN));
        await page.GotoAsync(Origin + "/clinic/admin/content");
        await page.FillAsync("#u-title", "最高呼氣流速");
        await page.FillAsync("#u-title-en", titleEn);
        // The file's name says nothing of what it is; its content does.
        await page.SetInputFilesAsync("#u-video", new FilePayload { Name = "lesson.bin", MimeType = "application/octet-stream", Buffer = await File.ReadAllBytesAsync(DemoFile("inhaler-spacer.mp4"), TestContext.Current.CancellationToken) });
        await page.SetInputFilesAsync("#u-thumbnail", DemoFile("inhaler-spacer.png"));
        await page.ClickAsync("form[action*='handler=UploadVideo'] button");

        Assert.Contains(ClinicTexts.English["videoUploaded"], await page.InnerTextAsync("main"));
        var listed = FetchedTitles(app);
        // A new upload goes to the end of the list, which is where the moves below start from.
        Assert.Equal(titleEn, listed[^1]);
        var video = app.Set.Video.videoRecords[^1];
        // The file was sent as lesson.bin, but its link must end in .mp4, the type found in its
        // content. The pattern also takes a number after the name, as in lesson-2.mp4.
        Assert.Matches(@"/media/lesson(-\d+)?\.mp4$", video.link);
        Assert.EndsWith(".png", video.img_link);
        await Chromium.AssertAccessibleAsync(page);

        // Moved up to the top, one place at a time.
        Assert.True(listed.Count >= 2);
        // From the last of n places it takes n - 1 moves to the first: with three titles, two
        // clicks. The row is looked up again on each round, because it has moved, and the input
        // with value false marks the form that moves it earlier.
        for (var i = 0; i < listed.Count - 1; i++)
            await page.Locator("table.videos tr", new() { HasText = titleEn }).Locator("form[action*='handler=MoveVideo']:has(input[value=false]) button").ClickAsync();
        // Fetched anew, since the app's list still has the order from before the moves.
        Assert.Equal(titleEn, FetchedTitles(app)[0]);
        // The audit entry is matched by the id the app received, which ties the record to this
        // upload and not to another test's.
        Assert.Contains(await server.Get<Audit.AuditTrail>().PageAsync(0), r => r.Action == Audit.AuditActions.CHANGE_CONTENT && r.Detail == "uploaded video " + video.id);
        await Chromium.SaveScreenshotAsync(page, "videos.png");
    }

    [Fact]
    public async Task A_file_that_is_not_a_video_is_refused_with_its_reason_and_nothing_is_listed()
    {
        var titleEn = "Not a video " + Guid.NewGuid().ToString("N")[..6];
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync(StaffRoles.ADMIN));
        await page.GotoAsync(Origin + "/clinic/admin/content");
        await page.FillAsync("#u-title", "不是影片");
        await page.FillAsync("#u-title-en", titleEn);
        // The reverse of the accepted upload: here the name and the MIME type both say mp4 and
        // only the bytes are wrong, so the refusal has to come from looking at the content.
        await page.SetInputFilesAsync("#u-video", new FilePayload { Name = "lesson.mp4", MimeType = "video/mp4", Buffer = "<html>a web page</html>"u8.ToArray() });
        // The thumbnail and both titles are valid, which leaves the video as the only reason to
        // refuse.
        await page.SetInputFilesAsync("#u-thumbnail", DemoFile("inhaler-spacer.png"));
        await page.ClickAsync("form[action*='handler=UploadVideo'] button");

        Assert.Contains("lesson.mp4 is not a video", await page.InnerTextAsync("main .error"));
        Assert.DoesNotContain(await server.Get<VideoStore>().AllAsync(), v => v.TitleEn == titleEn);
    }

    [Fact]
    public async Task A_nurse_cannot_upload_videos()
    {
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync(StaffRoles.NURSE));
        // The link is hidden from a nurse, but hiding it protects nothing by itself, so the page
        // and the post are tried as well.
        Assert.Equal(0, await page.Locator("header a[href='/clinic/admin/content']").CountAsync());

        var denied = await page.GotoAsync(Origin + "/clinic/admin/content");
        Assert.Equal(403, denied!.Status);

        // Nor by posting the form straight to it, with the nurse's own antiforgery token.
        var token = await page.Locator("input[name=__af]").First.InputValueAsync();
        var before = (await server.Get<VideoStore>().AllAsync()).Count;
        // The page's APIRequest shares cookies with its browser context, so the post carries the
        // nurse's session and the cookie that goes with the token. The files are real samples too,
        // so the role is what remains to be refused.
        var posted = await page.APIRequest.PostAsync(Origin + "/clinic/admin/content?handler=UploadVideo", new()
        {
            Multipart = page.Context.APIRequest.CreateFormData()
                .Set("__af", token).Set("title", "偷偷").Set("titleEn", "Sneaked")
                .Set("video", new FilePayload { Name = "v.mp4", MimeType = "video/mp4", Buffer = await File.ReadAllBytesAsync(DemoFile("three-zones.mp4"), TestContext.Current.CancellationToken) })
                .Set("thumbnail", new FilePayload { Name = "v.png", MimeType = "image/png", Buffer = await File.ReadAllBytesAsync(DemoFile("three-zones.png"), TestContext.Current.CancellationToken) }),
        });
        Assert.Equal(403, posted.Status);
        // A 403 alone could follow a video already stored, so the count is compared as well.
        Assert.Equal(before, (await server.Get<VideoStore>().AllAsync()).Count);
    }
}
