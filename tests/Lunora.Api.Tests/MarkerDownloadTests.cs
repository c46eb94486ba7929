/*
 * Fetches the marker's PDF and PNG over plain HTTP, outside the "/api" address, checking media
 * type and leading bytes, and expects 404 for other paths.
 */
namespace Lunora.Api.Tests;

/// <summary>The inhaler guide's marker, served for printing beside the API.</summary>
public sealed class MarkerDownloadTests(ApiServerFixture server)
{
    /// <summary>
    /// Cuts the last four characters without checking them, so BaseUrl must end in "/api";
    /// "host/api" becomes "host".
    /// </summary>
    private string Root => server.BaseUrl[..^"/api".Length];

    [Theory]
    [InlineData(MarkerDownload.PDF_PATH, "application/pdf", "%PDF-")]
    [InlineData(MarkerDownload.PNG_PATH, "image/png", "\u0089PNG")]
    public async Task The_marker_is_served_as_a_pdf_page_and_a_picture(string path, string type, string start)
    {
        using var reply = await server.Http.GetAsync(Root + path, TestContext.Current.CancellationToken);
        var bytes = await reply.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken);

        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal(type, reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(start, System.Text.Encoding.Latin1.GetString(bytes, 0, start.Length));
    }

    [Fact]
    public async Task Nothing_else_under_the_marker_folder_is_served()
    {
        using var reply = await server.Http.GetAsync(Root + "/ar/../Lunora.Api.dll", TestContext.Current.CancellationToken);
        Assert.Equal(404, (int)reply.StatusCode);
        using var other = await server.Http.GetAsync(Root + "/ar/marker.txt", TestContext.Current.CancellationToken);
        Assert.Equal(404, (int)other.StatusCode);
    }
}
