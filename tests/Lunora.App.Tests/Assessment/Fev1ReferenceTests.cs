/*
 * Checks the FEV1 reference from its numbers up to the screens that show them. The first class
 * loads the embedded tables, compares predictions, limits and z-scores with worked values, and
 * then follows the suggestion through the profile popup. The second opens the app with a stored
 * history and checks that the FEV1 page and the profile follow the player's sex, birthday, height
 * and equation. Expected page texts are computed through the same reference code, so only the
 * worked values in the first class pin the arithmetic itself.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Services;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>The predicted FEV1 suggestion: the reference equations and the popup that offers them.</summary>
public sealed class Fev1ReferenceTests
{
    /// <summary>
    /// Loaded once for the class; a failure here fails its tests with the loader's reason. Without
    /// an equation argument, Load yields the South East Asian 2012 set: a boy of 10.1 years and 140
    /// cm gives 1.854555 both here and in that equation's rows below.
    /// </summary>
    private static readonly Fev1Reference Reference =
        Fev1Reference.Load(new EmbeddedResourceLoader(typeof(PageSets).Assembly), out var error) ?? throw new InvalidOperationException("FEV1 tables unreadable: " + error);

    // Worked by hand from the published tables, between knots and at both ends of the age range.
    [Theory]
    [InlineData(true, 10.1, 140, 1.854555)]
    [InlineData(false, 35.6, 160, 2.670051)]
    [InlineData(true, 3, 95, 0.688956)]
    [InlineData(false, 95, 150, 1.202832)]
    public void The_prediction_follows_the_published_equations(bool male, double age, double height, double litres) =>
        Assert.Equal(litres, Reference.Predict(male, age, height)!.Value, 0.000002);

    // Lower and upper limits and z-scores of both equations, worked independently from the published tables
    // (the same working reproduces the published 73.57 % predicted of a 40-year-old, 175 cm man's 3.0 L).
    [Theory]
    [InlineData(Fev1Equation.Gli2012SouthEastAsian, true, 10.1, 140, 1.6, 1.854555, 1.498778, 2.204706, -1.179985)]
    [InlineData(Fev1Equation.Gli2012SouthEastAsian, false, 35.6, 160, 2.2, 2.670051, 2.095895, 3.225633, -1.351375)]
    [InlineData(Fev1Equation.Gli2012SouthEastAsian, false, 95, 150, 1.0, 1.202832, 0.759067, 1.622097, -0.766135)]
    [InlineData(Fev1Equation.Gli2012SouthEastAsian, true, 40, 175, 3.0, 3.734071, 2.932371, 4.502423, -1.509383)]
    [InlineData(Fev1Equation.GliGlobal, true, 10.1, 140, 1.6, 1.958848, 1.540513, 2.357652, -1.416664)]
    [InlineData(Fev1Equation.GliGlobal, false, 35.6, 160, 2.2, 2.832807, 2.160950, 3.471848, -1.552073)]
    [InlineData(Fev1Equation.GliGlobal, true, 3, 95, 0.6, 0.728526, 0.558813, 0.889616, -1.255014)]
    [InlineData(Fev1Equation.GliGlobal, false, 8.4, 128, 1.3, 1.511881, 1.186249, 1.823033, -1.080126)]
    public void Limits_and_z_scores_follow_the_lms_model(Fev1Equation equation, bool male, double age, double height, double measured,
        double predicted, double lln, double uln, double z)
    {
        var reference = Fev1Reference.Load(new EmbeddedResourceLoader(typeof(PageSets).Assembly), equation, out var error)!;
        // An empty error string is how Load reports success.
        Assert.Equal("", error);
        // The tolerance allows for expected values rounded to six decimals.
        Assert.Equal(predicted, reference.Predict(male, age, height)!.Value, 0.000002);
        // The limits do not lie evenly around the median, so one cannot be mirrored from the
        // other: in the first row the lower is 0.355777 below 1.854555 and the upper 0.350151
        // above it. The reading 1.6 lies between lower limit and median, so its z of -1.179985
        // falls between -1.645 and 0.
        Assert.Equal(lln, reference.Lln(male, age, height)!.Value, 0.000002);
        Assert.Equal(uln, reference.Uln(male, age, height)!.Value, 0.000002);
        Assert.Equal(z, reference.ZScore(male, age, height, measured)!.Value, 0.000002);
        // The limits are the readings at z = ∓1.645 and the median at 0.
        Assert.Equal(-Fev1Reference.LIMIT_Z, reference.ZScore(male, age, height, reference.Lln(male, age, height)!.Value)!.Value, 1e-9);
        Assert.Equal(Fev1Reference.LIMIT_Z, reference.ZScore(male, age, height, reference.Uln(male, age, height)!.Value)!.Value, 1e-9);
        // These round trips use unrounded results, which allows the much tighter tolerance of
        // 1e-9.
        Assert.Equal(0, reference.ZScore(male, age, height, reference.Predict(male, age, height)!.Value)!.Value, 1e-9);
    }

    [Theory]
    [InlineData(2.99, 120, 2.0)]
    [InlineData(95.01, 160, 2.0)]
    [InlineData(30, 0, 2.0)]
    [InlineData(30, 160, 0)]
    [InlineData(30, 160, double.NaN)]
    public void No_z_score_outside_the_tables_or_for_no_reading(double age, double height, double measured)
    {
        // Going through the enum means that an equation added later is tested too, and fails here
        // if its tables cannot be loaded.
        foreach (var equation in Enum.GetValues<Fev1Equation>())
        {
            var reference = Fev1Reference.Load(new EmbeddedResourceLoader(typeof(PageSets).Assembly), equation, out _)!;
            Assert.Null(reference.ZScore(false, age, height, measured));
            // A reading of 0 or NaN fails this test, and rightly so: those rows have a valid age
            // and height, for which limits do exist. Only the first three rows expect no limit.
            if (measured > 0) Assert.Null(reference.Lln(false, age, height));
        }
    }

    /// <summary>
    /// The ages lie 0.01 outside the range of 3 to 95. NaN needs its own row because every ordered
    /// comparison with it is false, so a check for too low or too high alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(2.99, 120)]
    [InlineData(95.01, 160)]
    [InlineData(double.NaN, 160)]
    [InlineData(30, 0)]
    public void No_prediction_outside_the_tables_or_without_a_height(double age, double height) =>
        Assert.Null(Reference.Predict(true, age, height));

    [Fact]
    public void Missing_or_broken_tables_give_no_reference_and_a_reason()
    {
        // With no resources at all, the reason has to name the coefficients file.
        Assert.Null(Fev1Reference.Load(new DictionaryResources([]), out var missing));
        Assert.Contains(Fev1Reference.COEFFICIENTS_PATH, missing);
        // The male a0 cell holds a letter instead of a number, so Load must turn a parsing failure
        // into null and a reason rather than an exception.
        var broken = new DictionaryResources(new()
        {
            [Fev1Reference.COEFFICIENTS_PATH] = "var,FEV1_males,FEV1_females\na0,x,1\n",
            [Fev1Reference.SPLINES_PATH] = "age,FEV1_males_Mspline,FEV1_females_Mspline\n3,0,0\n3.25,0,0\n",
        });
        Assert.Null(Fev1Reference.Load(broken, out var unreadable));
        Assert.NotEmpty(unreadable);
    }

    [Fact]
    public void The_fev1_popup_suggests_a_value_for_the_chosen_sex_which_the_user_may_copy_and_save()
    {
        using var host = new TestHost();
        var guest = Player.CreateGuest();
        (guest.birthday, guest.height) = ("2014/05/20", 132.5f);
        // The player goes into the preferences before OpenMain, so the profile starts with a
        // birthday and height but no sex.
        host.Prefs.SetString("player", JsonMapper.ToJson(guest));
        var profile = host.OpenMain().Profile;

        profile.OnFev1EditClick();
        Assert.Equal("--", profile.PredictedFev1.fev1SuggestionText.Text);
        // The hint stays hidden because only the sex is missing, and that is chosen in the popup
        // itself.
        Assert.False(profile.PredictedFev1.fev1SuggestionNeedsData.IsActive);
        Assert.False(profile.PredictedFev1.fev1UseSuggestionButton.Interactable);

        profile.PredictedFev1.fev1MaleToggle.IsOn = true;
        Assert.Equal("1.67 L", profile.PredictedFev1.fev1SuggestionText.Text);
        profile.PredictedFev1.fev1FemaleToggle.IsOn = true;
        // Choosing the other sex recalculates at once, from the same age and height.
        Assert.Equal("1.58 L", profile.PredictedFev1.fev1SuggestionText.Text);
        // A suggestion is only an offer: the input stays empty until the button copies the number,
        // without its unit, and the player changes on saving.
        Assert.Equal("", profile.fev1EditInput.Text);

        profile.PredictedFev1.fev1UseSuggestionButton.Click();
        Assert.Equal("1.58", profile.fev1EditInput.Text);
        profile.OnFev1EditSaveClick();
        Assert.Equal(1.58f, host.Main.Data.GetPlayer()!.fev1_predicted);
    }

    [Fact]
    public void Without_a_height_the_popup_asks_for_the_missing_details_instead()
    {
        using var host = new TestHost();
        var guest = Player.CreateGuest();
        guest.birthday = "2014/05/20";
        host.Prefs.SetString("player", JsonMapper.ToJson(guest));
        var profile = host.OpenMain().Profile;

        profile.OnFev1EditClick();
        profile.PredictedFev1.fev1MaleToggle.IsOn = true;
        // Sex is chosen and the birthday is set, so the missing height alone brings up the hint.
        Assert.True(profile.PredictedFev1.fev1SuggestionNeedsData.IsActive);
        Assert.Equal("--", profile.PredictedFev1.fev1SuggestionText.Text);
        // With no suggestion there is nothing to copy, so a click must leave the input empty.
        profile.PredictedFev1.fev1UseSuggestionButton.Click();
        Assert.Equal("", profile.fev1EditInput.Text);
    }
}

/// <summary>The FEV1 page and the profile with the limits of normal of the chosen equation.</summary>
public sealed class Fev1LimitsPageTests
{
    [Fact]
    public void The_page_gives_the_latest_z_score_against_the_chosen_equation_and_the_levels_stay()
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: true);
        host.StoreReadings(DiaryScenario.Reading(ReportScenario.LowReading, DiaryScenario.Today.AddHours(8), 2, predicted: 1.9f));
        var fev1 = main.Fev1;
        fev1.OnEnterFev1Page();

        // Rebuilds the expected limits from the details of the history's player: male, born 1
        // September 2014, 140 cm. The age is taken on the scenario's day, not on the real date, so
        // the numbers stay fixed.
        var limits = new Fev1Patient(true, new DateTime(2014, 9, 1), 140, Fev1Equation.Gli2012SouthEastAsian)
            .LimitsOn(new EmbeddedResourceLoader(typeof(PageSets).Assembly), DiaryScenario.Today)!;
        Assert.True(fev1.referencePanel.IsActive);
        Assert.Equal(limits.ZScore(1.2).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), fev1.zScoreText.Text);
        Assert.Equal(limits.Lln.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " L", fev1.llnText.Text);
        Assert.Equal("Below the lower limit of normal", fev1.llnVerdictText.Text);
        Assert.Equal("GLI-2012 (South East Asian)", fev1.referenceEquationText.Text);
        // The level is separate from the limits of normal, so it must read the same before and
        // after the equation changes.
        Assert.Equal("Serious", fev1.levelText.Text);

        // Another equation in the profile: the page follows at once; the level does not move.
        main.Profile.equationToggles[1].IsOn = true;
        Assert.Equal("gli_global", main.Data.GetPlayer()!.fev1_equation);
        Assert.Equal("GLI Global (2023, race-neutral)", fev1.referenceEquationText.Text);
        // Compares with the limit of the first equation, to show that the number was recalculated
        // and not just the label.
        Assert.NotEqual(limits.Lln.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " L", fev1.llnText.Text);
        Assert.Equal("Serious", fev1.levelText.Text);

        main.Language.OnSwitchLangauage();
        // The verdict changes language in place, without entering the page again.
        Assert.Equal("低於正常下限", fev1.llnVerdictText.Text);
    }

    /// <summary>
    /// Each of the first three rows lacks one detail and gets the same note. The last has all of
    /// them, but a child born in 2023 is under 3 on the scenario's day, so the note names the age
    /// range instead.
    /// </summary>
    [Theory]
    [InlineData("", "2014/09/01", 140f, "Set your sex")]
    [InlineData(Player.SEX_FEMALE, "", 140f, "Set your sex")]
    [InlineData(Player.SEX_FEMALE, "2014/09/01", 0f, "Set your sex")]
    [InlineData(Player.SEX_MALE, "2023/01/01", 90f, "ages 3 to 95")]
    public void Without_what_the_equations_need_the_page_says_what_is_missing(string sex, string birthday, float height, string note)
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: true, sex: sex);
        // The player is edited in place before the page is entered, as the page works out its
        // limits on entry; the test relies on GetPlayer handing out the live object.
        var player = main.Data.GetPlayer()!;
        (player.birthday, player.height) = (birthday, height);
        main.Fev1.OnEnterFev1Page();

        Assert.False(main.Fev1.referencePanel.IsActive);
        Assert.Contains(note, main.Fev1.referenceNoteText.Text);
        Assert.Equal("--", main.Fev1.zScoreText.Text);
    }

    [Fact]
    public void The_profile_keeps_sex_and_equation_in_the_player_and_the_suggestion_uses_them()
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: true, sex: "");
        var profile = main.Profile;
        profile.RefreshProfile();
        // An unknown sex leaves both toggles off instead of assuming one, while the equation falls
        // back to the first in the list.
        Assert.False(profile.sexMaleToggle.IsOn || profile.sexFemaleToggle.IsOn);
        Assert.True(profile.equationToggles[0].IsOn);

        profile.sexFemaleToggle.IsOn = true;
        profile.equationToggles[1].IsOn = true;
        // Read back from the preferences to prove that a toggle stores its choice at once, with no
        // save step.
        var stored = JsonMapper.FromJson<Player>(host.Prefs.GetString(DataController.PLAYER_KEY))!;
        Assert.Equal((Player.SEX_FEMALE, "gli_global"), (stored.sex, stored.fev1_equation));
        Assert.StartsWith("GLI Global (2023, race-neutral): Bowerman", profile.equationSourceText.Text);

        profile.OnFev1EditClick();
        // The popup takes over the sex from the profile, so the suggestion is there without
        // another choice.
        Assert.True(profile.PredictedFev1.fev1FemaleToggle.IsOn);
        var global = Fev1Reference.Load(new EmbeddedResourceLoader(typeof(PageSets).Assembly), Fev1Equation.GliGlobal, out _)!;
        var age = Fev1Reference.AgeInYears(new DateTime(2014, 9, 1), DiaryScenario.Today);
        // Repeats the popup's sum for a girl of 140 cm with the newly chosen equation, rounded to
        // two decimals.
        Assert.Equal(Math.Round(global.Predict(false, age, 140)!.Value, 2).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " L", profile.PredictedFev1.fev1SuggestionText.Text);
        Assert.Equal("GLI Global (2023, race-neutral)", profile.PredictedFev1.fev1SuggestionSourceText.Text);
    }
}
