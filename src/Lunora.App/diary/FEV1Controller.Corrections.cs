using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// Readings put right: a value corrected, a reading deleted, readings judged again against a new predicted
/// value. Each change is kept here first and sent as a new reading is (waiting until the server accepts it);
/// the diary days linked to a changed reading follow it, and an alert is raised only when a level got worse.
/// </summary>
public sealed partial class FEV1Controller
{
    /// <summary>The offer, after the predicted value changed, to judge the older readings against the new one.</summary>
    public PageObject rejudgePopup { get; } = new("rejudgePopup", active: false);

    public TextWidget rejudgeText { get; } = new("rejudgeText") { RichText = false };

    /// <summary>The predicted value the open offer is for.</summary>
    private float rejudgePredicted;

    /// <summary>
    /// The predicted value a reading is judged against, and its level: the value stored with it and its stored
    /// level, as home, analysis and the report show them. A reading stored without one keeps its stored level
    /// and names no value (0) until it is judged again against the profile's.
    /// </summary>
    public static (float Predicted, int Level) JudgementOf(FEV1Record reading) =>
        (Math.Max(0, reading.fev1_predicted), Math.Clamp(reading.levelofSignal, LEVEL_GOOD, LEVEL_SERIOUS));

    /// <summary>"of 2.83 L predicted": the value a verdict was reached against, as every view names it.</summary>
    public static string PredictedOfText(float predicted, bool isEng) =>
        predicted > 0
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, TextKeys.FEV1.lPredicted.In(isEng), predicted)
            : "";

    /// <summary>
    /// Gives a reading a corrected value, judged against the predicted value stored with it (the profile's when
    /// it has none). False, and nothing changes, when the value is the one it has already.
    /// </summary>
    /// <param name="rewrittenDay">A diary day the caller saves anew itself, which the diary need not follow.</param>
    public bool CorrectReading(FEV1Record reading, float value, DateTime? rewrittenDay = null)
    {
        value = Fev1Records.Rounded(value);
        if (Fev1Records.ApproximatelyEqual(value, reading.fev1_record)) return false;
        if (CurrentPlayer is { } player) reading.uid = player.id;
        var worse = Rejudge(reading, value, reading.fev1_predicted > 0 ? reading.fev1_predicted : CurrentPlayer?.fev1_predicted ?? 0);
        AfterReadingsChanged([reading], worse ? reading : null, rewrittenDay);
        return true;
    }

    /// <summary>
    /// Deletes a reading. A guest's goes at once; a registered user's stays, without a value, until the server
    /// has let it go, so a delete made offline or before a logout still reaches it.
    /// </summary>
    public void DeleteReading(FEV1Record reading)
    {
        EnsureRecordsLoaded();
        var day = (FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var taken) ? taken.Date : Clock.Today, reading.timestamp);
        if (IsGuest())
        {
            recordCollection!.records.Remove(reading);
        }
        else
        {
            KeepServerValue(reading);
            reading.fev1_record = 0;
        }

        AfterReadingsChanged([], null, null, [day]);
    }

    /// <summary>The readings judged against another predicted value than <paramref name="predicted"/>.</summary>
    private List<FEV1Record> ReadingsJudgedOtherwise(float predicted)
    {
        EnsureRecordsLoaded();
        return [.. recordCollection!.records.Where(r => r.fev1_record > 0 && !FEV1Record.IsOutOfTime(r, Clock.LocalZone)
                                                         && !Fev1Records.ApproximatelyEqual(r.fev1_predicted, predicted))];
    }

    /// <summary>After the predicted value changed on the profile: offers once to judge the older readings against it, when any is judged otherwise.</summary>
    public void OfferRejudge(float predicted)
    {
        var count = ReadingsJudgedOtherwise(predicted).Count;
        if (predicted <= 0 || count == 0) return;
        rejudgePredicted = predicted;
        rejudgeText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            language.Text(TextKeys.FEV1.predictedFev1NowL),
            predicted, EnglishCount.Of(count, "earlier reading"), count);
        rejudgePopup.SetActive(true);
    }

    public void OnRejudgeYesClick()
    {
        rejudgePopup.SetActive(false);
        var readings = ReadingsJudgedOtherwise(rejudgePredicted);
        FEV1Record? worst = null;
        foreach (var r in readings)
        {
            if (Rejudge(r, r.fev1_record, rejudgePredicted) && (worst == null || r.levelofSignal > worst.levelofSignal)) worst = r;
        }

        AppLog.Info($"FEV1: {readings.Count} readings judged again against {rejudgePredicted:0.000} L.");
        AfterReadingsChanged(readings, worst, null);
        msg?.ShowSaved(language.Text(TextKeys.FEV1.judgedAgainstNewPredicted, EnglishCount.Of(readings.Count, "reading"), readings.Count));
    }

    public void OnRejudgeNoClick() => rejudgePopup.SetActive(false);

    /// <summary>
    /// A reading's new value and predicted value, levelled again; true when the level got worse, when the alert
    /// it now owes is due. It waits to be sent, as the correction of the copy the server knows.
    /// </summary>
    private bool Rejudge(FEV1Record reading, float value, float predicted)
    {
        var before = reading.levelofSignal;
        KeepServerValue(reading);
        reading.fev1_record = value;
        reading.fev1_predicted = predicted;
        reading.levelofSignal = DetermineFev1Level(ChangePercentage(value, predicted));
        var worse = reading.levelofSignal > before;
        if (worse) reading.alertUploadedToServer = false;
        return worse;
    }

    /// <summary>
    /// Before a change: the value the server knows the reading by stays with it, so the change can name the
    /// reading (a guest's reaches no server). The reading waits to be sent again.
    /// </summary>
    private void KeepServerValue(FEV1Record reading)
    {
        if (!IsGuest() && reading.serverFev1Record <= 0) reading.serverFev1Record = reading.fev1_record;
        reading.uploadedToServer = false;
    }

    /// <summary>
    /// Saves the changed readings, lets the diary days follow, redraws, sends them and shows the alert of the
    /// worst one whose level got worse (each of those owes its alert record).
    /// </summary>
    private void AfterReadingsChanged(IReadOnlyList<FEV1Record> changed, FEV1Record? worse, DateTime? rewrittenDay,
        IEnumerable<(DateTime Day, long Timestamp)>? alsoDays = null)
    {
        SaveRecordsToLocal();
        var zone = Clock.LocalZone;
        var days = changed.Select(r => (FEV1Record.TryGetLocalDateTime(r, zone, out var taken) ? taken.Date : Clock.Today, r.timestamp)).Concat(alsoDays ?? []);
        diary?.FollowChangedFev1Readings([.. days], rewrittenDay);
        RefreshDisplay();
        healthCenter?.Refresh();
        TrySyncPendingFev1Records();
        foreach (var r in changed.Where(r => r != worse)) TryUploadAlertIfNeeded(r);
        ShowFev1AlertIfNeeded(worse);
    }
}
