using Lunora.App.Diary;
using Lunora.App.Insights.Report;
using Lunora.App.Server;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// The login's history download when a page of it fails, against the real server behind a proxy that resets,
/// cuts short or drops the third diary page: a page failing now and then is asked for again and the history
/// arrives whole; one that keeps failing leaves the app knowing what is missing, saying so on the home page
/// and in the doctor's report, and fetching it in the background and at the next start until it arrives.
/// </summary>
public sealed class IncompleteHistoryTests(ApiServerFixture server)
{
    private const int DAYS = 420;

    private static int LocalDays(IPreferenceStore prefs) => DiaryRecords.In(prefs).Load().records.Count;

    [Theory]
    [InlineData(PageFault.Reset)]
    [InlineData(PageFault.Truncate)]
    [InlineData(PageFault.Drop)]
    public async Task A_page_that_fails_twice_is_asked_for_again_and_the_history_arrives_whole(PageFault fault)
    {
        var account = await AccountHistory.CreateAsync(server, DAYS, 0, 0);
        using var proxy = new PageFaultProxy(server.BaseUrl, fault) { Breaks = 2 };
        using var app = new AppSession(server, baseUrl: proxy.BaseUrl);

        app.LogIn(account);

        Assert.Equal(2, proxy.Broken);
        Assert.Equal(DAYS, LocalDays(app.Host.Prefs));
        Assert.Null(app.Auth.MissingOfCurrentUser());
        Assert.False(app.Auth.historyNotice.IsActive);
    }

    [Theory]
    [InlineData(PageFault.Reset)]
    [InlineData(PageFault.Truncate)]
    [InlineData(PageFault.Drop)]
    public async Task A_page_that_keeps_failing_is_said_on_the_home_page_and_in_the_report_and_arrives_later(PageFault fault)
    {
        var account = await AccountHistory.CreateAsync(server, DAYS, 0, 0);
        using var proxy = new PageFaultProxy(server.BaseUrl, fault) { Breaks = -1 };
        using var app = new AppSession(server, baseUrl: proxy.BaseUrl);

        app.LogIn(account);

        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
        Assert.Equal(400, LocalDays(app.Host.Prefs));
        var diary = Assert.Single(app.Auth.MissingOfCurrentUser()!.kinds);
        Assert.Equal(("Diary", 400, DAYS), (diary.kind, diary.received, diary.total));
        Assert.True(app.Auth.historyNotice.IsActive);
        Assert.Equal("你的部分記錄尚未下載完成，正在重試。", app.Set.LoginTexts["historyIncomplete"].Text);
        app.Set.Language.OnSwitchLangauage();
        Assert.Equal("Part of your history has not arrived yet — retrying", app.Set.LoginTexts["historyIncomplete"].Text);
        var marked = app.Set.Report.BuildReport().Sections[0];
        Assert.Equal("記錄不完整", marked.Title);
        Assert.Contains("日記（420 項中欠 20 項）", Assert.IsType<ReportText>(Assert.Single(marked.Blocks)).Text);
        Assert.True(app.Auth.isCompletingHistory);

        // The way is clear again: the next round brings the rest, and nothing is marked any more.
        proxy.Breaks = 0;
        app.Host.StepUntil(() => LocalDays(app.Host.Prefs) == DAYS && !app.Auth.isCompletingHistory, timeoutSeconds: 60);
        Assert.Null(app.Auth.MissingOfCurrentUser());
        Assert.False(app.Auth.historyNotice.IsActive);
        Assert.NotEqual("記錄不完整", app.Set.Report.BuildReport().Sections[0].Title);
    }

    [Fact]
    public async Task What_had_not_arrived_when_the_app_closed_comes_at_the_next_start()
    {
        var account = await AccountHistory.CreateAsync(server, DAYS, 0, 0);
        using var proxy = new PageFaultProxy(server.BaseUrl, PageFault.Reset) { Breaks = -1 };
        var prefs = new MemoryPreferenceStore();
        using (var first = new AppSession(server, prefs, proxy.BaseUrl))
        {
            first.LogIn(account);
            Assert.Equal(400, LocalDays(prefs));
        }

        proxy.Breaks = 0;
        using var app = new AppSession(server, prefs, proxy.BaseUrl);
        Assert.True(app.Auth.historyNotice.IsActive);
        app.Host.StepUntil(() => LocalDays(prefs) == DAYS && !app.Auth.isCompletingHistory, timeoutSeconds: 60);
        Assert.False(app.Auth.historyNotice.IsActive);
        Assert.False(prefs.HasKey(MissingHistory.KEY));
    }
}
