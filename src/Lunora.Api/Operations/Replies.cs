using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

// Reply envelopes. Member names are the JSON keys the app reads, letter for letter.

public sealed record OkReply(bool ok)
{
    public static readonly OkReply Instance = new(true);
}

/// <summary>A refusal ({"ok":false,"message":…}) or an answer whose only content is its message.</summary>
public sealed record MessageReply(bool ok, string message);

/// <summary>
/// A login refused because its time lies outside the window around the server's clock: <c>reason</c> "clock"
/// and the server's time in Unix seconds, so the app can say by how much the device's clock is wrong.
/// </summary>
public sealed record ClockReply(bool ok, string message, string reason, long server_time);

/// <summary>A record refused for its date: <c>reason</c> "date" and the first and last days a record may have.</summary>
public sealed record DateReply(bool ok, string message, string reason, string earliest_day, string latest_day);

/// <summary>The reply to an upload that stored a record: its id, and its signal level where the server computes one.</summary>
public sealed record CreatedReply(
    bool ok,
    long id,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? level_of_signal = null);

/// <summary>The reply to a delete: whether a record was there to remove (one already gone is no failure).</summary>
public sealed record DeletedReply(bool ok, string message, bool deleted);

/// <summary>One page of a download-all: the items, how many the user has in all, and whether more follow.</summary>
public sealed record DownloadPageReply<T>(bool ok, IReadOnlyList<T> records, long total, int count, int limit, long offset, bool has_more)
{
    public static DownloadPageReply<T> From<TRow>(RecordPage<TRow> page, PageRequest request, Func<TRow, T> item) =>
        new(
            true,
            page.Items.Select(item).ToList(),
            page.Total,
            page.Items.Count,
            request.Limit,
            request.Offset,
            request.Offset + page.Items.Count < page.Total);
}

public static class WireJson
{
    /// <summary>Members as named; Chinese text written as it is rather than as \u escapes.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}
