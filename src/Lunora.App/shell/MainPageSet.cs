using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Speech;
using Lunora.Platform.Runtime;

namespace Lunora.App.Shell;

/// <summary>
/// The main page set: each subsystem's feature part adds its long-lived controllers and text groups, and
/// the shell runs the page rows they declare.
/// </summary>
public sealed class MainPageSet : PageSet
{
    private readonly List<FeaturePart> parts = [];

    public MainPageSet(LocalizationCsvDatabase textTables, ApiClient api) : base(PageSets.Main)
    {
        TextTables = textTables;
        AppLanguage = new AppLanguage(textTables);
        Api = api;
        // Shell first: its controllers are the ones every later part hooks into.
        Shell = Join(new ShellFeature(this));
        Join(new ServerFeature(this));
        Join(new DiaryFeature(this));
        Join(new AssessmentFeature(this));
        Join(new InsightsFeature(this));
        Join(new EducationFeature(this));
        Join(new Weather.WeatherFeature(this));
        Join(new SpeechFeature(this));
        foreach (var part in parts) part.Connect();

        var rows = parts.SelectMany(p => p.Pages).ToList();
        MenuItems = rows.Where(r => r is { Page: not null, Menu: not null }).Select(r => new MenuItem(r.Page, r.Menu!, Shell.Main.PageOf(r.Page!)))
            .Concat(parts.SelectMany(p => p.MenuActions).Select(a => new MenuItem(null, a.Entry, null, a.Open)))
            .OrderBy(item => item.Entry.Order).ToList();
        Shell.UsePages(rows, MenuItems);
        var dialogs = parts.SelectMany(p => p.Dialogs).ToList();
        Dialogs = dialogs.Select(d => d.Popup).ToList();
        Shell.Main.UseDialogs(dialogs);
    }

    /// <summary>The localisation tables the text groups of this set read.</summary>
    public LocalizationCsvDatabase TextTables { get; }

    /// <summary>The API server client every feature's requests go through.</summary>
    public ApiClient Api { get; }

    /// <summary>The language every page of this set shows.</summary>
    public AppLanguage AppLanguage { get; }

    public ShellFeature Shell { get; }

    /// <summary>Every popup and panel the subsystems declared as dialogs.</summary>
    public IReadOnlyList<Lunora.Platform.Widgets.PageObject> Dialogs { get; }

    /// <summary>The side menu's entries, in menu order.</summary>
    public IReadOnlyList<MenuItem> MenuItems { get; }

    /// <summary>The feature part of type <typeparamref name="T"/>.</summary>
    public T Part<T>() where T : FeaturePart => parts.OfType<T>().Single();

    /// <summary>The feature part of the given type (for views registered by type).</summary>
    public FeaturePart Part(Type type) => parts.Single(type.IsInstanceOfType);

    /// <summary>Menu and settings entries: go to a page and put the menu away.</summary>
    public void GoToPage(MainController.State page) => Shell.GoToPage(page);

    private T Join<T>(T part) where T : FeaturePart
    {
        parts.Add(part);
        return part;
    }
}
