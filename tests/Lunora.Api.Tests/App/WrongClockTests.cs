/*
 * Runs the app with a clock that is off, or with records dated in the future, against the real
 * server. The login test opens one session with a shifted clock and a second with the right time
 * on the same preferences, to show that the failed tries left no lockout. The other test starts
 * from RecordsMadeAYearAhead, which logs in once and then writes records straight into the stores
 * while no app is running. Two sessions follow on those preferences: the first is told of the
 * refusals, and the second moves or removes the records through the list's own buttons and checks
 * both the local stores and the server.
 */
using System.Globalization;
using Lunora.Api.Storage;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Storage;
using LocalTime = Lunora.App.Shell.LocalTime;

namespace Lunora.Api.Tests.App;

/// <summary>
/// This computer's clock wrong, against the real server: a login says by how much instead of calling the
/// password wrong, and counts as no wrong password; records made while the clock was a year ahead, refused
/// for their dates, are said once and can be moved to their right dates or removed.
/// </summary>
public sealed class WrongClockTests(ApiServerFixture server)
{
    /// <summary>
    /// The offset is in seconds: 7 * 60 reads as 7 minutes, -3 * 3600 as 3 hours and 366 * 86400 as
    /// 366 days. The message gives the size of the error but not its direction. The app starts in
    /// Chinese, so the English rows switch the language first.
    /// </summary>
    [Theory]
    [InlineData(7 * 60, false, "你的電腦時鐘相差約 7 分鐘，請先校正時間")]
    [InlineData(-3 * 3600, true, "Your computer's clock is wrong by about 3 hours; please correct it")]
    [InlineData(366 * 86400, true, "Your computer's clock is wrong by about 366 days; please correct it")]
    public async Task A_login_with_the_clock_wrong_says_by_how_much_and_counts_as_no_wrong_password(int offSeconds, bool english, string message)
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using (var wrong = new AppSession(server, prefs, clockOff: TimeSpan.FromSeconds(offSeconds)))
        {
            if (english) wrong.Set.Language.OnSwitchLangauage();
            // More tries than an account may have wrong passwords from one address.
            for (var i = 0; i < 11; i++)
            {
                wrong.LogIn(account);
                Assert.Equal(message, Said(wrong));
                // Said prefers the alert box while it is open; left open, it could show the last
                // round's message and hide a missing one.
                wrong.Set.Msg.CloseLightAlert();
            }

            Assert.Null(wrong.Set.Data.GetPlayer());
        }

        // The same account gets in at once with the clock right, which it could not do if the
        // eleven tries had been counted.
        using var right = new AppSession(server, prefs);
        right.LogIn(account);
        Assert.Equal(account.Id, right.Set.Data.GetPlayer()!.id);
    }

    /// <summary>What the app last told the user: a long message stays in the light alert box until closed.</summary>
    private static string Said(AppSession app) => app.Set.Msg.lightAlertBox.IsActive ? app.Set.Msg.lightAlertText.Text : app.Set.Msg.msgText.Text;

    /// <summary>A registered user here with a diary day, a reading and a result dated a year ahead, none sent.</summary>
    private async Task<(Lunora.Api.Testing.TestAccount Account, MemoryPreferenceStore Prefs, DateTime Ahead)> RecordsMadeAYearAhead()
    {
        // The short session leaves a saved login in the preferences, so later sessions on them
        // need no LogIn call. It is closed before the records are written, so it cannot send them.
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using (var login = new AppSession(server, prefs)) login.LogIn(account);
        // Today in Hong Kong (UTC+8) plus 366 days; taking 366 days off again gives the right day.
        var ahead = DateTime.UtcNow.AddHours(8).AddDays(366).Date;
        // The second day counts as sent, so it is not among the refused. It is there to occupy
        // 2025/05/01 when the test tries to move a record onto it.
        DiaryRecords.In(prefs).Save(new DiaryRecordCollection
        {
            records =
            [
                new DiaryRecord { year = ahead.Year, month = ahead.Month, day = ahead.Day, levelofSignal = 1, data = "v2|s=0|t=|i=|p=-1|r=-1|x=" },
                new DiaryRecord { year = 2025, month = 5, day = 1, levelofSignal = 0, data = AccountHistory.CALM, uploadedToServer = true },
            ],
        }, 1);
        // The alert is marked as sent, here and on the result below, so that only the record
        // itself is waiting.
        Fev1Records.In(prefs).Save(new FEV1RecordCollection
        {
            records = [new FEV1Record { uid = (int)account.Id, fev1_record = 2.4f, fev1_predicted = 3f, createDate = LocalTime.Format(ahead.AddHours(8)), levelofSignal = 0, alertUploadedToServer = true }],
        }, 1);
        ActRecords.In(prefs).Save(new ACTRecordCollection
        {
            records = [new ACTRecord { flowType = 1, totalScore = 22, levelOfSignal = 0, singleAnswers = "4,4,5,4,5", createDate = LocalTime.Format(ahead.AddHours(9)), alertUploadedToServer = true }],
        }, 1);
        return (account, prefs, ahead);
    }

    [Fact]
    public async Task Records_refused_for_their_dates_are_said_once_and_can_be_moved_or_removed()
    {
        var (account, prefs, ahead) = await RecordsMadeAYearAhead();
        using (var first = new AppSession(server, prefs))
        {
            var refused = first.Set.Part<ServerFeature>().Refused;
            // The three are the diary day, the reading and the result; the wait also lets the
            // sending end before the popup is checked.
            first.Host.StepUntil(() => refused.refusedItems.Count == 3 && !first.Host.Main.Auth.IsSendingPending());
            Assert.True(refused.refusedPopup.IsActive);
            var day = ahead.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
            // Both sides are sorted, so the order of the list is not part of the check. The times
            // come from the create dates, 8 and 9 hours into the day.
            Assert.Equal(new[] { $"{day} 的日記", $"{day} 08:00 的 FEV1 讀數 2.40 L", $"{day} 09:00 的哮喘控制測試結果 22 分" }.Order(),
                refused.refusedItems.Items.Select(i => i.whatText.Text).Order());
            Assert.StartsWith("伺服器沒有接受以下記錄，因為它們的日期遲於今天", first.Set.LoginTexts["refusedBody"].Text);
            Assert.True(refused.refusedHomeNotice.IsActive);
            Assert.Equal("有 3 個記錄因日期問題未被伺服器接受。", refused.refusedHomeText.Text);
            refused.OnCloseClick();
        }

        // Told once: the next start sends them again and is refused again, and only the home page says so.
        using var app = new AppSession(server, prefs);
        var list = app.Set.Part<ServerFeature>().Refused;
        app.Host.StepUntil(() => list.refusedItems.Count == 3 && !app.Host.Main.Auth.IsSendingPending());
        Assert.False(list.refusedPopup.IsActive);
        // The notice already on show must change language too, with no new refusal to redraw it.
        app.Set.Language.OnSwitchLangauage();
        Assert.Equal("The server did not accept 3 records because of their dates.", list.refusedHomeText.Text);
        list.OnOpenClick();
        Assert.True(list.refusedPopup.IsActive);
        // Looks the row up in the current list at each call, and throws if that kind is missing or
        // there twice.
        RefusedRecordItem Item(string kind) => list.refusedItems.Items.Single(i => i.kind == kind);

        // A date after today, or one that holds a day already, is not taken.
        var diaryDay = Item("Diary");
        diaryDay.dateInput.Text = ahead.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        diaryDay.moveButton.Click();
        Assert.StartsWith("Please type a date such as ", diaryDay.problemText.Text);
        diaryDay.dateInput.Text = "2025-05-01";
        diaryDay.moveButton.Click();
        Assert.Equal("There is already a diary day on 2025/05/01. Look at both in the diary, and remove the one that is wrong.", diaryDay.problemText.Text);

        // Back to the day the records were made on, which is not after today and holds no diary
        // day yet.
        var rightDay = ahead.AddDays(-366);
        diaryDay.dateInput.Text = rightDay.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        diaryDay.moveButton.Click();
        // Moving a record sends it again; the next one is moved only when that has ended.
        app.Host.StepUntil(() => !app.Host.Main.Auth.IsSendingPending());
        var reading = Item("FEV1");
        // Typed with dashes where the diary day had slashes: the box takes both.
        reading.dateInput.Text = rightDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        reading.moveButton.Click();
        app.Host.StepUntil(() => !app.Host.Main.Auth.IsSendingPending());
        var result = Item("ACT");
        // Removing takes a second click to confirm. Keeping the record leaves it in the list,
        // which holds one row by now because the other two were moved.
        result.removeButton.Click();
        Assert.True(result.confirmRemovePanel.IsActive);
        result.keepButton.Click();
        Assert.Single(list.refusedItems.Items);
        result.removeButton.Click();
        result.confirmRemoveButton.Click();

        Assert.Empty(list.refusedItems.Items);
        Assert.False(list.refusedPopup.IsActive);
        Assert.False(list.refusedHomeNotice.IsActive);
        Assert.Empty(ActRecords.In(prefs).Load().records);
        // The moved records must be accepted, not just sent: a refused one would stay unsent and
        // this wait would time out.
        app.Host.StepUntil(() => HeldRecords.CountUnsent(prefs).Total == 0 && !app.Host.Main.Auth.IsSendingPending());
        Assert.Contains((await AccountHistory.DaysAsync(server, account.Id)), d => (d.Year, d.Month, d.Day, d.LevelOfSignal) == (rightDay.Year, rightDay.Month, rightDay.Day, 1));
        var sent = Assert.Single((await server.Get<Fev1Store>().AllAsync(account.Id)));
        // Only the date was changed; the reading keeps its time of 08:00.
        Assert.Equal(LocalTime.Format(rightDay.AddHours(8)), sent.CreateDate);
        Assert.Empty((await server.Get<ActStore>().PageAsync(account.Id, 10, 0)).Items);
        // The day was moved, not copied: nothing is left under the wrong date.
        Assert.DoesNotContain(DiaryRecords.In(prefs).Load().records, d => d.year == ahead.Year && d.month == ahead.Month && d.day == ahead.Day);
    }
}
