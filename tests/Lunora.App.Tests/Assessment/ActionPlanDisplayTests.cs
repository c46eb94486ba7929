/*
 * Checks how a plan in the server's JSON turns into cards, sections and zone explanations on the
 * action plan page. PlanOf parses the JSON with the controller's own extractor, ApplyPlanData
 * draws it, and the tests read the cards from the section lists. OpenGuest has to run before Plan
 * is used, because the page belongs to the opened main window. Most card tests go through RedCard,
 * since the red section takes medicines of both categories and so shows whatever a row describes.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Widgets;
using Xunit;
using static Lunora.App.Tests.Assessment.ActionPlanFixtures;

namespace Lunora.App.Tests.Assessment;

/// <summary>How the action plan page shows a plan: its cards, its sections and its zone explanations.</summary>
public sealed class ActionPlanDisplayTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read from the host at each use, so it follows the window that OpenGuest opens.
    /// </summary>
    private AsthmaActionPlanController Plan => host.Main.Plan;

    private void OpenGuest(bool english = false)
    {
        // The player and the language are written before the window opens, so that the app starts
        // with them. Without isEng the page is in Chinese.
        host.Prefs.SetString("player", JsonMapper.ToJson(Player.CreateGuest()));
        if (english) host.Prefs.SetInt("isEng", 1);
        host.OpenMain();
    }

    private static AsthmaPlanData PlanOf(string json)
    {
        // A fixture that cannot be parsed fails here instead of as a puzzling difference in the
        // cards later.
        Assert.True(AsthmaActionPlanController.TryExtractAsthmaPlanData(json, out var plan));
        return plan;
    }

    /// <summary>The one card a medicine makes in the red section, which keeps every category.</summary>
    private MedicationProfileHanlder RedCard(string medicine)
    {
        // The plan holds nothing but this one medicine, and Single also proves that a medicine
        // with missing values still gets its card.
        Plan.ApplyPlanData(PlanOf("{\"data\":{\"red_medications\":[" + medicine + "]}}"));
        return Assert.Single(Plan.redMedicationsParent!.Items);
    }

    /// <summary>
    /// Each row gives the medicine, the language and the four texts, with -- for a value that is
    /// missing or blank. Some rows show that the first member wins even when a later one looks
    /// better: medication_frequency 9 beats frequency 3 and reads as when necessary, while
    /// daily_times 12 is cut to 7. A unit of puff becomes puffs for 2, and 200mcg gains a space. A
    /// reliever's limit is left out when the note already says it, in any letter case, and other
    /// categories show no limit at all.
    /// </summary>
    [Theory]
    // Names: the language's own name first, then the other, then the older members.
    [InlineData("""{"name_zh":"喘樂寧","name_en":" Ventolin "}""", true, "Ventolin", "--", "--", "--")]
    [InlineData("""{"name_zh":"喘樂寧","name_en":"Ventolin"}""", false, "喘樂寧", "--", "--", "--")]
    [InlineData("""{"name_en":"Ventolin"}""", false, "Ventolin", "--", "--", "--")]
    [InlineData("""{"medication_name":"Old name","name":"older"}""", true, "Old name", "--", "--", "--")]
    [InlineData("""{"name":"  "}""", true, "--", "--", "--", "--")]
    // Doses: whole numbers without decimals, others with up to three; the text dose when none is given.
    [InlineData("""{"name_en":"A","dosage":2,"unit":"puff"}""", true, "A", "2 puffs", "--", "--")]
    [InlineData("""{"name_en":"A","dosage":0.25,"unit":" mg "}""", true, "A", "0.25 mg", "--", "--")]
    [InlineData("""{"name_en":"A","dosage":2.5}""", true, "A", "2.5", "--", "--")]
    [InlineData("""{"name_en":"A","dosage":0.1234}""", true, "A", "0.123", "--", "--")]
    [InlineData("""{"name_en":"A","dosage":0,"medication_dosage":" 200mcg "}""", true, "A", "200 mcg", "--", "--")]
    // Frequencies: the older members first; the plan's own daily count up to seven; as needed otherwise.
    [InlineData("""{"name_en":"A","daily_times":2}""", false, "A", "--", "每日2次", "--")]
    [InlineData("""{"name_en":"A","daily_times":5}""", false, "A", "--", "每日5次", "--")]
    [InlineData("""{"name_en":"A","daily_times":5}""", true, "A", "--", "5 times a day", "--")]
    [InlineData("""{"name_en":"A","daily_times":12}""", false, "A", "--", "每日7次", "--")]
    [InlineData("""{"name_en":"A","frequency":3,"daily_times":1}""", false, "A", "--", "每日3次", "--")]
    [InlineData("""{"name_en":"A","medication_frequency":9,"frequency":3}""", true, "A", "--", "when necessary", "--")]
    [InlineData("""{"name_en":"A","interval_hours":6}""", false, "A", "--", "需要時", "--")]
    // Notes: the first note member given, then a reliever's limits on a line of their own.
    [InlineData("""{"name_en":"A","medication_note":" first ","notes":"second","note":"third"}""", true, "A", "--", "--", "first")]
    [InlineData("""{"name_en":"A","category":"Reliever ","interval_hours":4,"max_times_per_day":4,"max_unit":"","notes":"Use spacer"}""", false,
        "A", "--", "需要時", "Use spacer\n每隔 4 小時用 1 次，最多一天只可以用4次")]
    [InlineData("""{"name_en":"A","category":"reliever","interval_hours":4,"max_times_per_day":4,"notes":"Use spacer"}""", true,
        "A", "--", "when necessary", "Use spacer\nOnce every 4 hours, at most 4 times a day")]
    [InlineData("""{"name_en":"A","category":"reliever","max_times_per_day":6,"max_unit":" 劑 "}""", false, "A", "--", "需要時", "最多一天只可以用6劑")]
    [InlineData("""{"name_en":"A","category":"reliever","interval_hours":4,"notes":"Take it: ONCE EVERY 4 HOURS"}""", true,
        "A", "--", "when necessary", "Take it: ONCE EVERY 4 HOURS")]
    [InlineData("""{"name_en":"A","category":"controller","interval_hours":4,"notes":"n"}""", true, "A", "--", "when necessary", "n")]
    public void A_medicine_card_shows_each_value_from_the_first_member_that_has_one(
        string medicine, bool english, string name, string dosage, string frequency, string note)
    {
        OpenGuest(english);

        var card = RedCard(medicine);

        // The four texts are compared together, so a value that lands in the wrong field fails
        // too.
        Assert.Equal((name, dosage, frequency, note), (card.nameText.Text, card.dosageText.Text, card.frequencyText.Text, card.noteText.Text));
    }

    /// <summary>
    /// Category 2 is a reliever and 1 a preventer. A known name wins after trimming and in any
    /// letter case, so PREVENTER beats the number 2. An unknown name such as inhaled falls through
    /// to medication_category and then category_code, and when these give nothing the result is 1.
    /// </summary>
    [Theory]
    [InlineData("""{"category":"Reliever "}""", 2)]
    [InlineData("""{"category":" PREVENTER","medication_category":2}""", 1)]
    [InlineData("""{"category":"","category_code":0}""", 1)]
    [InlineData("""{"category":"inhaled","medication_category":2}""", 2)]
    [InlineData("""{"category_code":2}""", 2)]
    public void The_category_comes_from_its_name_then_the_numbered_members(string medicine, int category)
    {
        Assert.Equal(category, AsthmaActionPlanController.ResolveMedicationCategory(JsonMapper.FromJson<PlanMedication>(medicine)!));
    }

    /// <summary>
    /// Zero counts as not given: with opt_id 0 and medication_id 0 the id 4 is used. When all are
    /// missing the card takes its place in the list, which is 0 for a single medicine.
    /// </summary>
    [Theory]
    [InlineData("""{"opt_id":0,"medication_id":0,"id":4}""", 4)]
    [InlineData("""{"opt_id":3,"medication_id":8}""", 3)]
    [InlineData("""{}""", 0)]
    public void The_id_is_the_first_positive_id_member_else_the_position(string medicine, int id)
    {
        OpenGuest();

        Assert.Equal(id, RedCard(medicine).id);
    }

    /// <summary>
    /// Either name may find the picture, so an unknown English name does no harm beside a known
    /// Chinese one. The icon members help only a medicine without a name: Something new stays
    /// without a picture although its icon_name is tablet.
    /// </summary>
    [Theory]
    [InlineData("""{"name_en":"VENTOLIN"}""", "plan.inhaler")]
    [InlineData("""{"name_zh":" 輔舒酮 ","name_en":"unknown brand"}""", "plan.spacer")]
    [InlineData("""{"name_en":"Prednisolone"}""", "plan.tablet")]
    [InlineData("""{"icon_name":"Tablet"}""", "plan.tablet")]
    [InlineData("""{"name_en":"Something new","icon_name":"tablet"}""", null)]
    [InlineData("""{"icon":"inhaler"}""", "plan.inhaler")]
    public void The_card_picture_is_found_by_name_in_any_letter_case_and_hidden_when_there_is_none(string medicine, string? sprite)
    {
        OpenGuest();

        var card = RedCard(medicine);

        // When no picture is expected the image must be hidden; its sprite is not checked then.
        Assert.Equal(sprite != null, card.ItemImage!.IsActive);
        if (sprite != null) Assert.Equal(sprite, card.ItemImage.Sprite);
    }

    [Fact]
    public void Each_section_keeps_its_category_and_the_reliever_look_follows_the_category()
    {
        OpenGuest(english: true);

        Plan.ApplyPlanData(PlanOf(Plan5));

        // Lists a section's cards in order and marks those with the reliever look by (r), so that
        // one comparison covers content, order and look.
        string Names(ItemList<MedicationProfileHanlder>? s) => string.Join(",", s!.Items.Select(c => c.nameText.Text + (c.isReliever ? "(r)" : "")));
        Assert.Equal("Flixotide", Names(Plan.controllerMedicationsParent));
        Assert.Equal("Ventolin(r)", Names(Plan.relieverMedicationsParent));
        Assert.Equal("Flixotide", Names(Plan.greenMedicationsParent));
        // The yellow medicines are split over two sections by category, whereas red shows them
        // together.
        Assert.Equal("Ventolin(r)", Names(Plan.yellowRelieverParent));
        Assert.Equal("Flixotide", Names(Plan.yellowPreventerParent));
        // Prednisolone stands beside a reliever here without the (r), so the look comes from the
        // medicine and not from the section.
        Assert.Equal("Ventolin(r),Prednisolone", Names(Plan.redMedicationsParent));
        Assert.Equal(("250 mcg", "2 times a day"), (Plan.yellowPreventerParent!.Items[0].dosageText.Text, Plan.yellowPreventerParent.Items[0].frequencyText.Text));
    }

    [Fact]
    public void Absent_and_empty_lists_hide_their_section_and_a_list_filtered_to_nothing_stays_shown()
    {
        OpenGuest();

        // The three cases in one plan: the controller and red lists are absent, the reliever list
        // is empty, and the yellow list holds one reliever.
        Plan.ApplyPlanData(PlanOf("""{"data":{"reliever_medications":[],"yellow_medications":[{"name_en":"Ventolin","category":"reliever"}]}}"""));

        Assert.False(Plan.controllerMedicationsParent!.IsActive);
        Assert.False(Plan.relieverMedicationsParent!.IsActive);
        Assert.True(Plan.yellowRelieverParent!.IsActive);
        // The yellow list has a medicine, but none for this section. Showing depends on the list
        // in the plan and not on the cards left after filtering, so the section is visible with a
        // count of 0.
        Assert.True(Plan.yellowPreventerParent!.IsActive);
        Assert.Equal(0, Plan.yellowPreventerParent.Count);
        Assert.False(Plan.redMedicationsParent!.IsActive);
    }

    [Fact]
    public void No_plan_clears_the_cards_and_a_plan_applied_again_replaces_them()
    {
        OpenGuest();
        Plan.ApplyPlanData(PlanOf(Plan5));
        Plan.ApplyPlanData(PlanOf(Plan5));
        // Two cards and not four: applying a plan removes the earlier cards before it adds new
        // ones.
        Assert.Equal(2, Plan.redMedicationsParent!.Count);

        // A null plan is a valid input that empties all six sections and clears hasPlanData.
        Plan.ApplyPlanData(null);

        Assert.False(Plan.hasPlanData);
        Assert.All(new[] { Plan.controllerMedicationsParent, Plan.relieverMedicationsParent, Plan.greenMedicationsParent, Plan.yellowRelieverParent, Plan.yellowPreventerParent, Plan.redMedicationsParent },
            s => Assert.Equal(0, s!.Count));
    }

    [Fact]
    public void A_missing_template_or_section_skips_only_those_cards()
    {
        OpenGuest();
        // The template is chosen by the medicine's category, so its absence also affects relievers
        // in the red section.
        Plan.relieverTemplate = null;
        Plan.greenMedicationsParent = null;

        Plan.ApplyPlanData(PlanOf(Plan5));

        // Ventolin is left out of red for want of its template, while Prednisolone is drawn with
        // the other one. The missing green section must not stop the sections that come after it.
        Assert.Equal("Prednisolone", Assert.Single(Plan.redMedicationsParent!.Items).nameText.Text);
        Assert.Equal(0, Plan.relieverMedicationsParent!.Count);
        Assert.Equal(1, Plan.controllerMedicationsParent!.Count);
    }

    /// <summary>
    /// A blank text counts as missing, so red_info with a space gives way to red_description, which
    /// comes before red_advice. A text for the green zone never serves for red.
    /// </summary>
    [Theory]
    // The plan's texts first, in their order, as they come.
    [InlineData("""{"red_info":" ","red_description":"Plan words","red_advice":"later"}""", false, "Plan words")]
    // Then the app's own explanation in the current language.
    [InlineData("""{"green_info":"only green"}""", true, "Emergency: the reliever does not help")]
    [InlineData("""{}""", false, "緊急情況：舒緩藥無效")]
    public void The_red_zone_explanation_is_the_plans_text_else_the_apps_own(string zoneTexts, bool english, string expectedStart)
    {
        OpenGuest(english);
        var plan = PlanOf(Plan5);
        // The row's four texts replace those of Plan5, including the ones the row leaves out, so
        // no text from the fixture can decide the result.
        var texts = JsonMapper.FromJson<AsthmaPlanData>(zoneTexts)!;
        (plan.red_info, plan.red_description, plan.red_advice, plan.green_info) = (texts.red_info, texts.red_description, texts.red_advice, texts.green_info);
        Plan.ApplyPlanData(plan);

        Plan.OnRedInfoButtonClick();

        // The app's own explanation is longer than the expected text, so only its beginning is
        // compared.
        Assert.StartsWith(expectedStart, Plan.levelInfoPopupText.Text);
        Assert.Equal("plan.zone.red", Plan.LevelInfoCharacterImage!.Sprite);
        Assert.True(Plan.levelInfoPopup.IsActive);
        Plan.OnCloseLevelInfoPopupClick();
        Assert.False(Plan.levelInfoPopup.IsActive);
    }

    /// <summary>
    /// The rows stand for a missing resource, a blank one and JSON that breaks off. All three must
    /// load as null and not throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("  ")]
    [InlineData("{\"yellow\":")]
    public void Without_the_apps_own_explanations_the_fallback_texts_show(string? resource)
    {
        OpenGuest(english: true);
        Plan.ApplyPlanData(PlanOf(Plan6));
        // For the null row the dictionary stays empty, so the path is not found at all.
        var resources = new DictionaryResources(resource == null ? [] : new() { [AsthmaActionPlanController.LEVEL_INFO_RESOURCE_PATH] = resource });
        // Replaces the explanations the page loaded for itself; otherwise the app's own text would
        // be shown and the fallback never reached.
        Plan.levelInfoConfig = AsthmaActionPlanController.LoadLevelInfo(resources);
        Assert.Null(Plan.levelInfoConfig);

        Plan.OnYellowInfoButtonClick();

        // This last text appears when neither the plan nor the app has one. The picture follows
        // the zone and does not depend on the text.
        Assert.Equal("Yellow area description not provided", Plan.levelInfoPopupText.Text);
        Assert.Equal("plan.zone.yellow", Plan.LevelInfoCharacterImage!.Sprite);
    }

    [Fact]
    public void The_apps_zone_explanations_cover_every_zone_in_both_languages()
    {
        // Reads the resource the app itself uses, without opening a window, so an edit that drops
        // a zone or a language fails here.
        var text = host.Services.Resources.LoadText(AsthmaActionPlanController.LEVEL_INFO_RESOURCE_PATH);

        var config = JsonMapper.FromJson<ActionPlanLevelInfoConfig>(text!)!;

        foreach (var zone in new[] { config.green, config.yellow, config.red })
        {
            // A missing zone gives null and fails the assertion, instead of ending the test with a
            // null reference.
            Assert.False(string.IsNullOrWhiteSpace(zone?.zh));
            Assert.False(string.IsNullOrWhiteSpace(zone?.en));
        }

        // The red explanation must name 999 in both languages.
        Assert.Contains("999", config.red!.en);
        Assert.Contains("999", config.red.zh);
    }

    [Fact]
    public void Switching_the_language_redraws_the_cards_and_the_open_explanation()
    {
        OpenGuest();
        Plan.ApplyPlanData(PlanOf(Plan5));
        // The explanation stays open across the switch, so its text and title have to be redrawn
        // along with the cards.
        Plan.OnGreenInfoButtonClick();
        Assert.Equal("輔舒酮", Plan.controllerMedicationsParent!.Items[0].nameText.Text);
        Assert.StartsWith("狀況良好", Plan.levelInfoPopupText.Text);

        host.Main.Language.OnSwitchLangauage();

        // The card is fetched from the section again, because redrawing may have replaced the
        // earlier card object.
        var card = Plan.controllerMedicationsParent.Items[0];
        Assert.Equal(("Flixotide", "2 times a day"), (card.nameText.Text, card.frequencyText.Text));
        Assert.StartsWith("Doing well", Plan.levelInfoPopupText.Text);
        Assert.Equal("Green zone: doing well", Plan.levelInfoTitleText.Text);
    }
}
