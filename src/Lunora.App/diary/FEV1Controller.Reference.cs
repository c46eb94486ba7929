using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// The latest reading against the limits of normal of the equation chosen in the profile: its z-score and
/// whether it lies below the lower limit (LLN). Beside the levels, which stay as they are.
/// </summary>
public sealed partial class FEV1Controller
{
    /// <summary>Shown with the z-score and the LLN once the profile gives sex, birthday and height.</summary>
    public PageObject referencePanel { get; } = new("referencePanel", active: false);

    public TextWidget zScoreText { get; } = new("zScoreText", "--");

    public TextWidget llnText { get; } = new("llnText", "--");

    /// <summary>"Below the lower limit of normal" or "Within normal limits"; empty without a reading.</summary>
    public TextWidget llnVerdictText { get; } = new("llnVerdictText", "");

    public TextWidget referenceEquationText { get; } = new("referenceEquationText", "");

    /// <summary>What is missing for the limits, when they cannot be worked out.</summary>
    public TextWidget referenceNoteText { get; } = new("referenceNoteText", "");

    public void UpdateReferenceUI()
    {
        var latest = stats.latestRecord;
        Fev1Limits? limits = null;
        var known = Fev1Patient.TryFrom(CurrentPlayer, out var patient);
        if (known)
        {
            var day = latest != null && FEV1Record.TryGetLocalDateTime(latest, Clock.LocalZone, out var taken) ? taken.Date : Clock.Today;
            limits = patient.LimitsOn(Services.Resources, day);
        }

        referencePanel.SetActive(limits != null);
        referenceNoteText.Text = limits != null ? ""
            : known ? language.Text(TextKeys.FEV1.referenceEquationsCoverAges)
            : language.Text(TextKeys.FEV1.setSexDateBirth);
        if (limits == null)
        {
            zScoreText.Text = llnText.Text = "--";
            llnVerdictText.Text = referenceEquationText.Text = "";
            return;
        }

        llnText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.00} L", limits.Lln);
        referenceEquationText.Text = Fev1Equations.For(patient.Equation).Name(language.isEng);
        if (latest == null)
        {
            zScoreText.Text = "--";
            llnVerdictText.Text = "";
            return;
        }

        zScoreText.Text = limits.ZScore(latest.fev1_record).ToString("0.00", CultureInfo.InvariantCulture);
        llnVerdictText.Text = limits.IsBelowLln(latest.fev1_record)
            ? language.Text(TextKeys.FEV1.belowLowerLimitNormal)
            : language.Text(TextKeys.FEV1.withinNormalLimits);
        llnVerdictText.Color = limits.IsBelowLln(latest.fev1_record) ? levelTextColors[LEVEL_SERIOUS] : levelTextColors[LEVEL_GOOD];
    }
}
