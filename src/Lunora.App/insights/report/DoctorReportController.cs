using System.Collections;
using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights.Report;

/// <summary>
/// The "Report for my doctor" popup, opened from the analysis and the profile: the user picks a period and a
/// language and makes a PDF report, or picks which records to export as CSV files. Files go only where the
/// user chooses and hold only the period and the kinds asked for; a report just made opens in the system viewer.
/// The dialogs open in the folder last saved to (at first, the documents folder); after a save the popup says
/// where the files went and offers to open that folder.
/// </summary>
public sealed class DoctorReportController : Behaviour
{
    /// <summary>The folder the last report or export went to, where the next dialog opens.</summary>
    public const string LAST_FOLDER_KEY = "Lunora_LastSaveFolder";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The action plan.</summary>
    public AsthmaActionPlanController? plan { get; internal set; }

    /// <summary>The Asthma Control Test.</summary>
    public ACTController? act { get; internal set; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    /// <summary>The text tables, for the report's words in the language chosen for it.</summary>
    public LocalizationCsvDatabase? textTables { get; set; }

    /// <summary>The analysis whose day-by-day series the report prints.</summary>
    public AIAnalysisController? analysis { get; set; }

    public PageObject reportPopup { get; } = new("reportPopup", active: false);

    /// <summary>One toggle per period, in the order of <see cref="ReportPeriods.All"/>.</summary>
    public IReadOnlyList<ToggleWidget> periodToggles { get; } = [.. ReportPeriods.All.Select(p => new ToggleWidget("period:" + p.Period))];

    public ToggleWidget chineseToggle { get; } = new("chineseToggle");

    public ToggleWidget englishToggle { get; } = new("englishToggle");

    public ToggleWidget csvDiaryToggle { get; } = new("csvDiaryToggle");

    public ToggleWidget csvFev1Toggle { get; } = new("csvFev1Toggle");

    public ToggleWidget csvActToggle { get; } = new("csvActToggle");

    public ButtonWidget makePdfButton { get; } = new("makePdfButton");

    public ButtonWidget exportCsvButton { get; } = new("exportCsvButton");

    /// <summary>What is going on: waiting for the dialog, or where the last file went.</summary>
    public TextWidget statusText { get; } = new("statusText", "");

    /// <summary>Shown once files are saved: opens their folder in the file manager.</summary>
    public ButtonWidget openFolderButton { get; } = new("openFolderButton", active: false);

    /// <summary>The folder the last make or export wrote into.</summary>
    public string? savedFolder { get; private set; }

    /// <summary>True from a click until its file is written or the dialog is cancelled; a second click waits.</summary>
    public bool isWorking { get; private set; }

    /// <summary>The files the last make or export wrote.</summary>
    public IReadOnlyList<string> lastWrittenFiles { get; private set; } = [];

    public DoctorReportController()
    {
        var periods = new ToggleGroup();
        foreach (var t in periodToggles) t.Group = periods;
        var language = new ToggleGroup();
        chineseToggle.Group = language;
        englishToggle.Group = language;
        foreach (var w in new PageObject[] { chineseToggle, englishToggle, csvDiaryToggle, csvFev1Toggle, csvActToggle, makePdfButton, exportCsvButton, statusText, openFolderButton })
        {
            w.Parent = reportPopup;
        }

        periodToggles[(int)ReportPeriod.Last3Months].SetIsOnWithoutNotify(true);
        foreach (var t in new[] { csvDiaryToggle, csvFev1Toggle, csvActToggle }) t.SetIsOnWithoutNotify(true);
        makePdfButton.OnClick.AddListener(OnMakePdfClick);
        exportCsvButton.OnClick.AddListener(OnExportCsvClick);
        openFolderButton.OnClick.AddListener(OnOpenFolderClick);
    }

    public ReportPeriod SelectedPeriod => ReportPeriods.All[Math.Max(0, periodToggles.ToList().FindIndex(t => t.IsOn))].Period;

    public bool ReportInEnglish => englishToggle.IsOn;

    protected override void Start() => reportPopup.SetActive(false);

    /// <summary>Shows the popup with the report in the language the app shows now; the period stays as last chosen.</summary>
    public void OpenReportPopup()
    {
        (language.isEng ? englishToggle : chineseToggle).SetIsOnWithoutNotify(true);
        (language.isEng ? chineseToggle : englishToggle).SetIsOnWithoutNotify(false);
        if (!isWorking)
        {
            statusText.Text = "";
            openFolderButton.SetActive(false);
        }

        reportPopup.SetActive(true);
    }

    public void OnCloseReportPopupClick() => reportPopup.SetActive(false);

    public void OnMakePdfClick()
    {
        if (!isWorking) StartRoutine(MakePdf());
    }

    public void OnExportCsvClick()
    {
        if (isWorking) return;
        if (!csvDiaryToggle.IsOn && !csvFev1Toggle.IsOn && !csvActToggle.IsOn)
        {
            msg?.Show(UiTexts()[TextKeys.Report.csvNone]);
            return;
        }

        StartRoutine(ExportCsv());
    }

    /// <summary>Opens the folder of the last save; says so when no file manager opens it.</summary>
    public void OnOpenFolderClick()
    {
        if (savedFolder is { } folder) StartRoutine(OpenFolder(folder));
    }

    private IEnumerator OpenFolder(string folder)
    {
        var launch = Services.Files.OpenFolder(folder);
        yield return new WaitUntil(() => launch.IsDone);
        if (!launch.Opened) msg?.Show(UiTexts().Format(TextKeys.Report.folderNotOpened, folder));
    }

    /// <summary>The folder last saved to, while it is still there; else none, and the dialog opens in the documents folder.</summary>
    private string? StartFolder() => Services.Prefs.GetString(LAST_FOLDER_KEY, "") is { Length: > 0 } folder && Directory.Exists(folder) ? folder : null;

    /// <summary>Says where the files went, offers their folder, and makes it where the next dialog opens.</summary>
    private void Saved(ReportTexts ui, string shown, string folder)
    {
        savedFolder = folder;
        statusText.Text = ui.Format(TextKeys.Report.savedTo, shown);
        openFolderButton.SetActive(true);
        Services.Prefs.SetString(LAST_FOLDER_KEY, folder);
        Services.Prefs.Save();
    }

    /// <summary>The report of the chosen period in the chosen language, from the records stored now.</summary>
    public ReportDocument BuildReport() => DoctorReportBuilder.Build(new ReportInputs(
        Texts(ReportInEnglish), SelectedPeriod, Clock.Today, Clock.LocalZone, Services.Resources, data?.GetPlayer(),
        StoredHealthRecords.In(Services.Prefs), analysis ?? throw new InvalidOperationException("The report needs the analysis of the page set."), healthCenter,
        plan, act, MissingHistory.Of(Services.Prefs, data?.GetPlayer()?.id ?? 0)));

    private IEnumerator MakePdf()
    {
        SetWorking(true);
        try
        {
            var ui = UiTexts();
            statusText.Text = ui[TextKeys.Report.chooseWhere];
            openFolderButton.SetActive(false);
            var name = string.Format(CultureInfo.InvariantCulture, "Lunora-report-{0:yyyy-MM-dd}.pdf", Clock.Today);
            var choice = Services.Files.ChooseSaveFile(ui[TextKeys.Report.popupTitle], name, "PDF", "pdf", StartFolder());
            yield return new WaitUntil(() => choice.IsDone);
            if (choice.Path is not { } path)
            {
                statusText.Text = "";
                yield break;
            }

            var document = BuildReport();
            var written = WriteWhole(path, stream =>
            {
                if (ReportPdf.TryWrite(document, stream, out var error)) return null;
                return error == "font" ? Texts(ReportInEnglish)[TextKeys.Report.noFont] : "the PDF document could not be made";
            });
            if (written != null)
            {
                Fail(ui, written);
                yield break;
            }

            lastWrittenFiles = [path];
            AppLog.Info("✅ Report saved: " + path);
            Saved(ui, path, Path.GetDirectoryName(path) ?? path);
            var viewer = Services.Files.OpenFile(path);
            yield return new WaitUntil(() => viewer.IsDone);
            msg?.Show(viewer.Opened ? ui[TextKeys.Report.saved] : ui.Format(TextKeys.Report.savedNotOpened, path));
        }
        finally
        {
            SetWorking(false);
        }
    }

    private IEnumerator ExportCsv()
    {
        SetWorking(true);
        try
        {
            var ui = UiTexts();
            statusText.Text = ui[TextKeys.Report.chooseWhere];
            openFolderButton.SetActive(false);
            var choice = Services.Files.ChooseFolder(ui[TextKeys.Report.csvTitle], StartFolder());
            yield return new WaitUntil(() => choice.IsDone);
            if (choice.Path is not { } folder)
            {
                statusText.Text = "";
                yield break;
            }

            var isEng = ReportInEnglish;
            var records = StoredHealthRecords.In(Services.Prefs);
            var today = Clock.Today;
            var from = ReportPeriods.Start(SelectedPeriod, today, ReportPeriods.Earliest(records, Clock.LocalZone));
            var files = new List<(ToggleWidget Toggle, string Kind, Action<Stream> Write)>
            {
                (csvDiaryToggle, "diary", s => RecordsCsv.Write(RecordsCsv.DiaryRows(records, from, today, isEng), s)),
                (csvFev1Toggle, "fev1", s => RecordsCsv.Write(RecordsCsv.Fev1Rows(records, from, today, Clock.LocalZone, data?.GetPlayer(), Services.Resources, isEng), s)),
                (csvActToggle, "act", s => RecordsCsv.Write(RecordsCsv.ActRows(records, from, today, act, isEng), s)),
            };
            var written = new List<string>();
            foreach (var (toggle, kind, write) in files.Where(f => f.Toggle.IsOn))
            {
                var path = FreeName(folder, string.Format(CultureInfo.InvariantCulture, "lunora-{0}-{1:yyyy-MM-dd}", kind, today), ".csv");
                var error = WriteWhole(path, s =>
                {
                    write(s);
                    return null;
                });
                if (error != null)
                {
                    Fail(ui, error);
                    yield break;
                }

                written.Add(path);
            }

            lastWrittenFiles = written;
            AppLog.Info("✅ CSV files saved: " + string.Join(", ", written));
            Saved(ui, folder, folder);
            msg?.Show(ui[TextKeys.Report.csvSaved]);
        }
        finally
        {
            SetWorking(false);
        }
    }

    /// <summary>
    /// Writes a file beside its final place and moves it there when whole, so a failure never leaves half a
    /// file nor spoils one the user chose to replace; the reason of a failure, or none.
    /// </summary>
    private static string? WriteWhole(string path, Func<Stream, string?> write)
    {
        var part = path + ".part";
        try
        {
            string? error;
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None)) error = write(stream);
            if (error != null)
            {
                File.Delete(part);
                return error;
            }

            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try
            {
                if (File.Exists(part)) File.Delete(part);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                AppLog.Warning("⚠️ Could not remove " + part + ": " + cleanup.Message);
            }

            return ex.Message;
        }
    }

    /// <summary>The name in <paramref name="folder"/>, with "-2", "-3", … added while a file of that name is there.</summary>
    private static string FreeName(string folder, string stem, string extension)
    {
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{extension}");
        return path;
    }

    private void Fail(ReportTexts ui, string reason)
    {
        AppLog.Error("❌ Report or export not saved: " + reason);
        statusText.Text = ui.Format(TextKeys.Report.failed, reason);
        msg?.Show(statusText.Text);
    }

    private void SetWorking(bool working)
    {
        isWorking = working;
        makePdfButton.Interactable = !working;
        exportCsvButton.Interactable = !working;
    }

    private ReportTexts UiTexts() => Texts(language.isEng);

    private ReportTexts Texts(bool isEng) => new(textTables ?? new LocalizationCsvDatabase(Services.Resources), isEng);
}
