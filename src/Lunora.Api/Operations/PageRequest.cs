/*
 * Turns the optional limit and offset of a request body into checked paging values, which
 * DownloadPageReply.From repeats and uses to work out has_more.
 */
namespace Lunora.Api.Operations;

/// <summary>The paging members of a download-all body, {"limit":200,"offset":N}.</summary>
public sealed record PageRequest(int Limit, long Offset)
{
    public const int DEFAULT_LIMIT = 200;
    public const int MAX_LIMIT = 1000;

    public static PageRequest Read(JsonBody body)
    {
        var limit = body.OptionalInt("limit") ?? DEFAULT_LIMIT;
        var offset = body.OptionalLong("offset") ?? 0;
        // Out-of-range values are refused, not clamped: 0 and 1001 fail, 1 and 1000 pass.
        if (limit is < 1 or > MAX_LIMIT) throw ApiProblem.BadRequest($"'limit' must be between 1 and {MAX_LIMIT}");
        if (offset < 0) throw ApiProblem.BadRequest("'offset' must not be negative");
        return new PageRequest(limit, offset);
    }
}
