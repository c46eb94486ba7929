using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.App.Diary;

/// <summary>
/// A reading typed in the wizard before any predicted FEV1 exists: the day is saved at once, the reading is
/// kept while the profile asks for the predicted value (its estimate one tap away), and once one is saved
/// the reading is stored and the day linked to it as the wizard would have done. When the user gives up,
/// the day stays saved without it and the message says so and how to add it.
/// </summary>
public sealed partial class DiaryController
{
    private HeldReading? heldReading;

    /// <summary>The wizard's answers, the page it was opened on and whose they are (a logout meanwhile drops them).</summary>
    private sealed record HeldReading(WizardDay Day, MainController.State Page, Player? Player);

    private void HoldReadingUntilPredictedFev1(WizardDay day)
    {
        var player = data?.GetPlayer();
        if (profileEditor is not { } profile)
        {
            ShowMsg(NotStoredText(day));
            return;
        }

        heldReading = new HeldReading(day, main?.currState ?? MainController.State.Diary, player);
        profile.AskForPredictedFev1(string.Format(CultureInfo.InvariantCulture,
            language.Text(TextKeys.Diary.fev1ReadingLFor), Litres(day.TypedValue), FormatDay(day.Date)),
            OnPredictedFev1Answered);
    }

    private void OnPredictedFev1Answered(bool saved)
    {
        if (heldReading is not { } held) return;
        heldReading = null;
        if (data?.GetPlayer() is not { } player || player != held.Player) return;
        if (!saved)
        {
            ShowMsg(NotStoredText(held.Day));
            return;
        }

        // Back where the day was recorded, which then shows it as a save there would have.
        if (main != null && main.currState != held.Page) main.ChangeState(held.Page);
        switch (StoreDay(held.Day))
        {
            case TypedReading.Stored:
                msg?.ShowSaved(language.Text(TextKeys.Diary.fev1RecordHasBeen));
                break;
            case TypedReading.WaitsForPredicted:
                ShowMsg(NotStoredText(held.Day));
                break;
        }
    }

    /// <summary>The day is saved (or, while the disk refuses it, kept), its reading is not.</summary>
    private string NotStoredText(WizardDay day) => string.Format(CultureInfo.InvariantCulture,
        Services.Prefs.IsSaveRefused
            ? language.Text(TextKeys.Diary.fev1ReadingLNot)
            : language.Text(TextKeys.Diary.diarySavedButNot),
        Litres(day.TypedValue), FormatDay(day.Date));

    private static string Litres(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
