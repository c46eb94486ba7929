/*
 * Drives the profile page in a headless window with clicks, typed text and key presses, then
 * checks what the page shows and, for the character, what the player data holds. OpenGuest gives
 * each test its own UiHost whose preferences already contain a guest, changed as the test needs,
 * when the main screen opens. From there a test looks controls up by name, acts on them and calls
 * Step so that the page catches up before it is read. The two theories run in Chinese and in
 * English, while the fact leaves the language setting alone and expects a Chinese message.
 */
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Assessment;

/// <summary>The profile page and its popups as a user sees and uses them.</summary>
public sealed class ProfilePageTests
{
    /// <summary>
    /// The order matters: player and language are in the preferences before OpenMain runs, so the
    /// first screen is already built from them. The caller owns the returned host and disposes it
    /// with using.
    /// </summary>
    private static UiHost OpenGuest(Action<Player> change, bool english = false)
    {
        var ui = new UiHost();
        var guest = Player.CreateGuest();
        change(guest);
        ui.App.Prefs.SetString("player", JsonMapper.ToJson(guest));
        if (english) ui.App.Prefs.SetInt("isEng", 1);
        ui.App.OpenMain();
        ui.Step();
        return ui;
    }

    /// <summary>
    /// The first test rests on these values: 132.5f must read as "132.5cm", 1.85f as "1.85 L", and
    /// character 2, counted from zero, is the third picture, avatar.rabbit.
    /// </summary>
    private static void Kit(Player p)
    {
        p.nickname = "Kit";
        p.birthday = "2014/05/20";
        p.height = 132.5f;
        p.fev1_predicted = 1.85f;
        p.data.character = 2;
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_profile_page_and_the_character_popup_read_fully_and_a_new_character_shows_everywhere(bool english)
    {
        using var ui = OpenGuest(Kit, english);
        var set = ui.App.Main;
        set.GoToPage(State.Profile);
        ui.Step();

        Assert.Equal(("Kit", "Kit"), (ui.Find<TextBlock>("Nickname").Text, ui.Find<TextBlock>("Nickname2").Text));
        Assert.True(ui.IsShown(ui.Find<TextBlock>("Nickname2")));
        Assert.True(ui.IsShown(ui.FindByText("132.5cm")));
        Assert.True(ui.IsShown(ui.FindByText("2014/05/20")));
        Assert.True(ui.IsShown(ui.FindByText("1.85 L")));
        Assert.Same(Sprites.Get("avatar.rabbit"), ui.Find<Image>("Avatar").Source);
        ScreenText.AssertReadable(ui, english, "profile");

        ui.Click(ui.Find<Button>("CharacterEditButton"));
        ui.Step();
        // The list holds the live buttons and the Select calls below read IsChecked afresh, so the
        // same list shows the tick moving from index 2 to index 4, with the old one cleared.
        var toggles = ui.Find<ItemsControl>("Characters").GetVisualDescendants().OfType<ToggleButton>().ToList();
        Assert.Equal(set.Profile.characterSprites.Count, toggles.Count);
        Assert.Equal([false, false, true, false, false, false], toggles.Select(t => t.IsChecked == true));
        ui.Click(toggles[4]);
        ui.Step();
        Assert.Equal([false, false, false, false, true, false], toggles.Select(t => t.IsChecked == true));
        ScreenText.AssertReadable(ui, english, "profile-character");

        ui.Click(ui.Find<Button>("CharacterConfirm"));
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<ItemsControl>("Characters")));
        Assert.Same(Sprites.Get("avatar.fox"), ui.Find<Image>("Avatar").Source);
        // The home picture is compared by its source only, without IsShown, because the profile
        // page is the one open here.
        Assert.Same(Sprites.Get("avatar.fox"), ui.Find<Image>("HomeAvatar").Source);
        Assert.Equal(4, set.Data.GetPlayer()!.data.character);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guest_without_a_birthday_is_asked_on_home_and_sets_it_in_the_birthday_popup(bool english)
    {
        using var ui = OpenGuest(_ => { }, english);
        // Without a birthday the home page asks for that first and holds the FEV1 reminder back;
        // the next test stores a birthday and starts with the FEV1 reminder instead.
        Assert.True(ui.IsShown(ui.Find<Border>("BirthdayRequired")));
        Assert.False(ui.IsShown<Border>("Fev1Required"));
        ScreenText.AssertReadable(ui, english, "home-birthday-required");

        ui.Click(ui.Find<Button>("BirthdayRequiredGo"));
        ui.Step();
        Assert.Equal(State.Profile, ui.App.Main.Main.currState);
        Assert.False(ui.IsShown(ui.Find<Border>("BirthdayRequired")));
        // Year index 10 stands for 2016, and month and day indexes equal their numbers, so 2 is
        // February and 29 the 29th. 2016 is a leap year, which makes this a real date and a good
        // edge case.
        ui.Find<ComboBox>("YearDropdown").SelectedIndex = 2026 - 2016;
        ui.Find<ComboBox>("MonthDropdown").SelectedIndex = 2;
        ui.Find<ComboBox>("DayDropdown").SelectedIndex = 29;
        ui.Step();
        ScreenText.AssertReadable(ui, english, "profile-birthday");

        ui.Click(ui.Find<Button>("BirthdaySave"));
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<Button>("BirthdaySave")));
        Assert.True(ui.IsShown(ui.FindByText("2016/02/29")));
    }

    [AvaloniaFact]
    public void Typed_values_reach_the_page_and_a_refused_predicted_fev1_keeps_its_popup_with_a_message()
    {
        using var ui = OpenGuest(p => p.birthday = "2014/05/20");
        Assert.True(ui.IsShown(ui.Find<Border>("Fev1Required")));
        ui.Click(ui.Find<Button>("Fev1RequiredGo"));
        ui.Step();

        // Zero counts as not filled in: saving leaves the popup open and shows the message, so the
        // same popup can be used again further down with 2.05.
        ui.Find<TextBox>("PredictedFev1Input").Text = "0";
        ui.Click(ui.Find<Button>("PredictedFev1Save"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Button>("PredictedFev1Save")));
        Assert.True(ui.IsShown(ui.FindByText("請填寫FEV1 預測值以使用相關功能。")));

        // Without a height there is nothing to estimate from yet.
        ui.Click(ui.Find<ToggleButton>("FemaleToggle"));
        ui.Step();
        Assert.Equal("--", ui.Find<TextBlock>("Fev1Suggestion").Text);
        Assert.False(ui.Find<Button>("UseSuggestion").IsEffectivelyEnabled);
        ui.Screenshot("profile-fev1-popup");

        ui.Find<TextBox>("PredictedFev1Input").Text = "2.05";
        ui.Click(ui.Find<Button>("PredictedFev1Save"));
        ui.Click(ui.Find<Button>("ProfileEditButton"));
        ui.Find<TextBox>("NicknameInput").Text = "Mei";
        // KeyTextInput goes to whatever has the focus, so the click must come first. It also
        // leaves the caret in the field from which Enter has to save.
        ui.Click(ui.Find<TextBox>("HeightInput"));
        ui.Window.KeyTextInput("128");
        // Enter in a field saves, as the Save button does.
        ui.Press(Key.Enter, PhysicalKey.Enter);
        ui.Release(Key.Enter, PhysicalKey.Enter);
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<Button>("ProfileEditSave")));

        Assert.True(ui.IsShown(ui.FindByText("2.05 L")));
        Assert.True(ui.IsShown(ui.FindByText("128cm")));
        Assert.Equal("Mei", ui.Find<TextBlock>("Nickname").Text);
        ui.Screenshot("profile-filled");

        // With birthday and height stored, the popup offers an estimate the user may copy in.
        ui.Click(ui.Find<Button>("Fev1EditButton"));
        ui.Step();
        // The same label read "--" earlier; the height of 128 saved in between is what the
        // estimate was waiting for.
        Assert.Equal("1.47 L", ui.Find<TextBlock>("Fev1Suggestion").Text);
        ui.Click(ui.Find<Button>("UseSuggestion"));
        Assert.Equal("1.47", ui.Find<TextBox>("PredictedFev1Input").Text);
        ui.Screenshot("profile-fev1-suggestion");
    }
}
