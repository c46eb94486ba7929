using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// One record the server refused for its date, in the list that lets the user put it right: what it is and
/// the date it has, a field for the date it should have with the button that moves it there, and a remove
/// that asks first. The record is known by what identifies its kind: a day by its date, a reading by its
/// time and value, a result by its time, test and score.
/// </summary>
public sealed class RefusedRecordItem : PageObject
{
    public RefusedRecordItem() : base("RefusedRecordItem")
    {
    }

    /// <summary>"Diary", "FEV1" or "ACT".</summary>
    public string kind { get; private set; } = "";

    /// <summary>The stored record's date and time as the user made it (a day at midnight).</summary>
    public DateTime taken { get; private set; }

    public float fev1Value { get; private set; }

    public int flowType { get; private set; }

    public int totalScore { get; private set; }

    /// <summary>The record's stored local date-time text (a reading's or a result's).</summary>
    public string createDate { get; private set; } = "";

    public TextWidget whatText { get; } = new("whatText") { RichText = false };

    public TextWidget dateLabel { get; } = new("dateLabel") { RichText = false };

    /// <summary>The date to move the record to, typed as 2025-03-14.</summary>
    public InputFieldWidget dateInput { get; } = new("dateInput") { CharacterLimit = 10 };

    public ButtonWidget moveButton { get; } = new("moveButton");

    public TextWidget moveText { get; } = new("moveText") { RichText = false };

    public ButtonWidget removeButton { get; } = new("removeButton");

    public TextWidget removeText { get; } = new("removeText") { RichText = false };

    /// <summary>Asks before the record goes: removed here, it is gone.</summary>
    public PageObject confirmRemovePanel { get; } = new("confirmRemovePanel", active: false);

    public TextWidget confirmRemoveQuestion { get; } = new("confirmRemoveQuestion") { RichText = false };

    public ButtonWidget confirmRemoveButton { get; } = new("confirmRemoveButton");

    public TextWidget confirmRemoveText { get; } = new("confirmRemoveText") { RichText = false };

    public ButtonWidget keepButton { get; } = new("keepButton");

    public TextWidget keepText { get; } = new("keepText") { RichText = false };

    /// <summary>Why a date typed cannot be taken; empty when there is nothing to say.</summary>
    public TextWidget problemText { get; } = new("problemText") { RichText = false };

    /// <summary>What names this record among those the user has been told of.</summary>
    public string Identity => kind switch
    {
        "Diary" => "Diary|" + taken.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        "FEV1" => "FEV1|" + createDate + "|" + Fev1Records.Rounded(fev1Value).ToString("0.000", CultureInfo.InvariantCulture),
        _ => "ACT|" + createDate + "|" + flowType.ToString(CultureInfo.InvariantCulture) + "|" + totalScore.ToString(CultureInfo.InvariantCulture),
    };

    public static RefusedRecordItem? Of(DiaryRecord day) =>
        DiaryController.TryGetRecordDate(day, out var date) ? new RefusedRecordItem { kind = "Diary", taken = date }.Prefilled() : null;

    public static RefusedRecordItem? Of(string createDate, float value) =>
        LocalTime.TryParse(createDate, out var at) ? new RefusedRecordItem { kind = "FEV1", taken = at, createDate = createDate, fev1Value = value }.Prefilled() : null;

    public static RefusedRecordItem? Of(ACTRecord result) =>
        LocalTime.TryParse(result.createDate, out var at)
            ? new RefusedRecordItem { kind = "ACT", taken = at, createDate = result.createDate, flowType = result.flowType, totalScore = result.totalScore }.Prefilled()
            : null;

    /// <summary>The record's kind and date in the language given.</summary>
    public void Show(bool isEng)
    {
        var day = taken.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        var time = taken.ToString("HH:mm", CultureInfo.InvariantCulture);
        var litres = fev1Value.ToString("0.00", CultureInfo.InvariantCulture);
        var score = totalScore.ToString(CultureInfo.InvariantCulture);
        whatText.Text = kind switch
        {
            "Diary" => TextKeys.Login.refusedDiaryDay.In(isEng, day),
            "FEV1" => TextKeys.Login.refusedFev1Reading.In(isEng, day, time, litres),
            _ => TextKeys.Login.refusedActResult.In(isEng, day, time, score),
        };
        dateLabel.Text = TextKeys.Login.itsRightDateYear.In(isEng);
        moveText.Text = TextKeys.Login.changeDate.In(isEng);
        removeText.Text = TextKeys.Login.remove.In(isEng);
        confirmRemoveQuestion.Text = TextKeys.Login.removeRecordFromComputer.In(isEng);
        confirmRemoveText.Text = TextKeys.Login.yesRemove.In(isEng);
        keepText.Text = TextKeys.Login.keep.In(isEng);
    }

    private RefusedRecordItem Prefilled()
    {
        dateInput.SetTextWithoutNotify(taken.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return this;
    }
}
