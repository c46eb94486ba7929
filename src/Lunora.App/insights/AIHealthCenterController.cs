using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>
/// The health centre on the home page: one current level from the stored ACT results, FEV1 readings and
/// diary days, the latest results, the days since the last symptom day, a welcome message naming what is
/// overdue, and advice for the current AQHI. It keeps no records: every refresh reads the stored
/// collections again. Whoever changes records calls <see cref="Refresh"/>.
/// </summary>
public sealed partial class AIHealthCenterController : Behaviour
{
    public const int FEV1_REMINDER_DAYS = 7;
    public const int ACT_REMINDER_DAYS = 30;
    public const int DIARY_REMINDER_DAYS = 3;

    public const string DIARY_RECORDS_KEY = "DiaryRecordsV2";
    public const string FEV1_RECORDS_KEY = "Lunora_FEV1_Records";
    public const string ACT_RECORDS_KEY = "ACTRecordsV1";

    public const string HOME_MESSAGES_PATH = "HomeMessages";
    public const string AQHI_ADVISORY_PATH = "AQHIAdvisory";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>Raised at the end of every refresh.</summary>
    public event Action? OnHealthStateChanged;

    /// <summary>Raised with the new level when a refresh changes it.</summary>
    public event Action<int>? OnSignalLevelChanged;

    /// <summary>The current signal level 0..2; 0 before the first refresh.</summary>
    public int CurrentLevel { get; private set; }

    /// <summary>The AQHI whose advice is shown, 1..10; kept for the run, never stored.</summary>
    public int CurrentAQHI { get; private set; } = 1;

    /// <summary>The air-quality page has handed over a station's index this run; until then no advice is shown.</summary>
    public bool HasAQHIReading { get; private set; }

    /// <summary>At least one diary day, ACT result or FEV1 reading is stored.</summary>
    public bool HasAnyHealthRecord { get; private set; }

    public HomeMessagesConfig messagesConfig { get; private set; } = new();

    public AQHIAdvisoryConfig aqhiConfig { get; private set; } = new();

    public WelcomeMessageData currentWelcomeMessage { get; private set; } = new();

    /// <summary>Level labels, index = level: the health centre's words of the level palette.</summary>
    public string levelLabel0 = SignalLevelLook.HealthCentreWords.Safe;
    public string levelLabel1 = SignalLevelLook.HealthCentreWords.Caution;
    public string levelLabel2 = SignalLevelLook.HealthCentreWords.Severe;
    public string levelLabel0_en = SignalLevelLook.HealthCentreWords.SafeEn;
    public string levelLabel1_en = SignalLevelLook.HealthCentreWords.CautionEn;
    public string levelLabel2_en = SignalLevelLook.HealthCentreWords.SevereEn;

    /// <summary>Pictures by level, index = level.</summary>
    public string[] signalBackgroundSprites = SignalLevelLook.Sprites("bg");

    public string[] signalCharacterSprites = SignalLevelLook.Sprites("character");

    public ImageWidget signalBackgroundImage { get; } = new("signalBackgroundImage");

    public ImageWidget signalCharacterImage { get; } = new("signalCharacterImage");

    public TextWidget signalLevelText { get; } = new("signalLevelText", "--");

    public TextWidget fev1LatestValueText { get; } = new("fev1LatestValueText", "--");

    public TextWidget fev1ChangePercentageText { get; } = new("fev1ChangePercentageText", "--");

    /// <summary>The predicted value the latest reading was judged against, "of 2.83 L predicted"; empty without one.</summary>
    public TextWidget fev1PredictedOfText { get; } = new("fev1PredictedOfText", "") { RichText = false };

    public TextWidget attackSinceText { get; } = new("attackSinceText");

    public TextWidget actScoreText { get; } = new("actScoreText", "--");

    public TextWidget welcomeGreetingText { get; } = new("welcomeGreetingText");

    public TextWidget welcomeMessageText { get; } = new("welcomeMessageText");

    public TextWidget aqhiLevelTitleText { get; } = new("aqhiLevelTitleText");

    public TextWidget aqhiGeneralAdviceText { get; } = new("aqhiGeneralAdviceText");

    public TextWidget aqhiAsthmaAdviceText { get; } = new("aqhiAsthmaAdviceText");

    /// <summary>The two advice lines with their labels, shown once a station's index is known.</summary>
    public PageObject aqhiAdviceObject { get; } = new("aqhiAdviceObject", active: false);

    /// <summary>The note shown instead while no station's index has arrived (offline, or the feed not loaded yet).</summary>
    public PageObject aqhiPendingObject { get; } = new("aqhiPendingObject");

    public PageObject level0AdviceObject { get; } = new("level0AdviceObject", active: false);

    public PageObject level1AdviceObject { get; } = new("level1AdviceObject", active: false);

    public PageObject level2AdviceObject { get; } = new("level2AdviceObject", active: false);

    protected override void Awake()
    {
        messagesConfig = LoadConfig<HomeMessagesConfig>(HOME_MESSAGES_PATH) ?? new HomeMessagesConfig();
        messagesConfig.zh ??= new LocalizedMessages();
        messagesConfig.en ??= new LocalizedMessages();
        aqhiConfig = LoadConfig<AQHIAdvisoryConfig>(AQHI_ADVISORY_PATH) ?? new AQHIAdvisoryConfig();
    }

    protected override void Start()
    {
        Refresh();
        DisplayAQHIAdvice();
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    /// <summary>Reads the stored records again, recomputes and redraws everything, then tells the listeners.</summary>
    public void Refresh()
    {
        var oldLevel = CurrentLevel;
        var stored = StoredHealthRecords.In(Services.Prefs);
        stored.TryGetDiaryDays(out var diary);
        stored.TryGetAct(out var acts);
        stored.TryGetFev1(out var readings);
        var latestAct = FindLatestAct(acts);
        var latestFev1 = FindLatestFev1(readings);

        var level = latestAct == null && latestFev1 == null
            ? ComputeDiaryLevel(diary.Select(d => d.record))
            : Math.Max(ClampLevel(latestAct?.levelOfSignal ?? 0), ClampLevel(latestFev1?.levelofSignal ?? 0));
        CurrentLevel = level;
        HasAnyHealthRecord = diary.Count > 0 || latestAct != null || latestFev1 != null;

        level0AdviceObject.SetActive(HasAnyHealthRecord && level == 0);
        level1AdviceObject.SetActive(HasAnyHealthRecord && level == 1);
        level2AdviceObject.SetActive(HasAnyHealthRecord && level == 2);

        UpdateSignalDisplay();
        UpdateFev1Display(latestFev1);
        UpdateActDisplay(latestAct);
        var daysSinceAttack = UpdateLatestAttackDisplay(diary);
        BuildAndDisplayWelcomeMessage(latestAct, latestFev1, diary, daysSinceAttack);
        DisplayAQHIAdvice();

        if (level != oldLevel) OnSignalLevelChanged?.Invoke(level);
        OnHealthStateChanged?.Invoke();
    }

    /// <summary>The air-quality page's AQHI for the chosen station: kept within 1..10 and its advice shown.</summary>
    public void UpdateAQHIAdvisory(int aqhiLevel)
    {
        CurrentAQHI = Math.Clamp(aqhiLevel, 1, 10);
        HasAQHIReading = true;
        DisplayAQHIAdvice();
    }

    /// <summary>
    /// The language is first told to everyone as the app starts, before the records' owners have read them: this
    /// page reads them at its own start instead, sharing what the owners read rather than reading years of
    /// records a second time.
    /// </summary>
    private void OnLanguageChanged(bool isEng)
    {
        if (Started) Refresh();
    }

    private static int ClampLevel(int level) => Math.Clamp(level, 0, 2);

    private T? LoadConfig<T>(string path) where T : class
    {
        var file = path + ".json";
        var text = Services.Resources.LoadText(path);
        if (text == null)
        {
            AppLog.Error($"❌ {file} not found in Resources folder!");
            return null;
        }

        if (!JsonMapper.TryFromJson<T>(text, out var config, out var error))
        {
            AppLog.Error($"❌ Failed to parse {file}: {error}");
            return null;
        }

        AppLog.Info($"✅ {file} loaded successfully.");
        return config;
    }
}
