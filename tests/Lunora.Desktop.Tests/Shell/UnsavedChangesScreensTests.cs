using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>
/// The window over a full disk (a real tmpfs when the tests run as root): the notice of changes not saved, and
/// the question its close button asks, readable in both languages and answered by keyboard.
/// </summary>
public sealed class UnsavedChangesScreensTests
{
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_with_unsaved_changes_asks_and_Escape_keeps_the_window_open(bool english)
    {
        using var disk = SmallDisk.RealOrStandIn();
        using var ui = new UiHost(new TestHost(disk.Store));
        var closed = false;
        ui.Window.Closed += (_, _) => closed = true;
        var prefs = ui.App.Prefs;
        if (english) prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 0, userName = "Guest", nickname = "Guest", birthday = "1995/03/14", fev1_predicted = 5f }));
        var set = ui.App.OpenMain();
        ui.Step(3);
        Assert.True(prefs.Save());

        // Nothing unsaved: the window closes at once (asked of the app, as the window's close button asks).
        Assert.True(set.Shell.Unsaved.MayClose());

        disk.Fill();
        set.Profile.OnProfileEditClick();
        set.Profile.profileNicknameInput.Text = "Mei";
        set.Profile.OnProfileEditSaveClick();
        ui.Step();
        Assert.True(ui.IsShown<Border>("UnsavedNotice"));
        Assert.Null(Array.Find(ScreenText.Visible(ui.Window).ToArray(), t => t.StartsWith(english ? "Still not saved" : "仍未能儲存", StringComparison.Ordinal)));
        ScreenText.AssertReadable(ui, english, "unsaved-notice");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Window.Close();
        ui.Step();
        Assert.False(closed);
        Assert.True(ui.IsShown<Button>("CloseWithoutSaving"));
        ui.FindByText(english ? "Some changes are not saved yet" : "仍有更改未儲存");
        ScreenText.AssertReadable(ui, english, "unsaved-close-question");
        Assert.Empty(Legibility.Problems(ui.Window));
        // The keyboard starts on "Try again" and reaches the other answers.
        Assert.True(ui.Find<Button>("RetrySave").IsFocused);
        ui.Press(Key.Tab, PhysicalKey.Tab);
        ui.Release(Key.Tab, PhysicalKey.Tab);
        Assert.True(ui.Find<Button>("KeepOpen").IsFocused);

        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        ui.Release(Key.Escape, PhysicalKey.Escape);
        Assert.False(ui.IsShown<Button>("CloseWithoutSaving"));
        Assert.True(ui.IsShown<Border>("UnsavedNotice"));
        Assert.False(closed);

        ui.Window.Close();
        ui.Step();
        ui.Click(ui.Find<Button>("CloseWithoutSaving"));
        Assert.True(closed);
        Assert.DoesNotContain("Mei", disk.OnDisk(DataController.PLAYER_KEY));
    }
}
