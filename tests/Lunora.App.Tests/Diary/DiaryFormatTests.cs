/*
 * Pins down the texts in which diary answers are stored. BuildCompactRecord turns a
 * ParsedRecordData into segments split by pipes, and TryParseCompactRecordData reads them back.
 * BuildDiaryDataPayload wraps such a text in v3 JSON together with signal levels and the FEV1
 * confirmation, and ExtractCompactData takes it out again or returns the input unchanged when it
 * is not v3. Expected texts are compared whole, so a change in key order, number format or escape
 * case fails here.
 */
using Lunora.App.Diary;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Diary;

/// <summary>The compact record and the v3 wrapper, exact to the character: other features read the same text.</summary>
public sealed class DiaryFormatTests
{
    [Fact]
    public void Compact_records_are_written_in_the_fixed_key_order()
    {
        Assert.Equal(DiaryScenario.EmptyCompact, DiaryController.BuildCompactRecord(new ParsedRecordData()));
        var answers = new ParsedRecordData
        {
            symptom = [0, 2], attack = [1], impact = [3], preventer = -1, reliever = 4, relieverOther = "Inhaler B", trigger = [0, 9],
        };
        // The keys do not all match the property names: attack is written as t and trigger as x. A
        // typed name follows its index after a colon, as in 4:Inhaler+B, and an unanswered single
        // choice is -1 with no name.
        Assert.Equal("v2|s=0,2|t=1|i=3|p=-1|r=4:Inhaler+B|x=0,9", DiaryController.BuildCompactRecord(answers));
    }

    /// <summary>
    /// The separators of the record, pipe, colon, equals and comma, are all percent-escaped. A
    /// space becomes a plus, so a real plus has to become %2b to be told apart on reading. Hex
    /// digits are lower case, other scripts are escaped as UTF-8 bytes, and outer spaces are
    /// trimmed first.
    /// </summary>
    [Theory]
    [InlineData("A|B: C", "A%7cB%3a+C")]
    [InlineData("  Seretide 250 ", "Seretide+250")]
    [InlineData("舒喘寧", "%e8%88%92%e5%96%98%e5%af%a7")]
    [InlineData("!\"#$%&'+,/:;<=>?@[\\]^`{|}", "%21%22%23%24%25%26%27%2b%2c%2f%3a%3b%3c%3d%3e%3f%40%5b%5c%5d%5e%60%7b%7c%7d")]
    [InlineData("a-b_c.d~e*(f)", "a-b_c.d~e*(f)")]
    [InlineData("tab\there", "tab%09here")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void Names_are_escaped_so_they_never_break_a_segment(string? name, string escaped)
    {
        Assert.Equal(escaped, DiaryController.EncodeText(name));
    }

    [Theory]
    [InlineData("A|B: C")]
    [InlineData("舒喘寧 Accuhaler")]
    [InlineData("🙂 x=1, y%2")]
    [InlineData("100% + more")]
    public void An_escaped_name_reads_back_as_typed(string name)
    {
        // The name travels through a whole record, so the splitting into segments is tested along
        // with the escaping.
        var compact = DiaryController.BuildCompactRecord(new ParsedRecordData { preventer = 3, preventerOther = name });
        Assert.True(DiaryController.TryParseCompactRecordData(compact, out var answers));
        Assert.Equal((3, name), (answers.preventer, answers.preventerOther));
    }

    /// <summary>
    /// Only the first colon separates index and name, so 1:a:b gives "a:b". An index that is no
    /// number becomes -1. A broken escape, a cut-off UTF-8 sequence or a lone percent sign leaves
    /// the name as it was stored.
    /// </summary>
    [Theory]
    [InlineData("v2|p=3:", 3, "")]
    [InlineData("v2|p=x", -1, "")]
    [InlineData("v2|p=-1", -1, "")]
    [InlineData("v2|p=2:%zz", 2, "%zz")]
    [InlineData("v2|p=2:%e8", 2, "%e8")]
    [InlineData("v2|p=2:50%", 2, "50%")]
    [InlineData("v2|p=1:a:b", 1, "a:b")]
    public void A_single_answer_reads_its_index_and_keeps_an_unreadable_name_raw(string text, int index, string name)
    {
        DiaryController.TryParseCompactRecordData(text, out var answers);
        Assert.Equal((index, name), (answers.preventer, answers.preventerOther));
    }

    /// <summary>
    /// Empty, negative and non-numeric items are dropped, so 1,,-2,abc,3 leaves 1,3. For a repeated
    /// key the last segment wins, and duplicates inside a list stay. The v2 header must match
    /// exactly, in case and position.
    /// </summary>
    [Theory]
    [InlineData("v2|s=1,,-2,abc,3", true, "1,3", "")]
    [InlineData("v2|s=1|s=2,2", true, "2,2", "")]
    [InlineData("v2|x=9|=3|t|i=1|zz=4|s=", true, "", "1")]
    [InlineData("v2", true, "", "")]
    [InlineData("V2|s=1", false, "", "")]
    [InlineData(" v2|s=1", false, "", "")]
    [InlineData("", false, "", "")]
    public void Compact_records_skip_what_they_cannot_read_one_segment_at_a_time(string text, bool ok, string symptoms, string impacts)
    {
        Assert.Equal(ok, DiaryController.TryParseCompactRecordData(text, out var answers));
        Assert.Equal(symptoms, DiaryController.JoinInts(answers.symptom));
        Assert.Equal(impacts, DiaryController.JoinInts(answers.impact));
        // Even a refused text yields a usable object, with -1 for both single answers.
        if (!ok) Assert.Equal((-1, -1), (answers.preventer, answers.reliever));
    }

    [Fact]
    public void The_v3_wrapper_is_written_exactly_with_clamped_levels()
    {
        Assert.Equal(
            "{\"schema\":\"v3\",\"baseSignalLevel\":1,\"finalSignalLevel\":1,\"compact\":\"v2|s=0|t=1|i=|p=-1|r=-1|x=\",\"fev1Confirm\":{\"required\":true,\"status\":\"pending\",\"linkedFev1Timestamp\":0,\"fev1Level\":-1,\"fev1Record\":-1.0,\"confirmedAt\":\"\"}}",
            DiaryController.BuildDiaryDataPayload(1, 1, true, "v2|s=0|t=1|i=|p=-1|r=-1|x=", -1));
        // Levels are held within 0 to 2, so 7 becomes 2 and -3 becomes 0. A null compact text is
        // written as an empty one, and the status follows the required flag.
        Assert.Equal(
            "{\"schema\":\"v3\",\"baseSignalLevel\":2,\"finalSignalLevel\":0,\"compact\":\"\",\"fev1Confirm\":{\"required\":false,\"status\":\"not_required\",\"linkedFev1Timestamp\":0,\"fev1Level\":-1,\"fev1Record\":2.35,\"confirmedAt\":\"\"}}",
            DiaryController.BuildDiaryDataPayload(7, -3, false, null, 2.35f));
    }

    /// <summary>
    /// The schema name is compared without regard to case. Another schema or cut-off JSON is not
    /// v3, and the whole text then comes back from ExtractCompactData.
    /// </summary>
    [Theory]
    [InlineData("{\"schema\":\"V3\",\"compact\":\"v2|s=1\"}", true, "v2|s=1")]
    [InlineData("  {\"schema\":\"v3\",\"compact\":\"v2|s=2\",\"fev1Confirm\":null}", true, "v2|s=2")]
    [InlineData("{\"schema\":\"v4\",\"compact\":\"v2|s=1\"}", false, "{\"schema\":\"v4\",\"compact\":\"v2|s=1\"}")]
    [InlineData("{\"schema\":\"v3\",", false, "{\"schema\":\"v3\",")]
    [InlineData("v2|s=3", false, "v2|s=3")]
    [InlineData("", false, "")]
    public void A_v3_text_is_told_apart_from_a_bare_compact_record(string text, bool isV3, string compact)
    {
        Assert.Equal(isV3, DiaryController.TryParseDiaryDataV3(text, out var data));
        if (isV3)
        {
            // The first row has no fev1Confirm and the second has it as null. Both must come out
            // as a filled object, so callers can read it without a null check.
            Assert.Equal(Fev1ConfirmData.STATUS_NOT_REQUIRED, data!.fev1Confirm!.status);
            Assert.Equal((-1, -1f), (data.fev1Confirm.fev1Level, data.fev1Confirm.fev1Record));
        }

        Assert.Equal(compact, DiaryController.ExtractCompactData(text));
    }

    [Fact]
    public void A_record_document_keeps_the_stored_key_names_and_reads_old_records_as_pending()
    {
        // Stored documents use these exact names, including the spelling levelofSignal, so
        // renaming a member would change the saved text.
        var doc = new DiaryRecordCollection { records = [DiaryScenario.Day(DiaryScenario.Today, 0)] };
        Assert.Equal(
            "{\"records\":[{\"year\":2025,\"month\":3,\"day\":14,\"levelofSignal\":0,\"data\":\"v2|s=|t=|i=|p=-1|r=-1|x=\",\"uploadedToServer\":false}]}",
            JsonMapper.ToJson(doc));

        // The record has null data and no uploadedToServer key; they read as an empty text and
        // false, which marks it as not yet uploaded.
        var old = JsonMapper.FromJson<DiaryRecordCollection>("{\"records\":[{\"year\":2024,\"month\":1,\"day\":2,\"levelofSignal\":1,\"data\":null}]}")!;
        Assert.Equal(("", false), (old.records[0].data, old.records[0].uploadedToServer));
    }
}
