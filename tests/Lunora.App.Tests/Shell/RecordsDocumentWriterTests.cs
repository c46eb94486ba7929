/*
 * Holds RecordsDocumentWriter to the text JsonMapper gives for the same list, at the first write
 * and after each change to a record. The two tests on following every member pass a stamp
 * function, a lambda that wraps the list in its collection, and sample records to one shared
 * helper. That helper keeps a single writer for all its writes, so a stamp that overlooked a field
 * would show up as stale text. The last test covers Hold and IsUnchanged, which compare a list
 * with what the writer last held or wrote.
 */
using System.Reflection;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Shell;

/// <summary>The cached document writer gives the mapper's text, and sees a change to any member of a record.</summary>
public sealed class RecordsDocumentWriterTests
{
    /// <summary>
    /// Only the first record is changed, so it must not be null and its string fields must all be
    /// set: a null value matches no case below and throws, as does a field of a type not listed.
    /// </summary>
    private static void AssertFollowsEveryMember<TRecord>(Func<TRecord, object> stamp, Func<List<TRecord?>, object> document, params TRecord?[] records)
        where TRecord : class
    {
        var writer = new RecordsDocumentWriter<TRecord>(stamp);
        var list = records.ToList();
        Assert.Equal(JsonMapper.ToJson(document(list)), writer.Write(list));
        foreach (var field in typeof(TRecord).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var record = list[0]!;
            // Changes pile up from field to field, so each write differs from the one before by
            // one member. The added quote makes the string need escaping.
            field.SetValue(record, field.GetValue(record) switch
            {
                int n => n + 1,
                long n => n + 1,
                float f => f + 1.5f,
                bool b => !b,
                string s => s + "|x\"",
                var other => throw new InvalidOperationException($"No change known for {field.Name} ({other?.GetType()})."),
            });
            Assert.Equal(JsonMapper.ToJson(document(list)), writer.Write(list));
        }
    }

    [Fact]
    public void Diary_documents_follow_every_member()
    {
        // The null entry and the third record stay as they are while the first changes, and must
        // still be written as the mapper writes them.
        AssertFollowsEveryMember<DiaryRecord>(DiaryRecord.Stamp, l => new DiaryRecordCollection { records = l! },
            new DiaryRecord { year = 2025, month = 3, day = 14, data = DiaryController.BuildDiaryDataPayload(1, 2, false, "v2|s=0", 2.5f) },
            null, new DiaryRecord { year = 2025, month = 3, day = 13, data = "v2|s=|t=|i=|p=3:舒喘寧 \\ 🙂|r=-1|x=", uploadedToServer = true });
    }

    [Fact]
    public void Fev1_documents_follow_every_member()
    {
        AssertFollowsEveryMember<FEV1Record>(FEV1Record.Stamp, l => new FEV1RecordCollection { records = l! },
            new FEV1Record { fev1_record = 2.35f, fev1_predicted = 3f, createDate = "2025-03-14 10:00:00", timestamp = 1741917600, localDate = "2025-03-14" },
            new FEV1Record { fev1_record = 3.1f, createDate = "" });
        Assert.Equal("{\"records\":[]}", new RecordsDocumentWriter<FEV1Record>(FEV1Record.Stamp).Write([]));
    }

    [Fact]
    public void Records_held_after_a_read_are_unchanged_until_one_changes_and_then_write_as_the_mapper_does()
    {
        var writer = new RecordsDocumentWriter<FEV1Record>(FEV1Record.Stamp);
        List<FEV1Record?> read = [new FEV1Record { fev1_record = 2.35f, createDate = "2025-03-14 10:00:00" }, null, new FEV1Record { fev1_record = 3.1f }];
        writer.Hold(read);
        Assert.True(writer.IsUnchanged(read));
        // The same record objects but one fewer: a shorter list counts as changed.
        Assert.False(writer.IsUnchanged([.. read.Take(2)]));

        read[2]!.fev1_record = 3.2f;
        Assert.False(writer.IsUnchanged(read));
        Assert.Equal(JsonMapper.ToJson(new FEV1RecordCollection { records = read! }), writer.Write(read));
        // Write also takes the list as the new held state, so no second Hold is needed.
        Assert.True(writer.IsUnchanged(read));
    }
}
