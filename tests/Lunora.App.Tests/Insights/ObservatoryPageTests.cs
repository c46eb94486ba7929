/*
 * Drives the air-quality page through a test host and a loopback feed server that records what was
 * requested, so a test can tell a visit that reuses the table from one that fetches again. The
 * constructor serves a recorded feed per language before pages open, because opening them already
 * starts a fetch. Tests needing another reply replace it before that point, then step the host
 * until isFetching drops. What they check is the outcome of one path: reply, table rows, chosen
 * station, then the gauge and the health centre, with toasts and log lines for the failures.
 */
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>The air-quality page against recorded feeds served on 127.0.0.1.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ObservatoryPageTests : IDisposable
{
    private const string English = "aqhi_ind_rss_Eng.xml";
    private const string Chinese = "aqhi_ind_rss_ChT.xml";

    /// <summary>
    /// Created by a field initializer, so it exists before the constructor body asks it for
    /// addresses. xUnit makes a new instance of the class for each test case, so the request list
    /// starts empty.
    /// </summary>
    private readonly FeedServer feeds = new();
    private readonly TestHost host;

    public ObservatoryPageTests()
    {
        host = new TestHost(settings: new Dictionary<string, string>
        {
            ["AqhiFeedUrlEn"] = feeds.Url(English),
            ["AqhiFeedUrlTc"] = feeds.Url(Chinese),
            ["AqhiMapUrl"] = "https://aqhi.example/map",
        });
        feeds.ServeFile(English, "eng.xml");
        feeds.ServeFile(Chinese, "cht.xml");
    }

    public void Dispose()
    {
        // The host goes before the server because a page may still have a request open, as after
        // Hold.
        host.Dispose();
        feeds.Dispose();
    }

    private MainPageSet OpenAndWait(bool english)
    {
        var set = host.OpenAsGuest(english: english);
        WaitForFetch(set);
        return set;
    }

    /// <summary>
    /// Serves visits that fetch and visits that do not: with no fetch running the condition already
    /// holds.
    /// </summary>
    private void WaitForFetch(MainPageSet set) => host.StepUntil(() => !set.Observatory.isFetching);

    /// <summary>
    /// Flattens the rows to one string, station|index|risk joined by " / ", so a single comparison
    /// covers row order, count and text.
    /// </summary>
    private static string Table(ObservatoryController page) =>
        string.Join(" / ", page.locAhiObjs.Select(r => $"{r.loaction.Text}|{r.ahqi.Text}|{r.risk.Text}"));

    [Fact]
    public void The_start_up_fetch_fills_the_table_in_the_interface_language_and_selects_the_first_station()
    {
        var set = OpenAndWait(english: true);
        var page = set.Observatory;

        Assert.Equal([English], feeds.Requested);
        // Tap Mun has no reading: its row stays in the table with "-" and an empty risk.
        Assert.Equal("Central/Western|2|Low / Kwun Tong|7|High / Mong Kok|8|Very High / Causeway Bay|10+|Serious / Tap Mun|-| / Sha Tin|5|Moderate",
            Table(page));
        Assert.Equal(("Central/Western", "2", "Low", 0.25f), (page.LocationText.Text, page.AhqiText.Text, page.RiskText.Text, page.riskScrollbar.Value));
        Assert.False(page.emptyNotice.IsActive);
        // The ending "..." shows that the log gets the start of the feed followed by a mark, not
        // the plain reply.
        Assert.Contains(host.Log, l => l.StartsWith("RSS 內容: <?xml", StringComparison.Ordinal) && l.EndsWith("...", StringComparison.Ordinal));
        Assert.Contains("解析完成，共有 6 區域 AQHI 資料", host.Log);

        // Entering the page soon after start-up reuses the table already fetched, which is why the
        // request count below stays at one.
        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);
        Assert.Equal("Source: Environmental Protection Department", page.resource.Text);
        Assert.Single(feeds.Requested);
    }

    [Fact]
    public void Rows_take_the_risk_colours_and_selection_sets_the_gauge_and_the_health_centre_advice()
    {
        var set = OpenAndWait(english: true);
        var page = set.Observatory;
        var colors = page.riskColors;
        // Nothing was clicked yet: the automatic choice of the first station, Central/Western at
        // 2, has already reached the health centre.
        Assert.Equal(2, set.HealthCenter.CurrentAQHI);
        Assert.Contains(" AQHI Advisory updated to Level 2", host.Log);

        // Colours follow the risk band, not the row position: Low 1, High 3, Very High 4, Serious
        // its named constant, no reading 0, Moderate 2.
        Assert.Equal([colors[1], colors[3], colors[4], colors[AQHIIndex.SERIOUS_COLOR], colors[0], colors[2]], page.locAhiObjs.Select(r => r.riskImg.Color));

        page.locAhiObjs[1].SetLocation();
        // The gauge moves by band and not by index: 7 (High) and 8 (Very High) both give 0.75, Low
        // gives 0.25 and Serious 1.
        Assert.Equal(("Kwun Tong", "7", 0.75f, 7), (page.LocationText.Text, page.AhqiText.Text, page.riskScrollbar.Value, set.HealthCenter.CurrentAQHI));
        page.locAhiObjs[2].SetLocation();
        Assert.Equal(("Very High", 0.75f, 8), (page.RiskText.Text, page.riskScrollbar.Value, set.HealthCenter.CurrentAQHI));
        page.locAhiObjs[3].SetLocation();
        // "10+" is shown as written, but the health centre needs a number and takes 10.
        Assert.Equal(("10+", "Serious", 1f, 10), (page.AhqiText.Text, page.RiskText.Text, page.riskScrollbar.Value, set.HealthCenter.CurrentAQHI));
        // The home card gives the index as the feed wrote it, with the station and its risk, over the top band's advice.
        Assert.Equal(("Air Quality Health Index: 10+", "Causeway Bay · Serious"), (set.HealthCenter.aqhiLevelTitleText.Text, set.HealthCenter.aqhiStationText.Text));
        Assert.Contains("10+", set.HealthCenter.aqhiAsthmaAdviceText.Text, StringComparison.Ordinal);
        page.locAhiObjs[4].SetLocation();
        // Choosing a station without a reading changes the labels but not the gauge or the health
        // centre's index, which keep Causeway Bay's 1 and 10.
        Assert.Equal(("Tap Mun", "-", 1f, 10), (page.LocationText.Text, page.AhqiText.Text, page.riskScrollbar.Value, set.HealthCenter.CurrentAQHI));
        // A station without a reading leaves the card on the last one read, station and all.
        Assert.Equal("Causeway Bay · Serious", set.HealthCenter.aqhiStationText.Text);
    }

    [Fact]
    public void Switching_the_language_fetches_the_other_feed_and_rebuilds_the_table()
    {
        var set = OpenAndWait(english: true);
        set.Main.ChangeState(MainController.State.Observatory);

        set.Language.OnSwitchLangauage();
        WaitForFetch(set);

        // The English table is still fresh here, so the second request comes from the language
        // change and not from age.
        Assert.Equal([English, Chinese], feeds.Requested);
        Assert.Equal("中西區|3|低 / 旺角|8|甚高 / 銅鑼灣|10+|嚴重", Table(set.Observatory));
        Assert.Equal(("數據來源: 環境保護署", "中西區"), (set.Observatory.resource.Text, set.Observatory.LocationText.Text));
    }

    [Theory]
    [InlineData(false, "載入空氣質素資料失敗，請檢查網絡連線。")]
    [InlineData(true, "Failed to load air quality data. Please check your connection.")]
    public void A_server_error_fails_quietly_at_start_up_and_on_the_page_with_the_load_toast_and_each_visit_tries_again(bool english, string toast)
    {
        // Both feeds fail, so whichever language the case opens in, its start-up fetch meets the
        // error.
        feeds.Serve(English, 500, "busy");
        feeds.Serve(Chinese, 500, "busy");
        var set = OpenAndWait(english);
        // The start-up fetch fails before the page is shown, so no toast appears; the same failure
        // during a visit does give one.
        Assert.Equal("", set.Message());

        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);
        // One request from start-up and one from the visit: a failed fetch does not count as fresh
        // data, so the refresh interval does not hold back the next try.
        Assert.Equal(2, feeds.Requested.Count);
        Assert.Equal(toast, set.Message());
        Assert.Empty(set.Observatory.locAhiObjs);
        Assert.True(set.Observatory.emptyNotice.IsActive);
        Assert.False(set.Observatory.inital);
        // No station yet: every figure of the chosen-station card says so alike.
        var page = set.Observatory;
        Assert.Equal(("--", "--", "--"), (page.LocationText.Text, page.AhqiText.Text, page.RiskText.Text));
        Assert.Contains(host.Log, l => l.StartsWith("載入 RSS 失敗: HTTP/1.1 500", StringComparison.Ordinal));

        feeds.ServeFile(English, "eng.xml");
        feeds.ServeFile(Chinese, "cht.xml");
        // The page is already the current state, yet asking for it again counts as a visit and
        // fetches. The clock was not moved, so the retry follows from the earlier failure.
        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);
        Assert.Equal(english ? 6 : 3, set.Observatory.locAhiObjs.Count);
        Assert.False(set.Observatory.emptyNotice.IsActive);
    }

    [Fact]
    public void A_feed_that_does_not_answer_in_ten_seconds_gives_the_load_toast()
    {
        // Hold leaves the request unanswered, so only the timeout can end the fetch. OpenAndWait
        // would step right through that wait, hence the plain opening below.
        feeds.Hold(English);
        var set = host.OpenAsGuest(english: true);
        // Entered while the start-up request is still waiting, so the timeout strikes with the
        // page showing and gives a toast.
        set.Main.ChangeState(MainController.State.Observatory);
        // This wait is static and steps no host, so it lets the request reach the server without
        // using up the timeout.
        TestHost.WaitUntil(() => !feeds.Requested.IsEmpty);

        // Stops one second short of the limit; the later 1.5 seconds end half a second past it, so
        // both sides of the limit are checked.
        host.StepSeconds(ObservatoryController.REQUEST_TIMEOUT_SECONDS - 1);
        // The wait shows on the page alone: the loading indicator that would hold back the menu stays off.
        Assert.True(set.Observatory.isFetching);
        Assert.True(set.Observatory.loadingNotice.IsActive);
        Assert.False(set.Main.isLoading);

        host.StepSeconds(1.5);
        Assert.False(set.Observatory.isFetching);
        Assert.False(set.Observatory.loadingNotice.IsActive);
        Assert.Equal("Failed to load air quality data. Please check your connection.", set.Message());
        Assert.Contains("載入 RSS 失敗: Request timeout", host.Log);
    }

    [Theory]
    [InlineData(false, "空氣質素資料處理失敗。")]
    [InlineData(true, "Failed to process air quality data.")]
    public void A_feed_that_does_not_parse_gives_the_process_toast(bool english, string toast)
    {
        // The reply itself arrives normally and fails in parsing, which has its own toast and log
        // prefix, apart from those of a failed load.
        feeds.ServeFile(english ? English : Chinese, "dtd.xml");
        var set = host.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);

        Assert.Equal(toast, set.Message());
        Assert.Empty(set.Observatory.locAhiObjs);
        Assert.Contains(host.Log, l => l.StartsWith("解析 RSS 失敗: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_feed_over_the_size_limit_is_refused_with_the_process_toast_and_the_table_stays_empty()
    {
        var huge = AQHIParserTests.ManyStations(20_000);
        // Guards the premise: if the limit were raised above this feed's size, the test would stop
        // here instead of failing later for an unclear reason.
        Assert.True(huge.Length > ObservatoryController.MAX_FEED_BYTES);
        feeds.Serve(English, 200, huge);
        var set = host.OpenAsGuest(english: true);
        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);

        Assert.Equal("Failed to process air quality data.", set.Message());
        Assert.Empty(set.Observatory.locAhiObjs);
        Assert.True(set.Observatory.emptyNotice.IsActive);
        Assert.Contains($"解析 RSS 失敗: Reply larger than {ObservatoryController.MAX_FEED_BYTES} bytes", host.Log);
        // No content line in the log means the reply was refused before the step that logs and
        // parses it.
        Assert.DoesNotContain(host.Log, l => l.StartsWith("RSS 內容: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_feed_of_thousands_of_stations_under_the_size_limit_lists_the_first_hundred_and_says_so()
    {
        feeds.Serve(English, 200, AQHIParserTests.ManyStations(2000));
        var set = OpenAndWait(english: true);

        Assert.Equal(AQHIParser.MAX_ITEMS, set.Observatory.locAhiObjs.Count);
        Assert.Equal(("Station 0", 3), (set.Observatory.LocationText.Text, set.HealthCenter.CurrentAQHI));
        // The numbers tie together: 2000 stations less the 1900 left out gives the 100 that
        // MAX_ITEMS allows.
        Assert.Contains(host.Log, l => l.Contains($"first {AQHIParser.MAX_ITEMS} are kept, 1900 left out", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_after_half_an_hour_fetches_again_and_keeps_the_chosen_station()
    {
        var set = OpenAndWait(english: true);
        // Mong Kok is the third row, so a rebuild that fell back to the first station would show
        // up as Central/Western.
        set.Observatory.locAhiObjs[2].SetLocation();

        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);
        Assert.Single(feeds.Requested);

        // The age of the table is measured on the host's clock, so advancing it is enough to make
        // the next visit fetch.
        host.Clock.Advance(TimeSpan.FromSeconds(ObservatoryController.REFRESH_AFTER_SECONDS));
        set.Main.ChangeState(MainController.State.Observatory);
        WaitForFetch(set);
        Assert.Equal(2, feeds.Requested.Count);
        // Six rows and not twelve: the new table replaces the old one, and the station is chosen
        // again in it.
        Assert.Equal(("Mong Kok", 6), (set.Observatory.LocationText.Text, set.Observatory.locAhiObjs.Count));
    }

    [Fact]
    public void A_request_while_one_is_waiting_is_ignored_so_the_table_is_built_once()
    {
        feeds.Hold(English);
        var set = host.OpenAsGuest(english: true);
        host.StepUntil(() => !feeds.Requested.IsEmpty);

        set.Main.ChangeState(MainController.State.Observatory);
        // The visit and this direct call are two ways to ask for a fetch, and both must give way
        // to the one in progress. The steps that follow give a second request time to appear
        // before the count.
        set.Observatory.OnCallAQHI();
        host.Step(3);
        Assert.Single(feeds.Requested);
    }

    [Fact]
    public void The_map_button_opens_the_distribution_page_in_the_browser()
    {
        var set = OpenAndWait(english: false);
        set.Observatory.OnOpenMap();
        Assert.Equal(["https://aqhi.example/map"], host.Browser.Opened);
    }

    [Theory]
    [InlineData(true, "No web browser opened; open this address in one yourself: https://aqhi.example/map")]
    [InlineData(false, "未能開啟網頁瀏覽器，請自行在瀏覽器開啟：https://aqhi.example/map")]
    public void Without_a_browser_the_map_button_says_so_with_the_address(bool english, string said)
    {
        var set = OpenAndWait(english: english);
        // The browser double now reports that nothing opened. The message is read after two more
        // steps rather than right after the click.
        host.Browser.Opens = false;
        set.Observatory.OnOpenMap();
        host.Step(2);
        Assert.Equal(said, set.Message());
    }
}
