using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>
/// The air-quality page: the government's AQHI feed fetched in the interface language, one row per
/// station coloured by risk, and the chosen station shown large with a risk gauge. The chosen station's
/// index is handed to the health centre, whose air-quality advice follows it.
/// </summary>
public sealed class ObservatoryController : Behaviour
{
    public const int REQUEST_TIMEOUT_SECONDS = 10;

    /// <summary>The index changes hourly: an entry after this long fetches again.</summary>
    public const double REFRESH_AFTER_SECONDS = 30 * 60;

    /// <summary>The largest feed taken: the real one is a few kilobytes; a longer one is refused before it is read.</summary>
    public const long MAX_FEED_BYTES = 2 * 1024 * 1024;

    private const int LOGGED_BODY_CHARS = 500;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The page state machine.</summary>
    public required MainController? main { get; init; }

    /// <summary>The text tables the source line is read from.</summary>
    public required LocalizationCsvDatabase textTables { get; init; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    public string rssUrl_TC = "";

    public string rssUrl_En = "";

    /// <summary>The government's pollutant and AQHI distribution page.</summary>
    public string link = "";

    /// <summary>Row colours by risk band: neutral, low, moderate, high, very high, serious.</summary>
    public Rgba[] riskColors =
    [
        new(0.604f, 0.655f, 0.647f),
        new(0.231f, 0.667f, 0.361f),
        new(0.941f, 0.627f, 0.188f),
        new(0.878f, 0.282f, 0.239f),
        new(0.545f, 0.227f, 0.180f),
        new(0.169f, 0.106f, 0.090f),
    ];

    /// <summary>The stations of the last successful parse.</summary>
    public List<AQHIItem> aqhiitems { get; private set; } = [];

    /// <summary>The rows on the page, made under <see cref="rowParent"/>.</summary>
    public List<AhqiHandler> locAhiObjs { get; } = [];

    public ItemList<AhqiHandler> rowParent { get; }

    /// <summary>The data-source line.</summary>
    public TextWidget resource { get; } = new("resource");

    public TextWidget LocationText { get; } = new("LocationText", "--");

    public TextWidget AhqiText { get; } = new("AhqiText", "--");

    /// <summary>The chosen station's risk words.</summary>
    public TextWidget RiskText { get; } = new("RiskText", "--");

    /// <summary>The risk gauge, 0 to 1.</summary>
    public SliderWidget riskScrollbar { get; } = new("riskScrollbar", 0, 1);

    /// <summary>Shown while there is no table to show: the feed failed or gave no station.</summary>
    public PageObject emptyNotice { get; } = new("emptyNotice", active: false);

    /// <summary>
    /// The page's own progress line while its feed is on its way. A slow feed never covers the app with the
    /// loading indicator: the menu and other pages stay in reach meanwhile.
    /// </summary>
    public PageObject loadingNotice { get; } = new("loadingNotice", active: false);

    /// <summary>The feed has been read successfully in this run.</summary>
    public bool inital { get; private set; }

    /// <summary>The language the table was fetched in.</summary>
    public bool isEng { get; private set; }

    /// <summary>A fetch is waiting for its answer; further requests are ignored until it ends.</summary>
    public bool isFetching { get; private set; }

    private double lastSuccessAt;

    private string selectedDistrict = "";

    public ObservatoryController()
    {
        rowParent = new ItemList<AhqiHandler>(NewRow, "rowParent");
    }

    private AhqiHandler NewRow() => new(riskColors, language, this);

    protected override void Awake()
    {
        rssUrl_En = Services.Setting("AqhiFeedUrlEn");
        rssUrl_TC = Services.Setting("AqhiFeedUrlTc");
        link = Services.Setting("AqhiMapUrl");
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
        // Its routine stopped with it: nothing is waiting any more.
        SetFetching(false);
    }

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    /// <summary>The table is filled early, so the health centre has an index before the page is opened.</summary>
    protected override void Start() => OnCallAQHI();

    /// <summary>Entering the page.</summary>
    public void LoadAhqiTable()
    {
        ShowSource();
        OnCallAQHI();
    }

    /// <summary>Starts a fetch unless one is waiting for its answer (the table is built once per answer).</summary>
    public void OnCallAQHI()
    {
        if (isFetching)
        {
            AppLog.Info("AQHI feed already being fetched; this request is left to that one.");
            return;
        }

        StartRoutine(GetAQHIData());
    }

    /// <summary>The distribution-map button.</summary>
    public void OnOpenMap() => main?.GoToUrl(link);

    public IEnumerator GetAQHIData()
    {
        var english = language.isEng;
        if (IsCurrent(english)) yield break;

        var url = english ? rssUrl_En : rssUrl_TC;
        if (string.IsNullOrWhiteSpace(url))
        {
            // A build without feed addresses has nothing to fetch: the user's connection is not at fault.
            AppLog.Warning($"⚠️ No AQHI feed address is set ({(english ? "AqhiFeedUrlEn" : "AqhiFeedUrlTc")}); the table stays empty.");
            emptyNotice.SetActive(locAhiObjs.Count == 0);
            yield break;
        }

        SetFetching(true);
        ClearTable();
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = REQUEST_TIMEOUT_SECONDS;
        request.MaxResponseBytes = MAX_FEED_BYTES;
        request.Send();
        var sentAt = Clock.RealSeconds;
        while (!request.IsDone && Clock.RealSeconds - sentAt < REQUEST_TIMEOUT_SECONDS) yield return null;

        var parsed = false;
        if (!request.IsDone)
        {
            request.Abort();
            LoadFailed("Request timeout");
        }
        else if (request.TooLarge) ProcessFailed(request.Error ?? "");
        else if (request.Result != WebRequestResult.Success) LoadFailed(request.Error ?? $"HTTP {request.ResponseCode}");
        else
        {
            var body = request.Text;
            AppLog.Info("RSS 內容: " + (body.Length > LOGGED_BODY_CHARS ? body[..LOGGED_BODY_CHARS] : body) + "...");
            // Read away from the frame loop: even a feed at the size limit leaves the window responsive.
            var reading = Task.Run(() => AQHIParser.Read(body));
            yield return new WaitForTask(reading);
            parsed = TryBuildTable(reading);
        }

        yield return null;
        SetFetching(false);
        isEng = english;
        inital = parsed;
        if (parsed) lastSuccessAt = Clock.RealSeconds;
        emptyNotice.SetActive(locAhiObjs.Count == 0);

        // The language changed while the answer was on its way: the table is in the other language.
        if (language.isEng != english) OnCallAQHI();
    }

    /// <summary>Selects station <paramref name="id"/>: shown large, the gauge set, its index handed to the health centre.</summary>
    public void OnSetLocation(int id)
    {
        if (id < 0 || id >= aqhiitems.Count)
        {
            AppLog.Warning($"⚠️ No AQHI station {id} to select ({aqhiitems.Count} listed).");
            return;
        }

        var item = aqhiitems[id];
        selectedDistrict = item.District;
        LocationText.Text = item.District;
        AhqiText.Text = item.Level;
        RiskText.Text = item.Risk;
        var index = AQHIIndex.Of(item.Level);
        if (index.AdvisoryLevel is { } level) HandToHealthCentre(level, item);
        riskScrollbar.Value = index.Gauge;
    }

    private void HandToHealthCentre(int level, AQHIItem station)
    {
        if (healthCenter is { } health)
        {
            health.UpdateAQHIAdvisory(level, station);
            AppLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, " AQHI Advisory updated to Level {0}", level));
        }
        else AppLog.Warning(" healthCenter is null!");
    }

    private bool IsCurrent(bool english) =>
        inital && isEng == english && Clock.RealSeconds - lastSuccessAt < REFRESH_AFTER_SECONDS;

    private bool TryBuildTable(Task<(List<AQHIItem> Items, int LeftOut)> reading)
    {
        if (reading.Exception?.InnerException is { } failure)
        {
            // The reader throws XmlException for a bad feed; anything else from it is a fault of ours, logged the same way.
            ProcessFailed(failure.Message);
            return false;
        }

        var (items, leftOut) = reading.Result;
        AQHIParser.LogRead(items.Count, leftOut);
        aqhiitems = items;
        GenTable();
        if (aqhiitems.Count > 0)
        {
            // A refresh keeps the station the user chose, when the feed still lists it.
            var keep = aqhiitems.FindIndex(i => i.District == selectedDistrict);
            OnSetLocation(Math.Max(keep, 0));
        }

        return true;
    }

    private void GenTable()
    {
        for (var i = 0; i < aqhiitems.Count; i++)
        {
            var row = rowParent.Instantiate();
            row.AhqiInit(i, aqhiitems[i].District, aqhiitems[i].Level, aqhiitems[i].Risk);
            locAhiObjs.Add(row);
        }
    }

    private void ClearTable()
    {
        rowParent.Clear();
        locAhiObjs.Clear();
        emptyNotice.SetActive(false);
    }

    private void ProcessFailed(string error)
    {
        AppLog.Error("解析 RSS 失敗: " + error);
        ToastOnPage(language.Text(TextKeys.AQHI.failedProcessAirQuality));
    }

    private void LoadFailed(string error)
    {
        AppLog.Error("載入 RSS 失敗: " + error);
        ToastOnPage(language.Text(TextKeys.AQHI.failedLoadAirQuality));
    }

    /// <summary>
    /// The background fetches (start-up, a language switch elsewhere) fail silently on other pages: a
    /// message about air quality over the login or diary page would only puzzle; the log has the line.
    /// </summary>
    private void ToastOnPage(string text)
    {
        if (main?.currState == MainController.State.Observatory) msg?.Show(text);
    }

    private void OnLanguageChanged(bool english)
    {
        ShowSource();
        OnCallAQHI();
    }

    /// <summary>The AQHI is the Environmental Protection Department's: the source line names it.</summary>
    private void ShowSource() =>
        resource.Text = language.Text(TextKeys.AQHI.source);

    private void SetFetching(bool fetching)
    {
        isFetching = fetching;
        loadingNotice.SetActive(fetching);
    }
}
