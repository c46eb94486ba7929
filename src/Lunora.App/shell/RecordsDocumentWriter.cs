using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Lunora.Platform.Json;

namespace Lunora.App.Shell;

/// <summary>
/// Writes a <c>{"records":[…]}</c> document exactly as the JSON mapper writes it, reusing each record's
/// text from the last write while the record's stamp (the values of all its members) is unchanged. Years of
/// records are rewritten whole on every change; this keeps that to copying text instead of escaping it again.
/// Records without a text yet (all of them at the first write after a read) are written in one pass of the serializer. The
/// writer also remembers which records it wrote last, so it can tell whether a list is still exactly those.
/// </summary>
public sealed class RecordsDocumentWriter<TRecord>(Func<TRecord, object> stamp) where TRecord : class
{
    private const string Head = "{\"records\":[";
    private const string Tail = "]}";

    private readonly ConditionalWeakTable<TRecord, Written> written = new();
    private TRecord?[] lastRecords = [];

    /// <summary>True when <paramref name="records"/> are the very records last written (or held), none changed since.</summary>
    public bool IsUnchanged(IReadOnlyList<TRecord?> records)
    {
        if (records.Count != lastRecords.Length) return false;
        for (var i = 0; i < records.Count; i++)
        {
            if (!ReferenceEquals(records[i], lastRecords[i])) return false;
            if (records[i] is { } r && !(written.TryGetValue(r, out var w) && w.Stamp.Equals(stamp(r)))) return false;
        }

        return true;
    }

    /// <summary>
    /// Takes records just read from a document as the last written. Only their stamps are taken: their texts
    /// are made by the first write that needs them, so reading years of records at start-up does not also
    /// write them all out again.
    /// </summary>
    public void Hold(IReadOnlyList<TRecord?> records)
    {
        lastRecords = [.. records];
        foreach (var record in records)
        {
            if (record != null) written.AddOrUpdate(record, new Written(stamp(record), null));
        }
    }

    public string Write(IReadOnlyList<TRecord?> records)
    {
        lastRecords = [.. records];
        var parts = new string[records.Count];
        var missing = new List<(int At, TRecord Record, object Stamp)>();
        for (var i = 0; i < parts.Length; i++)
        {
            if (records[i] is not { } record)
            {
                parts[i] = "null";
                continue;
            }

            var now = stamp(record);
            if (written.TryGetValue(record, out var last) && last.Json != null && last.Stamp.Equals(now)) parts[i] = last.Json;
            else missing.Add((i, record, now));
        }

        WriteMissing(missing, parts);
        var length = Head.Length + Tail.Length + Math.Max(0, parts.Length - 1) + parts.Sum(p => p.Length);

        // One allocation of the exact length: the document of years of records is large.
        return string.Create(length, parts, static (text, parts) =>
        {
            Head.CopyTo(text);
            var at = Head.Length;
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0) text[at++] = ',';
                parts[i].CopyTo(text[at..]);
                at += parts[i].Length;
            }

            Tail.CopyTo(text[at..]);
        });
    }

    /// <summary>Serializes the records as one JSON array and cuts each record's text out of it.</summary>
    private void WriteMissing(List<(int At, TRecord Record, object Stamp)> missing, string[] parts)
    {
        if (missing.Count == 0) return;
        var buffer = new ArrayBufferWriter<byte>();
        var ends = new int[missing.Count];
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonMapper.Options.Encoder }))
        {
            json.WriteStartArray();
            for (var k = 0; k < missing.Count; k++)
            {
                JsonSerializer.Serialize(json, missing[k].Record, JsonMapper.Options);
                json.Flush();
                ends[k] = buffer.WrittenCount;
            }
        }

        var bytes = buffer.WrittenSpan;
        for (var k = 0; k < missing.Count; k++)
        {
            // The array's "[" comes before the first record, a "," before every other one.
            var start = k == 0 ? 1 : ends[k - 1] + 1;
            var text = Encoding.UTF8.GetString(bytes[start..ends[k]]);
            parts[missing[k].At] = text;
            written.AddOrUpdate(missing[k].Record, new Written(missing[k].Stamp, text));
        }
    }

    /// <summary>A record's stamp when last written or held, and its text (none until a write made it).</summary>
    private sealed record Written(object Stamp, string? Json);
}
