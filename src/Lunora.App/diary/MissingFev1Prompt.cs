using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>After a day with symptoms is saved for today without a reading: the popup that offers the FEV1 page.</summary>
public sealed class MissingFev1Prompt(DiaryController diary)
{
    public PageObject missingFev1PromptPopup { get; } = new("missingFev1PromptPopup", active: false);

    public TextWidget missingFev1PromptText { get; } = new("missingFev1PromptText");

    /// <summary>The diary's texts, which the view shows.</summary>
    public UILocalizedTextArray? Texts => diary.texts;

    public void ShowMissingFev1Prompt()
    {
        // "Saved" only when the disk took the day; while it refuses, the day is kept and that is said on its own.
        var text = diary.IsSaveRefused
            ? diary.language.Text(TextKeys.FEV1.noFev1RecordFound)
            : diary.language.Text(TextKeys.FEV1.diarySavedNoFev1);
        missingFev1PromptText.Text = text;
        missingFev1PromptPopup.SetActive(true);
    }

    public void OnMissingFev1PromptCloseClick() => missingFev1PromptPopup.SetActive(false);

    /// <summary>Straight to the FEV1 page with its input open for today.</summary>
    public void OnMissingFev1PromptGoFev1Click()
    {
        missingFev1PromptPopup.SetActive(false);
        diary.main?.ChangeState(MainController.State.FEV1);
        diary.fev1?.OpenRecordInputForDate(diary.Today);
    }
}
