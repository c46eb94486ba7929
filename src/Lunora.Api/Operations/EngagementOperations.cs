/*
 * Turns one upload into a stored engagement of the signed-in user: the item's id and type are read
 * and checked first, then the time and trace id are filled in, and the store's new id goes back in
 * the reply.
 */
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"app/engagement/upload": a watched video or a completed game.</summary>
public sealed class EngagementOperations(EngagementStore engagements, TimeProvider time)
{
    private static readonly string[] ITEM_TYPES = ["video", "game"];
    private const int MAX_TRACE = 100;

    /// <summary>
    /// {"id","video_id","content_id","game_id","type","content_type","item_type","create_date","createDate"}:
    /// the id and the type are each repeated under several keys, which must agree.
    /// </summary>
    public async Task<object> Upload(OperationContext op)
    {
        var itemId = op.Body.Int("id", "video_id", "content_id", "game_id");
        // A type over 16 characters is refused by the read itself; the exact, case-sensitive match
        // below then refuses "Video".
        var itemType = op.Body.OptionalText(["item_type", "type", "content_type"], 16)
            ?? throw ApiProblem.BadRequest("'item_type' is missing");
        if (!ITEM_TYPES.Contains(itemType)) throw ApiProblem.BadRequest("'item_type' must be \"video\" or \"game\"");
        if (itemId < 0) throw ApiProblem.BadRequest("'id' must not be negative");

        var clientTime = RecordDates.ReadDateTime(op.Body, "create_date", "createDate") ?? RecordDates.Now(time);
        // A missing header gives an empty string, and a long one is cut to 100 characters, so
        // tracing never fails an upload.
        var traceId = op.Http.Request.Headers["X-Debug-Trace-Id"].ToString();
        if (traceId.Length > MAX_TRACE) traceId = traceId[..MAX_TRACE];

        var id = await engagements.AddAsync(op.UserId, new Engagement(itemType, itemId, clientTime, traceId));
        return new CreatedReply(true, id);
    }
}
