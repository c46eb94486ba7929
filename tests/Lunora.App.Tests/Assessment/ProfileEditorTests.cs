/*
 * Checks the profile page's editors for name, height, predicted FEV1, birthday and character, and
 * the home page's reminders, using a host without server settings. Open stores a player and then
 * opens the main page; OpenGuest does the same with a default guest that a test may alter first. A
 * test then calls the page's handlers and sets its inputs, and compares the widgets with the
 * player parsed back from the preferences. Edits are stored within the save call, so nothing here
 * waits for an upload. The host's clock matters as well, since it decides the local day of the
 * reminders.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Assessment;

/// <summary>The profile page's popups and reminders for a player kept on this machine.</summary>
public sealed class ProfileEditorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so preferences, clock and log are not
    /// carried from one case to the next.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private ProfileController Profile => host.Main.Profile;

    /// <summary>
    /// Parsed from the preferences on each use, so an edit that reached only the live player would
    /// show up as a failure.
    /// </summary>
    private Player Stored => JsonMapper.FromJson<Player>(host.Prefs.GetString("player"))!;

    /// <summary>
    /// The order matters: the home page decides on its reminders while the main page opens, so the
    /// player must be stored by then.
    /// </summary>
    private void Open(Player player)
    {
        host.Prefs.SetString("player", JsonMapper.ToJson(player));
        host.OpenMain();
    }

    /// <summary>
    /// The change runs before the guest is stored, so the app starts with it. Left alone, the guest
    /// has the default name, no birthday and a predicted FEV1 of 0, which is why the birthday
    /// reminder is up after a plain OpenGuest.
    /// </summary>
    private void OpenGuest(Action<Player>? change = null)
    {
        var guest = Player.CreateGuest();
        change?.Invoke(guest);
        Open(guest);
    }

    [Fact]
    public void Nickname_and_height_are_trimmed_stored_and_shown()
    {
        // Both names are emptied because the default guest name would be shown as a translated
        // word and not as "--".
        OpenGuest(p => (p.userName, p.nickname) = ("", ""));
        Assert.Equal("--", Profile.nicknameText.Text);
        Profile.OnProfileEditClick();
        // The "--" on the page is only a sign for a missing value. It must not get into the input,
        // or saving would store it as the name.
        Assert.Equal("", Profile.profileNicknameInput.Text);
        Assert.Equal("", Profile.profileHeightInput.Text);

        Profile.profileNicknameInput.Text = "  Kit ";
        Profile.profileHeightInput.Text = " 132.456 ";
        Profile.OnProfileEditSaveClick();

        Assert.False(Profile.profileEditPopup.IsActive);
        // One nickname edit writes both nickname and userName. The height is stored as typed,
        // 132.456, while the page rounds it to two decimals, 132.46.
        Assert.Equal(("Kit", "Kit", 132.456f), (Stored.nickname, Stored.userName, Stored.height));
        Assert.Equal(("Kit", "Kit", "132.46cm"), (Profile.nicknameText.Text, Profile.nickname2Text.Text, Profile.heightText.Text));
        // The menu and home greeting follow at once, not at the next start.
        Assert.Equal("Kit", host.Main.Login.playerName.Text);

        Profile.OnProfileEditClick();
        // The input is filled with the rounded text, although the store still holds 132.456.
        Assert.Equal("132.46", Profile.profileHeightInput.Text);
    }

    /// <summary>
    /// "abc" is no number and 99999999 lies far outside 40 to 250, yet both give the same message.
    /// An empty input is not an error: it means that no height is known.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("99999999")]
    public void A_refused_height_says_why_keeps_the_popup_open_and_an_empty_one_clears_the_height(string typed)
    {
        OpenGuest(p => p.height = 150f);
        Profile.OnProfileEditClick();
        Profile.profileNicknameInput.Text = "Kit";
        Profile.profileHeightInput.Text = typed;
        Profile.OnProfileEditSaveClick();
        Assert.True(Profile.profileEditPopup.IsActive);
        Assert.Contains("ProfileController: invalid height input.", host.Log);
        Assert.Equal("請輸入 40 至 250 厘米之間的身高。", host.Main.Msg.msgText.Text);
        // The nickname typed in the same popup was valid but is not stored either. A save takes
        // both values or neither.
        Assert.Equal(("Guest", 150f), (Stored.nickname, Stored.height));

        Profile.profileHeightInput.Text = "";
        Profile.OnProfileEditSaveClick();
        Assert.False(Profile.profileEditPopup.IsActive);
        // No height is kept as 0, which the page shows as "--".
        Assert.Equal(0f, Stored.height);
        Assert.Equal("--", Profile.heightText.Text);
    }

    /// <summary>
    /// Zero, a negative number and an empty input all count as not filled in, so the message asks
    /// for a value. A positive number outside the range gets a different message, which the next
    /// test covers.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("")]
    public void A_missing_or_non_positive_predicted_fev1_is_refused_with_the_required_message(string typed)
    {
        OpenGuest();
        Profile.OnFev1EditClick();
        Profile.fev1EditInput.Text = typed;
        Profile.OnFev1EditSaveClick();
        Assert.True(Profile.fev1EditPopup.IsActive);
        Assert.Equal("請填寫FEV1 預測值以使用相關功能。", host.Main.Msg.msgText.Text);
        Assert.True(host.Main.Msg.msgBox.IsActive);
        Assert.Equal(0f, Stored.fev1_predicted);
    }

    /// <summary>
    /// Both limits belong to the range: 0.3 and 10 are accepted, while 0.1, 10.5 and 50 are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("50", false)]
    [InlineData("0.1", false)]
    [InlineData("10.5", false)]
    [InlineData("0.3", true)]
    [InlineData("10", true)]
    public void A_predicted_fev1_no_lungs_hold_is_refused_with_the_range_it_must_lie_in(string typed, bool accepted)
    {
        OpenGuest();
        Profile.OnFev1EditClick();
        Profile.fev1EditInput.Text = typed;
        Profile.OnFev1EditSaveClick();
        Assert.Equal(!accepted, Profile.fev1EditPopup.IsActive);
        // An accepted value closes the popup and brings no message, so the checks below hold only
        // for the refused rows.
        if (accepted) return;
        Assert.Equal("請輸入 0.3 至 10 公升之間的 FEV1 預測值。", host.Main.Msg.msgText.Text);
        Assert.Equal(0f, Stored.fev1_predicted);
    }

    /// <summary>
    /// The translation happens only when the name is drawn. The store keeps Player.GUEST_NAME
    /// whatever the language, and that is how the page can still recognise the default name after a
    /// switch.
    /// </summary>
    [Fact]
    public void A_guest_who_kept_the_default_name_is_called_guest_in_the_language_shown()
    {
        OpenGuest();
        Assert.Equal(("訪客", "訪客"), (Profile.nicknameText.Text, Profile.nickname2Text.Text));
        host.Main.Language.OnSwitchLangauage();
        Assert.Equal(("Guest", "Guest"), (Profile.nicknameText.Text, Profile.nickname2Text.Text));
        // The name itself stays as stored, and a name of the user's own is shown as typed.
        Assert.Equal(Player.GUEST_NAME, Stored.nickname);
        Profile.OnProfileEditClick();
        Profile.profileNicknameInput.Text = "Kit";
        Profile.OnProfileEditSaveClick();
        // This switches back to the first language. A name of the user's own must not change with
        // it.
        host.Main.Language.OnSwitchLangauage();
        Assert.Equal("Kit", Profile.nicknameText.Text);
    }

    [Fact]
    public void The_menu_button_hides_while_an_editor_of_the_profile_page_is_open()
    {
        OpenGuest();
        host.Main.Main.ChangeState(State.Profile);
        // The button is read only after a host step, here and below, so that the page has had a
        // frame to update it.
        host.Step();
        Assert.True(host.Main.Main.menuBtn.IsActive);
        // Each pair is opened and closed in turn, so just one popup is open at a time. The check
        // after closing also makes sure that the next pair starts with the button visible.
        foreach (var (open, close) in new (Action, Action)[]
                 {
                     (Profile.OnCharacterEditClick, Profile.OnCharacterPopupClose),
                     (Profile.OnProfileEditClick, Profile.OnProfileEditClose),
                     (Profile.OnFev1EditClick, Profile.OnFev1EditClose),
                     (Profile.OnBirthdayEditClick, Profile.OnBirthdayEditClose),
                 })
        {
            open();
            host.Step();
            Assert.False(host.Main.Main.menuBtn.IsActive);
            close();
            host.Step();
            Assert.True(host.Main.Main.menuBtn.IsActive);
        }
    }

    [Fact]
    public void A_predicted_fev1_is_stored_and_shown_and_the_english_message_follows_the_language()
    {
        OpenGuest();
        host.Main.Language.OnSwitchLangauage();
        Profile.OnFev1EditClick();
        // Text that is not a number is treated like a missing value and gets the same message as
        // an empty input.
        Profile.fev1EditInput.Text = "abc";
        Profile.OnFev1EditSaveClick();
        Assert.Equal("Please fill in the FEV1 predicted value to use this feature.", host.Main.Msg.msgText.Text);

        // The popup is still open after the refusal, so the input can be corrected and saved
        // without opening it again. The blanks around the number are dropped.
        Profile.fev1EditInput.Text = " 2.5 ";
        Profile.OnFev1EditSaveClick();
        Assert.False(Profile.fev1EditPopup.IsActive);
        Assert.Equal(2.5f, Stored.fev1_predicted);
        Assert.Equal("2.5 L", Profile.fev1PredictedText.Text);
        Assert.True(Profile.HasValidFev1());
        Assert.True(Profile.EnsureFev1ReadyForDetection());
    }

    /// <summary>
    /// Option 0 of each list is "--". A month or day option therefore equals its number, and a year
    /// option is 2026 minus the year: 2025 is option 1 and 1950 the last.
    /// </summary>
    [Fact]
    public void The_day_list_follows_the_chosen_month_and_keeps_the_day_where_it_can()
    {
        OpenGuest();
        Profile.OnBirthdayEditClick();
        var (year, month, day) = (Profile.birthdayYearDropdown, Profile.birthdayMonthDropdown, Profile.birthdayDayDropdown);
        Assert.Equal(("--", "2025", "1950"), (year.Options[0], year.Options[1], year.Options[^1]));
        // Twelve months and the "--" entry.
        Assert.Equal(13, month.Options.Count);
        Assert.Equal((0, 0, 0), (year.Value, month.Value, day.Value));

        year.Value = 2026 - 2020;
        month.Value = 2;
        // 2020 is a leap year, so February has 29 days, which makes 30 options with "--".
        Assert.Equal(30, day.Options.Count);
        day.Value = 29;
        year.Value = 2026 - 2021;
        // February 2021 has 28 days. The 29th no longer exists, so the choice moves to the last
        // day left, and it is not reset to "--".
        Assert.Equal((29, 28, "28"), (day.Options.Count, day.Value, day.SelectedText));

        month.Value = 1;
        day.Value = 31;
        month.Value = 4;
        // The same happens from 31 January to April, which has 30 days.
        Assert.Equal(30, day.Value);
        year.Value = 0;
        month.Value = 0;
        // With no year and no month chosen the list offers 31 days again. The day stays at 30 and
        // does not return to 31, because the earlier choice is not remembered.
        Assert.Equal((32, 30), (day.Options.Count, day.Value));
    }

    [Fact]
    public void The_home_reminder_shows_once_a_local_day_and_stays_behind_when_the_page_changes()
    {
        OpenGuest();
        var main = host.Main.Main;
        Assert.True(Profile.birthdayRequiredPopup.IsActive);
        // Leaving the home page closes the reminder, and it already counts as shown for that day.
        main.ChangeState(State.Diary);
        Assert.False(Profile.birthdayRequiredPopup.IsActive);

        main.ChangeState(State.Home);
        Assert.False(Profile.birthdayRequiredPopup.IsActive);

        // Hong Kong is UTC+8: the test clock's 02:00 UTC is 10:00; fourteen hours on it is the next local day.
        host.Clock.Advance(TimeSpan.FromHours(14));
        // In UTC it is still the same day, 16:00, so a check by the UTC date would keep the
        // reminder shut. The page is already Home, so entering the current state again has to run
        // the check too.
        main.ChangeState(State.Home);
        Assert.True(Profile.birthdayRequiredPopup.IsActive);
    }

    /// <summary>
    /// The reminder's button must both change the page and open the editor, as the editor belongs
    /// to the profile page.
    /// </summary>
    [Fact]
    public void A_chosen_birthday_is_stored_as_year_month_day_and_closes_both_birthday_popups()
    {
        OpenGuest();
        Assert.True(Profile.birthdayRequiredPopup.IsActive);
        Profile.OnBirthdayRequiredPopupGoProfileClick();
        Assert.Equal(State.Profile, host.Main.Main.currState);
        Assert.True(Profile.birthdayEditPopup.IsActive);

        // Year and month alone are not a date: with the day still at "--" the save is refused and
        // the popup stays open.
        Profile.birthdayYearDropdown.Value = 2026 - 2015;
        Profile.birthdayMonthDropdown.Value = 6;
        Profile.OnBirthdayEditSaveClick();
        Assert.Equal("請先設定出生日期以使用此功能。", host.Main.Msg.msgText.Text);
        Assert.True(Profile.birthdayEditPopup.IsActive);

        Profile.birthdayDayDropdown.Value = 1;
        Profile.OnBirthdayEditSaveClick();
        // Month and day are padded to two digits, so the options 6 and 1 are stored as "06" and
        // "01".
        Assert.Equal("2015/06/01", Stored.birthday);
        Assert.Equal("2015/06/01", Profile.birthdayText.Text);
        Assert.False(Profile.birthdayEditPopup.IsActive);
        Assert.False(Profile.birthdayRequiredPopup.IsActive);
        Assert.True(Profile.HasValidBirthday());
    }

    /// <summary>
    /// Dashes and single digits are read as well as the slashed form. 1940 is older than the list's
    /// last year, 1950, so the year opens on "--" while month and day are kept. A text that is no
    /// date opens all three on "--".
    /// </summary>
    [Theory]
    [InlineData("2010-3-5", 2026 - 2010, 3, 5)]
    [InlineData("1940/01/01", 0, 1, 1)]
    [InlineData("abc", 0, 0, 0)]
    public void A_stored_birthday_opens_on_its_options(string stored, int yearOption, int monthOption, int dayOption)
    {
        OpenGuest(p => p.birthday = stored);
        Profile.OnBirthdayEditClick();
        Assert.Equal((yearOption, monthOption, dayOption),
            (Profile.birthdayYearDropdown.Value, Profile.birthdayMonthDropdown.Value, Profile.birthdayDayDropdown.Value));
    }

    /// <summary>
    /// There are six characters, 0 to 5, so 7 has no picture. Sprite, colour and the lit toggle all
    /// fall back to index 0 together.
    /// </summary>
    [Fact]
    public void An_out_of_range_character_shows_the_first_picture_and_one_toggle_always_stays_on()
    {
        OpenGuest(p => p.data.character = 7);
        Assert.Equal(Profile.characterSprites[0], Profile.characterImage!.Sprite);
        Assert.Equal(Profile.characterSprites[0], Profile.homeCharacterImage.Sprite);
        Assert.Equal(Profile.characterColors[0], Profile.characterBackgroundImage.Color);

        Profile.OnCharacterEditClick();
        Assert.True(Profile.characterPopup!.IsActive);
        Assert.Equal([true, false, false, false, false, false], Profile.characterToggles.Select(t => t.IsOn));
        Profile.characterToggles[3].IsOn = true;
        // The tapped toggle sets only a pending index. The pictures and the store change at the
        // confirm below.
        Assert.Equal(3, Profile.pendingCharacterIndex);
        Assert.Equal([false, false, false, true, false, false], Profile.characterToggles.Select(t => t.IsOn));
        Profile.characterToggles[3].IsOn = false;
        Assert.True(Profile.characterToggles[3].IsOn);

        Profile.OnCharacterConfirmClick();
        Assert.False(Profile.characterPopup.IsActive);
        Assert.Equal(3, Stored.data.character);
        Assert.Equal((Profile.characterSprites[3], Profile.characterSprites[3]), (Profile.characterImage.Sprite, Profile.homeCharacterImage.Sprite));
        Assert.Equal(Profile.characterColors[3], Profile.characterBackgroundImage.Color);
    }

    [Fact]
    public void Missing_pictures_and_colours_are_logged_and_drawn_safely()
    {
        OpenGuest(p => p.data.character = 2);
        Profile.characterColors.Clear();
        Profile.RefreshProfile();
        Assert.Contains("ProfileController: characterColors is empty.", host.Log);
        // Without colours the background becomes fully transparent. The picture has its own list
        // and is still drawn.
        Assert.Equal(0f, Profile.characterBackgroundImage.Color.A);
        Assert.Equal(Profile.characterSprites[2], Profile.characterImage!.Sprite);

        Profile.characterSprites.Clear();
        Profile.RefreshProfile();
        Assert.Contains("ProfileController: characterSprites is empty.", host.Log);
        Assert.Equal(("", ""), (Profile.characterImage.Sprite, Profile.homeCharacterImage.Sprite));
        // With no pictures left there is no range to check the index against, so the stored 2
        // comes back unchanged and does not fall to 0.
        Assert.Equal(2, Profile.GetSafeCharacterIndex(Stored));
    }

    /// <summary>
    /// Each row holds id, birthday and predicted FEV1, then whether the birthday and the FEV1
    /// reminder should show. The two are never up together: in the first row a guest lacks both
    /// values and is asked only for the birthday. A registered player, id 7, is not asked for a
    /// birthday even if it is missing. "abc" counts as no birthday.
    /// </summary>
    public static TheoryData<int, string, float, bool, bool> HomeCases => new()
    {
        { 0, "", 0f, true, false },
        { 0, "abc", 2.5f, true, false },
        { 0, "2015/06/01", 0f, false, true },
        { 0, "2015/06/01", 2.5f, false, false },
        { 7, "", 0f, false, true },
        { 7, "", 2.5f, false, false },
    };

    [Theory]
    [MemberData(nameof(HomeCases))]
    public void Entering_home_asks_a_guest_for_the_birthday_first_and_everyone_for_the_predicted_fev1(
        int id, string birthday, float fev1, bool birthdayAsked, bool fev1Asked)
    {
        // Set before the page opens, so that a registered player's profile is not fetched on the
        // way in and the row's own values decide.
        host.Network.IsReachable = false;
        Open(new Player { id = id, nickname = "Kit", birthday = birthday, fev1_predicted = fev1, token = id > 0 ? "tok" : "" });
        Assert.Equal(State.Home, host.Main.Main.currState);
        Assert.Equal((birthdayAsked, fev1Asked), (Profile.birthdayRequiredPopup.IsActive, Profile.fev1RequiredPopup.IsActive));
    }

    [Fact]
    public void The_fev1_reminder_leads_to_the_fev1_popup_on_the_profile_page()
    {
        // The birthday has to be filled in, or its reminder would come up in place of this one.
        OpenGuest(p => p.birthday = "2015/06/01");
        Assert.True(Profile.fev1RequiredPopup.IsActive);
        Profile.OnFev1RequiredPopupGoProfileClick();
        Assert.False(Profile.fev1RequiredPopup.IsActive);
        Assert.Equal(State.Profile, host.Main.Main.currState);
        Assert.True(Profile.fev1EditPopup.IsActive);
        // A stored 0 means no value, so the input opens empty and does not show "0".
        Assert.Equal("", Profile.fev1EditInput.Text);
    }

    /// <summary>
    /// The reminders are about the player who was logged in, so none may stay up over the login
    /// page.
    /// </summary>
    [Fact]
    public void Logging_out_puts_a_shown_reminder_away()
    {
        OpenGuest();
        Assert.True(Profile.birthdayRequiredPopup.IsActive);
        host.Main.Login.Logout();
        Assert.Equal(State.Login, host.Main.Main.currState);
        Assert.False(Profile.birthdayRequiredPopup.IsActive || Profile.fev1RequiredPopup.IsActive);
    }

    /// <summary>
    /// Handlers can be called while no player is loaded. They must then return without opening
    /// anything, and the page must show "--" for the missing values.
    /// </summary>
    [Fact]
    public void Without_a_player_the_reminders_close_and_the_editors_stay_shut()
    {
        // Nothing is stored beforehand, unlike in Open, so the app starts without a player.
        host.OpenMain();
        Profile.OnFev1RequiredPopupOpenClick();
        Profile.OnBirthdayRequiredPopupOpenClick();
        Profile.CheckFev1OnHomeEnter();
        Assert.False(Profile.fev1RequiredPopup.IsActive || Profile.birthdayRequiredPopup.IsActive);

        Profile.OnProfileEditClick();
        Profile.OnFev1EditClick();
        Profile.OnBirthdayEditClick();
        Assert.False(Profile.profileEditPopup.IsActive || Profile.fev1EditPopup.IsActive || Profile.birthdayEditPopup.IsActive);
        Profile.OnCharacterConfirmClick();
        // Confirming a character needs a player to write to. Without one the handler logs the
        // problem and does not throw.
        Assert.Contains("ProfileController: player is null.", host.Log);
        Assert.False(Profile.HasValidBirthday() || Profile.HasValidFev1());
        Assert.Equal(("--", "--", "--"), (Profile.nicknameText.Text, Profile.birthdayText.Text, Profile.fev1PredictedText.Text));
    }
}
