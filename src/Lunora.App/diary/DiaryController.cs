using Lunora.App.Assessment;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;

namespace Lunora.App.Diary;

/// <summary>
/// The symptom diary: at most one record per calendar day, kept whole under "DiaryRecordsV2". This part
/// holds the in-memory list and its lifecycle; the entry wizard, the calendar and home strip, the record
/// view, the FEV1 link and the server sync are the other parts of this class.
/// </summary>
public sealed partial class DiaryController : Behaviour
{
    public const string RECORDS_KEY = DiaryRecords.PREFERENCE_KEY;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The page state machine.</summary>
    public required MainController? main { get; init; }

    /// <summary>The FEV1 page.</summary>
    public FEV1Controller? fev1 { get; internal set; }

    /// <summary>The list of records the server refused for their dates.</summary>
    public RefusedRecordsController? refused { get; internal set; }

    /// <summary>The profile editor, which asks for what a feature needs of the profile.</summary>
    public ProfileController? profileEditor { get; internal set; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    /// <summary>The diary's texts, for the page's popups.</summary>
    public UILocalizedTextArray? texts { get; internal set; }

    /// <summary>Every stored day, in stored order; filled from the store, written back whole.</summary>
    public List<DiaryRecord> allRecords { get; } = [];

    public DiaryController()
    {
        Wizard = new DiaryWizard(this);
        RecordView = new DiaryRecordView(this);
        MissingFev1 = new MissingFev1Prompt(this);
    }

    protected override void Awake()
    {
        Wizard.Arrange();
        RecordView.Arrange();
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    protected override void Start()
    {
        Wizard.CloseAddRecordPopup();
        RecordView.CloseRecordView();
        MissingFev1.missingFev1PromptPopup.SetActive(false);
        year = Clock.Today.Year;
        month = Clock.Today.Month;
        LoadAllRecords();
        BuildCalendar(year, month);
        BuildHomeRecentDiaryWindow();
        RefreshTodayTexts();
        TrySyncPendingRecords();
    }

    /// <summary>Entry to the home page: the records again (another writer may have changed them), then the strip.</summary>
    public void OnLoadHomeRecentDiary()
    {
        LoadAllRecords();
        BuildHomeRecentDiaryWindow();
    }

    /// <summary>After a login or a full download: the records again, the calendar and the strip.</summary>
    public void OnLoadDiary()
    {
        LoadAllRecords();
        BuildCalendar(year, month);
        BuildHomeRecentDiaryWindow();
    }

    public void LoadAllRecords()
    {
        // Nothing wrote the key since the list was read or saved, and no day changed: years of days are not read again.
        var store = DiaryRecords.In(Services.Prefs);
        if (store.StillHolds(allRecords)) return;
        allRecords.Clear();
        if (!store.TryLoad(out var collection, out var error))
        {
            AppLog.Warning($"⚠️ {RECORDS_KEY} could not be read, showing no records: {error}");
        }

        foreach (var record in collection.records ?? [])
        {
            if (record != null) allRecords.Add(record);
        }

        store.Hold(new DiaryRecordCollection { records = allRecords });
    }

    public void SaveAllRecords()
    {
        if (!DiaryRecords.In(Services.Prefs).Save(new DiaryRecordCollection { records = allRecords }, Clock.UnixSeconds))
        {
            AppLog.Error($"❌ {RECORDS_KEY} could not be written to disk; the records stay in memory.");
        }
    }

    public DiaryRecord? FindRecord(DateTime date) => allRecords.Find(r => r.IsSameDay(date.Year, date.Month, date.Day));

    /// <summary>Replaces the record of the same day in place, or appends it. Does not save.</summary>
    public void UpsertRecord(DiaryRecord record)
    {
        var i = allRecords.FindIndex(r => r.IsSameDay(record.year, record.month, record.day));
        if (i >= 0) allRecords[i] = record;
        else allRecords.Add(record);
    }

    /// <summary>Removes the record of that day; true when there was one. Does not save.</summary>
    public bool RemoveRecordByDate(DateTime date)
    {
        var i = allRecords.FindIndex(r => r.IsSameDay(date.Year, date.Month, date.Day));
        if (i < 0) return false;
        allRecords.RemoveAt(i);
        return true;
    }

    /// <summary>The record's day; false (and the minimum date) for a missing record or an impossible date.</summary>
    public static bool TryGetRecordDate(DiaryRecord? record, out DateTime date)
    {
        date = DateTime.MinValue;
        return record != null && TryBuildDate(record.year, record.month, record.day, out date);
    }

    /// <summary>The day of loose numbers; false (and today) when they are no calendar date.</summary>
    public bool TryMakeDate(int y, int m, int d, out DateTime date)
    {
        if (TryBuildDate(y, m, d, out date)) return true;
        date = Clock.Today;
        return false;
    }

    private static bool TryBuildDate(int y, int m, int d, out DateTime date)
    {
        date = DateTime.MinValue;
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }

    /// <summary>A toast in the caller's words, when the message layer exists.</summary>
    public void ShowMsg(string text) => msg?.Show(text);

    /// <summary>The English or Chinese text by the language shown.</summary>
    private void OnLanguageChanged(bool isEng)
    {
        RefreshTodayTexts();
        BuildHomeRecentDiaryWindow();
    }
}
