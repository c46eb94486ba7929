using System.Text.Json.Nodes;
using Lunora.App.Assessment;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.Clinic.Plans;

/// <summary>One medicine card as the app's plan page shows it.</summary>
public sealed record PlanCard(string Name, string Dosage, string Frequency, string Note, string? Icon, bool IsReliever);

/// <summary>One list of cards of the page: whether the app shows it, and its cards.</summary>
public sealed record PlanCards(bool Shown, IReadOnlyList<PlanCard> Cards);

/// <summary>
/// The app's action plan page for one plan in one language: the page's own texts (the app's "Plan" table), the six
/// lists of cards and the three zones' explanations, as the app's plan controller draws them.
/// </summary>
public sealed record PlanPage(
    bool IsEnglish, bool HasPlan, IReadOnlyDictionary<string, string> Texts,
    PlanCards Controllers, PlanCards Relievers, PlanCards Green, PlanCards YellowRelievers, PlanCards YellowPreventers, PlanCards Red,
    IReadOnlyList<string> ZoneTexts)
{
    public string this[string key] => Texts.TryGetValue(key, out var text) ? text : key;

    public bool ShowsDaily => Controllers.Shown || Relievers.Shown;

    public bool ShowsYellow => YellowRelievers.Shown || YellowPreventers.Shown;
}

/// <summary>
/// A plan drawn by the app's own <see cref="AsthmaActionPlanController"/>: the plan read from the reply the app
/// downloads, laid into the controller's card lists in the language asked for, and read back off them. The
/// controller draws apart from any page set, so nothing of an app running in this process is touched.
/// </summary>
public static class PlanPreview
{
    private static readonly IResourceLoader AppResources = new EmbeddedResourceLoader(typeof(PageSets).Assembly);

    /// <summary>The controller asks no server here: it only draws.</summary>
    private static readonly Lazy<ApiClient> NoServer = new(() => new ApiClient(new LunoraConfig("", "")));

    private static readonly Lazy<ActionPlanLevelInfoConfig?> LevelInfo = new(() => AsthmaActionPlanController.LoadLevelInfo(AppResources));

    private static readonly Lazy<(Dictionary<string, string> Zh, Dictionary<string, string> En)> PageTexts = new(() =>
    {
        var rows = new LocalizationCsvDatabase(AppResources).Rows("Plan");
        return (rows.ToDictionary(r => r.key, r => r.zh), rows.ToDictionary(r => r.key, r => r.en));
    });

    /// <summary>A plan file as the reply of "app/asthma-plan/get" carries it, which is what the app reads.</summary>
    public static string AsReply(string planJson)
    {
        JsonNode? plan;
        try
        {
            // A plan file may carry comments and trailing commas, as set-plan allows.
            plan = JsonNode.Parse(planJson, documentOptions: new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (System.Text.Json.JsonException)
        {
            plan = null;
        }

        return new JsonObject { ["ok"] = true, ["has_plan"] = plan is JsonObject, ["data"] = plan as JsonObject }.ToJsonString();
    }

    /// <summary>The page for the plan file <paramref name="planJson"/> (as the server stores it) in one language.</summary>
    public static PlanPage Draw(string planJson, bool isEng)
    {
        var controller = new AsthmaActionPlanController { api = NoServer.Value, language = new AppLanguage(), msg = null, data = null };
        controller.BuildIconLookup();
        controller.levelInfoConfig = LevelInfo.Value;
        controller.ApplyPlanData(AsthmaActionPlanController.TryExtractAsthmaPlanData(AsReply(planJson), out var plan) ? plan : null, isEng);

        static PlanCards Cards(Lunora.Platform.Widgets.ItemList<MedicationProfileHanlder>? list) =>
            new(list?.IsActive == true, [.. (list?.Items ?? []).Select(c => new PlanCard(
                c.nameText.Text, c.dosageText.Text, c.frequencyText.Text, c.noteText.Text, c.ItemImage.IsActive ? c.ItemImage.Sprite : null, c.isReliever))]);

        return new PlanPage(
            isEng, controller.hasPlanData, isEng ? PageTexts.Value.En : PageTexts.Value.Zh,
            Cards(controller.controllerMedicationsParent), Cards(controller.relieverMedicationsParent), Cards(controller.greenMedicationsParent),
            Cards(controller.yellowRelieverParent), Cards(controller.yellowPreventerParent), Cards(controller.redMedicationsParent),
            [.. Enumerable.Range(0, PlanForm.ZONE_COUNT).Select(z => controller.ZoneText(z, isEng))]);
    }
}
