/*
 * Posts the content page's forms over HTTP through PortalClient, without a browser, and compares
 * the answer with what the stores hold afterwards. An accepted form is answered with a redirect,
 * while a refused one gets status 200 and the page again with its message, so the status alone
 * tells the two apart. A body beyond the server's own limit never reaches the form and gets 413.
 * The tests share a server and mark their videos with random titles, except the one about order,
 * which starts its own.
 */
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
        // The client has chosen no language, so the messages are expected in Chinese here and in
        // the other tests.
        Assert.Contains(ClinicTexts.Chinese["notSaved"], await refused.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.DoesNotContain(await server.Get<VideoStore>().AllAsync(), v => v.TitleEn == title);

        using var added = await admin.PostFormAsync(page, page + "?handler=AddVideo", new() { ["titleEn"] = title, ["title"] = "最高呼氣流速", ["link"] = "https://videos.example.org/peak.mp4" });
        Assert.Equal(HttpStatusCode.Redirect, added.StatusCode);
        // Fails on none and on two alike, and returns the row whose id the removal below needs.
        var video = Assert.Single(await server.Get<VideoStore>().AllAsync(), v => v.TitleEn == title);
        Assert.Contains(title, (await admin.PageAsync(page)).Html);

        using var removed = await admin.PostFormAsync(page, page + "?handler=RemoveVideo", new() { ["id"] = video.Id.ToString() });
        Assert.Equal(HttpStatusCode.Redirect, removed.StatusCode);
        Assert.DoesNotContain(await server.Get<VideoStore>().AllAsync(), v => v.Id == video.Id);

        using var version = await admin.PostFormAsync(page, page + "?handler=Version", new() { ["platform"] = "ios", ["version"] = "2.0", ["link"] = "https://apps.example.org/lunora/ios" });
        Assert.Equal(HttpStatusCode.Redirect, version.StatusCode);
        // Other versions may be published on the shared server, so the entry is looked for among
        // them without counting.
        Assert.Contains(await server.Get<VersionStore>().AllAsync(), v => v.Platform == "ios" && v.Version == "2.0");
    }

    private static byte[] Demo(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo-videos", name));

    /// <summary>
    /// The first value picks what is spoiled: "thumbnail" sends a picture that is too large, the
    /// empty string leaves the picture out, and "titles" blanks the Chinese title. The second is
    /// the message's key, and the last is the number put into the message, 2 for the picture's
    /// limit in megabytes and 0 where no limit is at issue.
    /// </summary>
    [Theory]
    [InlineData("thumbnail", "uploadThumbnailTooLarge", 2)]
    [InlineData("", "uploadNoThumbnail", 0)]
    [InlineData("titles", "videoTitlesMissing", 0)]
    public async Task An_upload_past_its_limits_is_refused_with_its_message_and_nothing_is_published(string wrong, string key, int megabytes)
    {
        using var admin = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.ADMIN));
        const string page = "/clinic/admin/content";
        var titleEn = "Limits " + Guid.NewGuid().ToString("N")[..6];
        // A png's signature, then more than the limit allows.
        var largePicture = new byte[2 * 1024 * 1024 + 1];
        // The first 8 bytes are what marks a file as a PNG; the rest stay zero. At 2,097,153 bytes
        // the picture is one byte over 2 MB, so its size is the fault and not its type.
        Demo("three-zones.png").AsSpan(0, 8).CopyTo(largePicture);
        (string, string, byte[])[] files = wrong switch
        {
            "thumbnail" => [("video", "v.mp4", Demo("three-zones.mp4")), ("thumbnail", "big.png", largePicture)],
            "" => [("video", "v.mp4", Demo("three-zones.mp4"))],
            _ => [("video", "v.mp4", Demo("three-zones.mp4")), ("thumbnail", "t.png", Demo("three-zones.png"))],
        };

        // Only the Chinese title is ever blanked. The English one is always sent, so the search at
        // the end would find the video if it had been published.
        using var refused = await admin.PostFilesAsync(page, page + "?handler=UploadVideo",
            new() { ["title"] = wrong == "titles" ? "" : "限制", ["titleEn"] = titleEn }, files);

        Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        var html = await refused.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // The page writes its text HTML-encoded, so the message is encoded the same way before it
        // is searched for.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(ClinicTexts.Chinese.Format(key, megabytes)), html);
        Assert.DoesNotContain(await server.Get<VideoStore>().AllAsync(), v => v.TitleEn == titleEn);
    }

    [Fact]
    public async Task The_first_video_cannot_move_up_and_says_so()
    {
        // A server of its own: no other test moves its videos meanwhile.
        await using var own = await Lunora.Api.Testing.LoopbackServer.StartAsync(Lunora.Api.Testing.ScratchDatabase.Kind.Sqlite);
        using var admin = await PortalClient.SignedInAsync(own, await own.CreateStaffAsync(Staff.StaffRoles.ADMIN));
        await own.Admin.AddVideoAsync("次序", "Order", "", "", "https://videos.example.org/order.mp4");
        await own.Admin.AddVideoAsync("第二", "Second", "", "", "https://videos.example.org/second.mp4");
        // Read from the store, not assumed from the order of the two calls above.
        var first = (await own.Get<VideoStore>().AllAsync())[0];

        // With later set to false the video is asked to move towards the start, where the first
        // one has no place left to go.
        using var refused = await admin.PostFormAsync("/clinic/admin/content", "/clinic/admin/content?handler=MoveVideo", new() { ["id"] = first.Id.ToString(), ["later"] = "false" });

        Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        Assert.Contains(ClinicTexts.Chinese["notSaved"], await refused.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // The refusal must also leave the order as it was, not just show a message.
        Assert.Equal(first.Id, (await own.Get<VideoStore>().AllAsync())[0].Id);
    }

    /// <summary>A body that says how long it is and would send zeros for as long, if the server ever asked for it.</summary>
    private sealed class LongZeros(long length) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // One zeroed buffer of 65,536 bytes is written over and over, so a body of many
            // megabytes never has to be held in memory.
            var chunk = new byte[64 * 1024];
            for (long sent = 0; sent < length; sent += chunk.Length) await stream.WriteAsync(chunk);
        }

        /// <summary>
        /// Returning true lets the client send a Content-Length in the headers, from which the
        /// server can refuse before any of the body arrives.
        /// </summary>
        protected override bool TryComputeLength(out long size)
        {
            size = length;
            return true;
        }
    }

    [Fact]
    public async Task An_upload_larger_than_the_server_takes_is_answered_with_the_page_that_says_so()
    {
        using var admin = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.ADMIN));
        // The largest video and the largest thumbnail together, plus 1 MB, so the request is
        // beyond even a full upload with some room for the form's other parts.
        var tooLong = Pages.Admin.ContentModel.MAX_VIDEO_BYTES + Pages.Admin.ContentModel.MAX_THUMBNAIL_BYTES + 1024 * 1024;
        var content = new LongZeros(tooLong);
        // The boundary never occurs in the zeros, which doesn't matter: the length is refused
        // before the form is parsed, and the header only has to announce a multipart form.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        // The server answers before the body: a client that waits for its go-ahead sends none of it.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/clinic/admin/content?handler=UploadVideo") { Content = content };
        request.Headers.ExpectContinue = true;

        using var reply = await admin.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        var body = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // The body doubles as the failure message, so a wrong answer shows the page that came
        // instead.
        Assert.True(body.Contains(ClinicTexts.Chinese["status413Text"]), body);
    }
}
