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
            ? diary.language.Pick("No FEV1 record found for today. Please add today's FEV1 now.", "今天尚未有 FEV1 記錄，請現在填寫。")
            : diary.language.Pick("Diary saved. No FEV1 record found for today. Please add today's FEV1 now.", "日記已儲存，但今天尚未有 FEV1 記錄，請現在填寫。");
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
