using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// The FEV1 page: the readings kept under "Lunora_FEV1_Records", each levelled against the predicted FEV1
/// stored with it; the page's statistics and level picture; the input popup that stores a new reading and
/// confirms the diary day it belongs to. The list of readings and their corrections, uploads and alerts, and
/// the diary's own entry points are the other parts.
/// </summary>
public sealed partial class FEV1Controller : Behaviour
{
    public const int LEVEL_GOOD = 0;
    public const int LEVEL_WARNING = 1;
    public const int LEVEL_SERIOUS = 2;

    private const string ImprovedColor = "#00FF00";
    private const string DeclinedColor = "#FF0000";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The symptom diary.</summary>
    public DiaryController? diary { get; internal set; }

    /// <summary>The profile editor, which asks for what a feature needs of the profile.</summary>
    public ProfileController? profileEditor { get; internal set; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    /// <summary>The readings held in memory; none until the first load.</summary>
    public FEV1RecordCollection? recordCollection { get; private set; }

    public FEV1Statistics stats { get; private set; } = new();

    /// <summary>The date-time text the open input popup gives the new reading.</summary>
    public string pendingFev1CreateDate = "";

    public TextWidget currentFev1Text { get; } = new("currentFev1Text", "--");

    public TextWidget latestRecordValueText { get; } = new("latestRecordValueText", "--");

    /// <summary>The predicted value the latest reading was judged against, "of 2.83 L predicted"; empty without one.</summary>
    public TextWidget latestPredictedText { get; } = new("latestPredictedText", "") { RichText = false };

    /// <summary>Rich text: the change in green with "▲" or in red with "▼".</summary>
    public TextWidget changePercentageText { get; } = new("changePercentageText", "--");

    public TextWidget daysSinceLastRecordText { get; } = new("daysSinceLastRecordText", "--");

    public TextWidget levelText { get; } = new("levelText", "--");

    public ImageWidget levelBackgroundImage { get; } = new("levelBackgroundImage");

    public ImageWidget levelCharacterImage { get; } = new("levelCharacterImage");

    public ImageWidget levelIconImage { get; } = new("levelIconImage");

    /// <summary>Pictures and colours of the levels, index = level.</summary>
    public string[] levelBackgroundSprites = SignalLevelLook.Sprites("bg");

    public string[] levelCharacterSprites = SignalLevelLook.Sprites("character");

    public string[] levelIconSprites = SignalLevelLook.Sprites("icon");

    public Rgba[] levelColors = SignalLevelLook.DefaultColors();

    /// <summary>The level word's colour, index = level: readable shades of the level colours.</summary>
    public Rgba[] levelTextColors = SignalLevelLook.TextColors();

    public PageObject recordInputPopup { get; } = new("recordInputPopup", active: false);

    public InputFieldWidget fev1RecordInput { get; } = new("fev1RecordInput") { ContentType = InputContentType.DecimalNumber };

    public TextWidget recordDateText { get; } = new("recordDateText");

    public ButtonWidget recordConfirmBtn { get; } = new("recordConfirmBtn");

    public ButtonWidget recordCancelBtn { get; } = new("recordCancelBtn");

    private Player? CurrentPlayer => data?.GetPlayer();

    protected override void Awake()
    {
        // One FEV1 page a page set: a second one takes no part.
        if (Engine.Current?.Find<FEV1Controller>() != this)
        {
            AppLog.Warning("⚠️ A second FEV1Controller removed itself.");
            Enabled = false;
            return;
        }

        foreach (var w in new PageObject[] { recordInputTitleText, fev1RecordInput, recordDateText, recordConfirmBtn, recordCancelBtn }) w.Parent = recordInputPopup;
        deleteReadingConfirmText.Parent = deleteReadingConfirmPopup;
        rejudgeText.Parent = rejudgePopup;
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    protected override void Start()
    {
        recordConfirmBtn.OnClick.RemoveAllListeners();
        recordConfirmBtn.OnClick.AddListener(OnRecordConfirmClick);
        recordCancelBtn.OnClick.RemoveAllListeners();
        recordCancelBtn.OnClick.AddListener(OnRecordCancelClick);
        readingsPrevBtn.OnClick.RemoveAllListeners();
        readingsPrevBtn.OnClick.AddListener(OnReadingsPrevClick);
        readingsNextBtn.OnClick.RemoveAllListeners();
        readingsNextBtn.OnClick.AddListener(OnReadingsNextClick);
        LoadRecordsFromLocal();
        RefreshDisplay();
        recordInputPopup.SetActive(false);
        deleteReadingConfirmPopup.SetActive(false);
        rejudgePopup.SetActive(false);
        TrySyncPendingFev1Records();
    }

    /// <summary>Entering the page (and after a full download): the readings again, then the page.</summary>
    public void OnEnterFev1Page()
    {
        AppLog.Info("✅ 進入 FEV1 頁面");
        LoadRecordsFromLocal();
        readingsPageIndex = 0;
        RefreshDisplay();
    }

    public void LoadRecordsFromLocal()
    {
        // Nothing wrote the key since the readings were read or saved, and none changed: years of readings are not read again.
        var store = Fev1Records.In(Services.Prefs);
        if (recordCollection == null || !store.StillHolds(recordCollection.records))
        {
            if (!store.TryLoad(out var collection, out var error)) AppLog.Error("❌ 載入 FEV1 記錄失敗: " + error);
            collection.records ??= [];
            collection.records.RemoveAll(r => r == null);
            recordCollection = collection;
            store.Hold(collection);
            var outOfTime = collection.records.Count(r => r.fev1_record > 0 && FEV1Record.IsOutOfTime(r, Clock.LocalZone));
            if (outOfTime > 0) AppLog.Warning($"⚠️ {outOfTime} FEV1 readings have no date this app can show and are passed over (they stay stored).");
        }

        AppLog.Info($"📋 載入 {recordCollection.records.Count} 筆 FEV1 記錄");
    }

    public void SaveRecordsToLocal()
    {
        EnsureRecordsLoaded();
        if (Fev1Records.In(Services.Prefs).Save(recordCollection!, Clock.UnixSeconds)) AppLog.Info("💾 FEV1 記錄已儲存");
        else AppLog.Error("❌ 儲存 FEV1 記錄失敗: the store could not write to disk");
    }

    public void EnsureRecordsLoaded()
    {
        if (recordCollection == null) LoadRecordsFromLocal();
    }

    public long GetRecordSortKey(FEV1Record? record) => FEV1Record.SortKey(record, Clock.LocalZone);

    public long GetUnixTimestamp() => Clock.UnixSeconds;

    /// <summary>0 at or above −10 %, 1 down to −20 %, 2 below.</summary>
    public static int DetermineFev1Level(float changePercentage) =>
        changePercentage >= -10f ? LEVEL_GOOD : changePercentage >= -20f ? LEVEL_WARNING : LEVEL_SERIOUS;

    /// <summary>(reading − predicted) ÷ predicted × 100 in single precision; 0 without a predicted value.</summary>
    public static float ChangePercentage(float reading, float predicted) =>
        predicted > 0 ? (reading - predicted) / predicted * 100f : 0f;

    /// <summary>No one breathes out more than this in a second: a larger typed value is a slip.</summary>
    public const float MAX_FEV1_LITRES = 10f;

    /// <summary>
    /// A typed reading: the machine's number format first, then a decimal point; only finite values above 0,
    /// kept as they are sent to the server (three decimals), so a reading is the same here and there.
    /// </summary>
    public static bool TryParseFev1(string? text, out float value)
    {
        if (!TypedNumber.TryRead(text, out value) || value is <= 0 or > MAX_FEV1_LITRES) return false;
        value = Fev1Records.Rounded(value);
        return value > 0;
    }

    /// <summary>A typed number above the plausible range: refused with its own message rather than "must be greater than 0".</summary>
    public static bool IsAboveFev1Range(string? text) => TypedNumber.TryRead(text, out var value) && value > MAX_FEV1_LITRES;

    /// <summary>Why a typed reading that <see cref="TryParseFev1"/> refuses is refused, in the user's language.</summary>
    public static string RefusedFev1Message(string? text, bool isEng) => IsAboveFev1Range(text)
        ? TextKeys.FEV1.fev1ValueAtMost.In(isEng, MAX_FEV1_LITRES)
        : TextKeys.FEV1.fev1ValueMustGreater.In(isEng);

    public void CalculateStatistics()
    {
        EnsureRecordsLoaded();
        var s = new FEV1Statistics { currentFev1 = CurrentPlayer?.fev1_predicted ?? 0 };
        stats = s;
        if (recordCollection!.records.Count == 0) return;

        var zone = Clock.LocalZone;
        s.latestRecord = recordCollection.LatestPositive(zone);
        s.previousRecord = s.latestRecord == null ? null : recordCollection.LatestPositive(zone, r => r != s.latestRecord);
        if (s.latestRecord is { } latest)
        {
            // The verdict every view gives the reading: against the predicted value stored with it.
            (s.judgedAgainst, s.levelofSignal) = JudgementOf(latest);
            s.changePercentage = ChangePercentage(latest.fev1_record, s.judgedAgainst);
            s.isImproved = s.judgedAgainst <= 0 || latest.fev1_record >= s.judgedAgainst;
            var taken = FEV1Record.TryGetLocalDateTime(latest, Clock.LocalZone, out var local) ? local : Clock.Now;
            s.daysSinceLastRecord = Math.Max(0, (int)(Clock.Now - taken).TotalDays);
        }
        else
        {
            s.changePercentage = 0;
            s.isImproved = true;
            s.levelofSignal = DetermineFev1Level(s.changePercentage);
        }
    }

    public void UpdateStatsUI()
    {
        var latest = stats.latestRecord;
        var empty = stats.currentFev1 <= 0 || latest == null;
        currentFev1Text.Text = stats.currentFev1 > 0 ? Litres(stats.currentFev1) : "--";
        latestRecordValueText.Text = empty ? "--" : Litres(latest!.fev1_record);
        latestPredictedText.Text = empty ? "" : PredictedOfText(stats.judgedAgainst, language.isEng);
        changePercentageText.Text = empty || stats.judgedAgainst <= 0
            ? "--"
            : string.Format(CultureInfo.CurrentCulture, "<color={0}>{1} {2:F1}%</color>",
                stats.isImproved ? ImprovedColor : DeclinedColor, stats.isImproved ? "▲" : "▼", Math.Abs(stats.changePercentage));
        daysSinceLastRecordText.Text = latest == null ? "--" : LastRecordedText(CalendarDaysSince(latest));
        UpdateLevelUI(stats.levelofSignal, empty);
        UpdateReferenceUI();
    }

    /// <summary>
    /// How many local calendar days ago a reading was taken: last night's reading is "yesterday" even when
    /// fewer than 24 hours have passed.
    /// </summary>
    private int CalendarDaysSince(FEV1Record reading)
    {
        var taken = FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var local) ? local : Clock.Now;
        return Math.Max(0, (Clock.Today - taken.Date).Days);
    }

    private string LastRecordedText(int days) => days switch
    {
        0 => language.Text(TextKeys.FEV1.today),
        1 => language.Text(TextKeys.FEV1.yesterday),
        _ => string.Format(CultureInfo.CurrentCulture, language.Text(TextKeys.FEV1.daysAgo), days),
    };

    public void UpdateLevelUI(int level, bool noRecord)
    {
        if (noRecord)
        {
            levelText.Text = "--";
            levelText.Color = new Rgba(0.5f, 0.5f, 0.5f, 1);
            levelCharacterImage.SetActive(false);
            levelIconImage.SetActive(false);
            if (levelBackgroundSprites.Length > 0) levelBackgroundImage.Sprite = levelBackgroundSprites[0];
            return;
        }

        var i = Math.Clamp(level, 0, 2);
        var color = i < levelColors.Length ? levelColors[i] : Rgba.White;
        levelText.Text = SignalLevelLook.Fev1Words.For(level, language.isEng);
        levelText.Color = i < levelTextColors.Length ? levelTextColors[i] : color;
        if (i < levelBackgroundSprites.Length) levelBackgroundImage.Sprite = levelBackgroundSprites[i];
        if (i < levelCharacterSprites.Length) levelCharacterImage.Sprite = levelCharacterSprites[i];
        if (i < levelIconSprites.Length) levelIconImage.Sprite = levelIconSprites[i];
        levelCharacterImage.SetActive(true);
        levelIconImage.SetActive(true);
        levelIconImage.Color = color;
    }

    public void RefreshDisplay()
    {
        CalculateStatistics();
        UpdateStatsUI();
        BuildReadingList();
    }

    /// <summary>The add button: the input popup for a reading taken now.</summary>
    public void OnAddRecordClick()
    {
        if (!HasPredictedFev1()) return;
        editingReading = null;
        pendingFev1CreateDate = LocalTime.Format(Clock.Now);
        ShowRecordInput();
    }

    /// <summary>The input popup for a given day: now for today, else 12:00 of that day.</summary>
    public void OpenRecordInputForDate(DateTime date)
    {
        if (!HasPredictedFev1()) return;
        editingReading = null;
        pendingFev1CreateDate = LocalTime.Format(ReadingTimeFor(date));
        ShowRecordInput();
    }

    /// <summary>
    /// Stores the typed reading, confirms the diary day it belongs to (or the latest day still waiting for
    /// a reading), redraws, uploads it and raises its alert. A reading saved while another is on its way to the
    /// server is stored all the same and sent after it.
    /// </summary>
    public void OnRecordConfirmClick()
    {
        var text = fev1RecordInput.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            msg?.Show(language.Text(TextKeys.FEV1.enterFev1Value));
            return;
        }

        if (!TryParseFev1(text, out var value))
        {
            msg?.Show(RefusedFev1Message(text, language.isEng));
            return;
        }

        if (editingReading is { } editing)
        {
            ConfirmCorrection(editing, value);
            return;
        }

        var player = CurrentPlayer;
        var predicted = player?.fev1_predicted ?? 0;
        var taken = LocalTime.TryParse(pendingFev1CreateDate, out var opened) ? opened : Clock.Now;
        var reading = new FEV1Record
        {
            uid = player?.id ?? 0,
            fev1_record = value,
            fev1_predicted = predicted,
            createDate = string.IsNullOrEmpty(pendingFev1CreateDate) ? LocalTime.Format(Clock.Now) : pendingFev1CreateDate,
            levelofSignal = DetermineFev1Level(ChangePercentage(value, predicted)),
            uploadedToServer = false,
            alertUploadedToServer = false,
            timestamp = GetUnixTimestamp(),
            localDate = FEV1Record.DayOf(taken),
        };
        EnsureRecordsLoaded();
        recordCollection!.records.Add(reading);
        SaveRecordsToLocal();

        var diaryChanged = false;
        if (diary != null)
        {
            var parsed = LocalTime.TryParse(reading.createDate, out var created);
            if (parsed) diaryChanged = diary.TryConfirmDiaryByDateWithFev1(created.Date, reading.levelofSignal, reading.createDate, reading.timestamp);
            if (!diaryChanged) diaryChanged = diary.TryConfirmLatestPendingDiaryWithFev1(reading.levelofSignal, reading.createDate, reading.timestamp);
        }

        RefreshDisplay();
        healthCenter?.Refresh();
        StartRoutine(SendReadingToServer(reading, tellWhenKeptHere: true));
        TrySyncPendingFev1Records();
        ShowFev1AlertIfNeeded(reading);
        recordInputPopup.SetActive(false);
        msg?.ShowSaved(language.Text(TextKeys.FEV1.fev1RecordHasBeen));
        if (diaryChanged && reading.levelofSignal == LEVEL_SERIOUS)
        {
            msg?.Show(language.Text(TextKeys.FEV1.diaryStatusHasBeen));
        }
    }

    public void OnRecordCancelClick()
    {
        editingReading = null;
        recordInputPopup.SetActive(false);
    }

    /// <summary>A reading for today is taken now; one for another day at noon of that day.</summary>
    private DateTime ReadingTimeFor(DateTime date) => date.Date == Clock.Today ? Clock.Now : date.Date.AddHours(12);

    /// <summary>The profile decides when it exists; otherwise the player's predicted FEV1 must be above 0.</summary>
    private bool HasPredictedFev1()
    {
        if (profileEditor is { } profile)
        {
            if (profile.HasValidFev1()) return true;
            profile.OnFev1RequiredPopupOpenClick();
            return false;
        }

        if (CurrentPlayer is { fev1_predicted: > 0 }) return true;
        msg?.Show(language.Text(TextKeys.FEV1.fillInFev1Predicted));
        return false;
    }

    private void ShowRecordInput()
    {
        ShowRecordInputTitle();
        recordDateText.Text = pendingFev1CreateDate;
        fev1RecordInput.SetTextWithoutNotify("");
        recordInputPopup.SetActive(true);
    }

    private void ShowRecordInputTitle() =>
        recordInputTitleText.Text = editingReading == null ? language.Text(TextKeys.FEV1.newFev1Reading) : language.Text(TextKeys.FEV1.correctFev1Reading);

    private static string Litres(float value) => string.Format(CultureInfo.CurrentCulture, "{0:F3} L", value);

    private void OnLanguageChanged(bool isEng)
    {
        UpdateStatsUI();
        BuildReadingList();
        ShowRecordInputTitle();
    }
}
