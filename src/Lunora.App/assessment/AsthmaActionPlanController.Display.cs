using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The action plan page: six lists of medicine cards (daily controllers, relievers, green, yellow relievers,
/// yellow preventers, red) and the three zone explanations, redrawn whenever a plan is applied and when
/// the language changes.
/// </summary>
public sealed partial class AsthmaActionPlanController
{
    public const string LEVEL_INFO_RESOURCE_PATH = "AsthmaActionPlanLevelInfo";

    private enum CardTemplate
    {
        Preventer,
        Reliever,
        ByCategory,
    }

    /// <summary>One section of the page: where its cards go, which list fills it, the category it keeps (none: all) and its card.</summary>
    private sealed record Section(ItemList<MedicationProfileHanlder>? Parent, Func<AsthmaPlanData, List<PlanMedication>?> Source, int? Keep, CardTemplate Template);

    /// <summary>One zone's explanation: the plan's texts in the order they are preferred, the app's own text, the fallback and the title.</summary>
    private sealed record Zone(
        Func<AsthmaPlanData, string[]> PlanTexts, Func<ActionPlanLevelInfoConfig, ActionPlanLocalizedText?> Info,
        Func<AsthmaActionPlanController, TextKey> Fallback, TextKey Title);

    private static readonly Zone[] ZONES =
    [
        new(p => [p.green_info, p.green_description, p.green_advice], c => c.green, c => c.fallbackGreenInfo, TextKeys.Plan.zoneGreenTitle),
        new(p => [p.yellow_info, p.yellow_description, p.yellow_advice], c => c.yellow, c => c.fallbackYellowInfo, TextKeys.Plan.zoneYellowTitle),
        new(p => [p.red_info, p.red_description, p.red_advice], c => c.red, c => c.fallbackRedInfo, TextKeys.Plan.zoneRedTitle),
    ];

    /// <summary>The action plan page, shown over the home page.</summary>
    public PageObject actionPlanPagePanel { get; } = new("actionPlanPagePanel", active: false);

    /// <summary>The home page's card that opens the plan; only registered users have one.</summary>
    public PageObject homeCard { get; } = new("homeCard", active: false);

    public Func<MedicationProfileHanlder>? preventerTemplate { get; set; }

    public Func<MedicationProfileHanlder>? relieverTemplate { get; set; }

    public ItemList<MedicationProfileHanlder>? controllerMedicationsParent { get; set; }

    public ItemList<MedicationProfileHanlder>? relieverMedicationsParent { get; set; }

    public ItemList<MedicationProfileHanlder>? greenMedicationsParent { get; set; }

    public ItemList<MedicationProfileHanlder>? yellowRelieverParent { get; set; }

    public ItemList<MedicationProfileHanlder>? yellowPreventerParent { get; set; }

    public ItemList<MedicationProfileHanlder>? redMedicationsParent { get; set; }

    /// <summary>Medicine names and the pictures shown for them, position by position.</summary>
    public List<string> medicationIconNames { get; } = [.. PlanMedicationIcons.Table.Select(e => e.Name)];

    public List<string> medicationIconSprites { get; } = [.. PlanMedicationIcons.Table.Select(e => e.Sprite)];

    /// <summary>Medicine name (any letter case) to picture, built on waking; the first entry of a name wins.</summary>
    public Dictionary<string, string> iconLookup { get; } = new(StringComparer.OrdinalIgnoreCase);

    public PageObject levelInfoPopup { get; } = new("levelInfoPopup", active: false);

    public TextWidget levelInfoPopupText { get; } = new("levelInfoPopupText");

    /// <summary>The zone's name over its explanation.</summary>
    public TextWidget levelInfoTitleText { get; } = new("levelInfoTitleText");

    public ImageWidget? LevelInfoCharacterImage { get; set; } = new("LevelInfoCharacterImage");

    /// <summary>Green, yellow and red.</summary>
    public List<string> LevelInfoCharacterSprites { get; } = ["plan.zone.green", "plan.zone.yellow", "plan.zone.red"];

    /// <summary>The zone shown in the popup: 0 green, 1 yellow, 2 red.</summary>
    public int levelInfoZone { get; private set; }

    public TextKey fallbackGreenInfo = TextKeys.Plan.zoneGreenMissing;
    public TextKey fallbackYellowInfo = TextKeys.Plan.zoneYellowMissing;
    public TextKey fallbackRedInfo = TextKeys.Plan.zoneRedMissing;

    /// <summary>The app's own zone explanations; none when the resource is missing or unreadable.</summary>
    public ActionPlanLevelInfoConfig? levelInfoConfig { get; set; }

    private IEnumerable<Section> Sections =>
    [
        new(controllerMedicationsParent, p => p.controller_medications, CATEGORY_PREVENTER, CardTemplate.Preventer),
        new(relieverMedicationsParent, p => p.reliever_medications, CATEGORY_RELIEVER, CardTemplate.Reliever),
        new(greenMedicationsParent, p => p.green_medications, CATEGORY_PREVENTER, CardTemplate.Preventer),
        new(yellowRelieverParent, p => p.yellow_medications, CATEGORY_RELIEVER, CardTemplate.ByCategory),
        new(yellowPreventerParent, p => p.yellow_medications, CATEGORY_PREVENTER, CardTemplate.Preventer),
        new(redMedicationsParent, p => p.red_medications, null, CardTemplate.ByCategory),
    ];

    /// <summary>Draws a plan; none (or one without medicine) clears every section.</summary>
    public void ApplyPlanData(AsthmaPlanData? data) => ApplyPlanData(data, IsEng);

    /// <summary>
    /// Draws a plan in the language given, whatever the app shows: the clinic's portal previews and prints a plan
    /// in both languages with the very cards the page is drawn from.
    /// </summary>
    public void ApplyPlanData(AsthmaPlanData? data, bool isEng)
    {
        currentPlanData = data;
        hasPlanData = data is { HasAnyMedicine: true };
        foreach (var section in Sections)
        {
            if (hasPlanData) RebuildMedicationSection(section, data!, isEng);
            else section.Parent?.Clear();
        }
    }

    public void OnGreenInfoButtonClick() => ShowLevelInfo(0);

    public void OnYellowInfoButtonClick() => ShowLevelInfo(1);

    public void OnRedInfoButtonClick() => ShowLevelInfo(2);

    public void OnCloseLevelInfoPopupClick() => levelInfoPopup.SetActive(false);

    /// <summary>The cards and sections of a new page, before anything configures them otherwise.</summary>
    private void ArrangeCards()
    {
        preventerTemplate = () => new MedicationProfileHanlder(language) { editor = profile };
        relieverTemplate = () => new MedicationProfileHanlder(language, isReliever: true) { editor = profile };
        controllerMedicationsParent = NewSection("controllerMedicationsParent");
        relieverMedicationsParent = NewSection("relieverMedicationsParent");
        greenMedicationsParent = NewSection("greenMedicationsParent");
        yellowRelieverParent = NewSection("yellowRelieverParent");
        yellowPreventerParent = NewSection("yellowPreventerParent");
        redMedicationsParent = NewSection("redMedicationsParent");
    }

    private ItemList<MedicationProfileHanlder> NewSection(string name) => new(() => new MedicationProfileHanlder(language) { editor = profile }, name, active: false);

    private void RebuildMedicationSection(Section section, AsthmaPlanData data, bool isEng)
    {
        if (section.Parent is not { } parent) return;
        parent.Clear();
        var source = section.Source(data);
        if (source == null)
        {
            parent.SetActive(false);
            return;
        }

        parent.SetActive(source.Count > 0);
        for (var i = 0; i < source.Count; i++)
        {
            if (source[i] is not { } m) continue;
            var category = ResolveMedicationCategory(m);
            if (section.Keep is { } keep && keep != category) continue;
            var reliever = section.Template == CardTemplate.Reliever || (section.Template == CardTemplate.ByCategory && category == CATEGORY_RELIEVER);
            if ((reliever ? relieverTemplate : preventerTemplate) is not { } template) continue;
            var card = parent.Instantiate(template);
            card.SetPlanMedicationData(ResolveMedicationId(m, i), category, ResolveMedicationName(m, isEng), ResolveMedicationDosage(m),
                ResolveMedicationFrequency(m), ResolveMedicationNote(m, isEng), ResolveMedicationIcon(m), isEng);
        }
    }

    /// <summary>The picture for a medicine, by its name in the icon table; none when it has no entry.</summary>
    public string? ResolveMedicationIcon(PlanMedication m)
    {
        var name = ResolveMedicationIconName(m).Trim();
        if (name.Length == 0) return null;
        return iconLookup.TryGetValue(name, out var sprite) || iconLookup.TryGetValue(name.ToLowerInvariant(), out sprite) ? sprite : null;
    }

    private void ShowLevelInfo(int zone)
    {
        levelInfoZone = zone;
        if (LevelInfoCharacterImage != null && zone < LevelInfoCharacterSprites.Count) LevelInfoCharacterImage.Sprite = LevelInfoCharacterSprites[zone];
        levelInfoPopupText.Text = ZoneText(zone, IsEng);
        levelInfoTitleText.Text = ZoneTitle(zone, IsEng);
        levelInfoPopup.SetActive(true);
    }

    /// <summary>A zone's explanation (0 green, 1 yellow, 2 red): the plan's own text first, then the app's; "--" when none.</summary>
    public string ZoneText(int zone, bool isEng)
    {
        var z = ZONES[zone];
        var info = levelInfoConfig == null ? null : z.Info(levelInfoConfig);
        var fallback = z.Fallback(this);
        string?[] choices =
        [
            .. z.PlanTexts(currentPlanData ?? new AsthmaPlanData()),
            isEng ? info?.en : info?.zh, info?.zh, info?.en,
            fallback.In(isEng),
        ];
        var text = choices.FirstOrDefault(t => !string.IsNullOrWhiteSpace(t))?.Trim();
        return string.IsNullOrEmpty(text) ? "--" : text;
    }

    public static string ZoneTitle(int zone, bool isEng) => ZONES[zone].Title.In(isEng);

    private void OnLanguageChanged(bool isEng)
    {
        if (hasPlanData) ApplyPlanData(currentPlanData);
        if (levelInfoPopup.IsActive) ShowLevelInfo(levelInfoZone);
    }

    /// <summary>The icon table from <see cref="medicationIconNames"/> and <see cref="medicationIconSprites"/>; built on waking.</summary>
    public void BuildIconLookup()
    {
        iconLookup.Clear();
        for (var i = 0; i < Math.Min(medicationIconNames.Count, medicationIconSprites.Count); i++)
        {
            var name = medicationIconNames[i];
            var sprite = medicationIconSprites[i];
            if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(sprite)) continue;
            iconLookup.TryAdd(name.Trim(), sprite);
            iconLookup.TryAdd(name.Trim().ToLowerInvariant(), sprite);
        }
    }

    /// <summary>The zone explanations supplied with the app; none when the resource is missing, empty or unreadable.</summary>
    public static ActionPlanLevelInfoConfig? LoadLevelInfo(IResourceLoader resources)
    {
        if (JsonMapper.TryFromJson<ActionPlanLevelInfoConfig>(resources.LoadText(LEVEL_INFO_RESOURCE_PATH), out var config, out var error)) return config;
        AppLog.Warning($"⚠️ Action plan zone texts not loaded ({error}); the fallback texts are used.");
        return null;
    }
}
