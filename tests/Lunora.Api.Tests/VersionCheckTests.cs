/*
 * Publishes a version and a link per platform through the fixture's admin side, then reads them
 * back over HTTP to check that the answer fits the calling device and still lists both platforms.
 * A second test checks which values publishing rejects.
 */
namespace Lunora.Api.Tests;

/// <summary>The version check by GET with the app's query and by POST with its body.</summary>
public sealed class VersionCheckTests(ApiServerFixture server)
{
    /// <summary>
    /// The one argument fills both device and platform, so the two agree: "IOS" gives
    /// device=IOS&amp;platform=IOS. Publishing uses lower-case names, so the lookup must match them
    /// whatever the case.
    /// </summary>
    private const string QUERY = "&version=1.3&app_version=1.3&current_version=1.3&device={0}&platform={0}";

    [Fact]
    public async Task EachDeviceGetsItsOwnVersionAndLinkAndBothPlatformsAreListed()
    {
        // The versions and links differ between the platforms, so an answer that mixed them up
        // would fail below.
        await server.Admin.SetVersionAsync("android", "1.4", "https://store.example.org/android");
        await server.Admin.SetVersionAsync("ios", "1.5.1", "https://store.example.org/ios");

        var android = await server.App.GetAsync("app/version/check", query: string.Format(QUERY, "Android"));
        var ios = await server.App.GetAsync("app/version/check", query: string.Format(QUERY, "IOS"));
        var post = await server.App.PostAsync("app/version/check", """{"version":"1.3","app_version":"1.3","current_version":"1.3","device":"IOS","platform":"IOS"}""");

        Assert.Equal(200, android.Status);
        var forAndroid = android.Json.GetProperty("data");
        Assert.Equal("1.4", forAndroid.GetProperty("latest_version").GetString());
        Assert.Equal("https://store.example.org/android", forAndroid.GetProperty("download_url").GetString());
        Assert.Equal("1.5.1", forAndroid.GetProperty("ios_version").GetString());
        Assert.Equal("1.4", forAndroid.GetProperty("android_version").GetString());
        Assert.Equal("https://store.example.org/ios", forAndroid.GetProperty("ios_link").GetString());
        Assert.Equal("https://store.example.org/android", forAndroid.GetProperty("android_link").GetString());
        Assert.Equal("1.5.1", ios.Json.GetProperty("data").GetProperty("latest_version").GetString());
        Assert.Equal("https://store.example.org/ios", ios.Json.GetProperty("data").GetProperty("download_url").GetString());
        // Comparing the raw text holds POST to the same reply as GET, down to field order.
        Assert.Equal(ios.Text, post.Text);
    }

    [Fact]
    public async Task PublishingRefusesWhatTheAppCouldNotUse()
    {
        // Each call spoils one argument and keeps the other two plausible: the platform, then the
        // version, then the link's scheme.
        await Assert.ThrowsAsync<Admin.AdminException>(() => server.Admin.SetVersionAsync("windows", "1.4", "https://store.example.org"));
        await Assert.ThrowsAsync<Admin.AdminException>(() => server.Admin.SetVersionAsync("android", "latest", "https://store.example.org"));
        await Assert.ThrowsAsync<Admin.AdminException>(() => server.Admin.SetVersionAsync("android", "1.4", "javascript:alert(1)"));
    }
}
