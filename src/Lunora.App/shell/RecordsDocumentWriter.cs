using System.Runtime.CompilerServices;
using Lunora.Platform.Json;

namespace Lunora.App.Shell;

/// <summary>
/// Writes a <c>{"records":[…]}</c> document exactly as the JSON mapper writes it, reusing each record's
/// text from the last write while the record's stamp (the values of all its members) is unchanged. Years of
/// records are rewritten whole on every change; this keeps that to copying text instead of escaping it again.
/// </summary>
public sealed class RecordsDocumentWriter<TRecord>(Func<TRecord, object> stamp) where TRecord : class
{
    private const string Head = "{\"records\":[";
    private const string Tail = "]}";

    private readonly ConditionalWeakTable<TRecord, Written> written = new();

    public string Write(IReadOnlyList<TRecord?> records)
    {
        var parts = new string[records.Count];
        var length = Head.Length + Tail.Length + Math.Max(0, parts.Length - 1);
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = records[i] is { } record ? TextOf(record) : "null";
            length += parts[i].Length;
        }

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

    private string TextOf(TRecord record)
    {
        var now = stamp(record);
        if (written.TryGetValue(record, out var last) && last.Stamp.Equals(now)) return last.Json;
        var json = JsonMapper.ToJson(record);
        written.AddOrUpdate(record, new Written(now, json));
        return json;
    }

    private sealed record Written(object Stamp, string Json);
}
