using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"/media/&lt;name&gt;": a published video or thumbnail, with byte ranges for players that seek.</summary>
public static class MediaEndpoint
{
    public static IResult Serve(string name, MediaLibrary media) =>
        media.Find(name) is { } file
            ? Results.File(file.Path, file.ContentType, enableRangeProcessing: true)
            : Results.Json(new MessageReply(false, "Route not found"), WireJson.Options, statusCode: StatusCodes.Status404NotFound);

    /// <summary>The address the app reached this server at, ending in "/", so media links work from where the app stands.</summary>
    public static string ServerRoot(HttpRequest request) =>
        $"{request.Scheme}://{request.Host}{request.PathBase}/";
}
