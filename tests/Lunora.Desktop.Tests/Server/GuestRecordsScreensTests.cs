/*
 * Logs a guest in to an account on a running loopback server when both hold a diary day for the
 * same date, and checks the popup that asks which version to keep. The fixture starts the server,
 * creates the account and uploads its day before the test runs. The test stores a different guest
 * day, logs in through the form, switches the choice by keyboard and then cancels. At the end the
 * player must still be the guest and the stored diary unchanged.
 */
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.Desktop.Tests.Server;

/// <summary>The real server on 127.0.0.1 with an account that has a calm day on 29 December 2025.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class AccountWithADayServer : LoopbackServer, IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it runs a test of the class, so
    /// tests can read it directly.
    /// </summary>
    public TestAccount Account { get; private set; } = null!;

    async ValueTask IAsyncLifetime.InitializeAsync()
    {
        // The order matters: the account needs a running server, and the upload needs the token
        // from that account's login.
        await StartAsync();
        Account = await CreateUserAsync();
        var token = await LoginAsync(Account);
        await App.PostAsync("app/diary/upload", "{\"year\":2025,\"month\":12,\"day\":29,\"level_of_signal\":0,\"data\":\"v2|s=|t=|i=|p=-1|r=-1|x=\"}", HeaderSet.BearerOnly, token);
    }
}

/// <summary>The question at a guest's login, with a day here on a date the account has: drawn and readable in both languages, by keyboard.</summary>
public sealed class GuestRecordsScreensTests(AccountWithADayServer server) : IClassFixture<AccountWithADayServer>
{
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_days_both_have_are_listed_with_both_versions_and_Escape_cancels(bool english)
    {
        using var ui = new UiHost(new TestHost(now: DateTimeOffset.UtcNow, settings: TestHost.ServerSettings(server.BaseUrl, server.SigningKey)));
        var prefs = ui.App.Prefs;
        if (english) prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
        // This day differs from the account's, which has signal 0 and no symptoms. The English
        // text expected below comes from it: signal 1 gives Caution, s=0,1 gives Cough and Wheeze,
        // t=1 gives Night, p=-1 gives no preventer and r=0 gives the salbutamol inhaler.
        var guestDays = JsonMapper.ToJson(new DiaryRecordCollection
        {
            records = [new DiaryRecord { year = 2025, month = 12, day = 29, levelofSignal = 1, data = "v2|s=0,1|t=1|i=|p=-1|r=0|x=" }],
        });
        prefs.SetString(DiaryRecords.PREFERENCE_KEY, guestDays);
        var set = ui.App.OpenMain();
        set.Main.OnLogin();
        ui.Step();

        ui.Find<TextBox>("NameBox").Text = server.Account.Username;
        ui.Find<TextBox>("PasswordBox").Text = server.Account.Password;
        ui.Click(ui.Find<Button>("LoginButton"));
        // The login waits for real answers from the server, so frames are stepped until the
        // question appears instead of a fixed number of times.
        ui.App.StepUntil(() => set.Login.guestRecordsPopup.IsActive);
        ui.Step();

        Assert.True(ui.IsShown<StackPanel>("GuestRecordsClashPanel"));
        ui.FindByText("2025/12/29");
        ui.FindByText(english ? "Caution\nSymptoms: Cough, Wheeze\nAttack time: Night\nPreventer: None\nReliever: Salbutamol inhaler"
            : "需要注意\n症狀：咳嗽、喘氣\n發作時間：夜間\n預防藥：沒有\n舒緩藥：沙丁胺醇吸入器");
        ScreenText.AssertReadable(ui, english, "guest-records-clash");
        Assert.Empty(Legibility.Problems(ui.Window));

        // The first choice takes the focus; the keyboard moves to the other version and picks it.
        var versions = ui.Find<ItemsControl>("GuestRecordsClashes").GetRealizedContainers()
            .SelectMany(c => Avalonia.VisualTree.VisualExtensions.GetVisualDescendants(c).OfType<ToggleButton>()).ToList();
        // One clashing day gives two toggles: first the version kept here, ticked from the start,
        // then the account's.
        Assert.Equal([true, false], versions.Select(v => v.IsChecked == true));
        Assert.True(versions[0].IsFocused);
        ui.Press(Key.Tab, PhysicalKey.Tab);
        ui.Release(Key.Tab, PhysicalKey.Tab);
        Assert.True(versions[1].IsFocused);
        ui.Press(Key.Space, PhysicalKey.Space);
        ui.Release(Key.Space, PhysicalKey.Space);
        ui.Step();
        // Space on the second toggle must reach the model too, not only the drawn button.
        Assert.False(set.Login.guestRecordsClashes.Items[0].KeepsHere);

        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        ui.Release(Key.Escape, PhysicalKey.Escape);
        // Lets whatever is left of the login run out, so the checks below see its final state.
        ui.App.StepUntil(() => !set.Login.isLoading);
        Assert.False(set.Login.guestRecordsPopup.IsActive);
        Assert.Equal(0, set.Data.GetPlayer()!.id);
        // Comparing the whole stored string shows that neither the account's day nor the choice
        // just made was written.
        Assert.Equal(guestDays, prefs.GetString(DiaryRecords.PREFERENCE_KEY));
    }
}
