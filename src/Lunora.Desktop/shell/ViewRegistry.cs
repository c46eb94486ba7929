using Avalonia.Controls;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Shell;

/// <summary>Where in the main window a subsystem's overlay sits, bottom to top.</summary>
public enum ViewLayer
{
    /// <summary>Over the pages, under the menu button (reminders any page may raise).</summary>
    OverPages,

    /// <summary>Over the menu button, under the side menu (a page's own dialogs).</summary>
    Dialogs,

    /// <summary>Over the side menu and the panels, under the messages (version notice).</summary>
    Notices,
}

/// <summary>Where a home page section sits in the wide layout; at phone width all of them are one column.</summary>
public enum HomeColumn
{
    /// <summary>Across the page, above the columns (notices).</summary>
    Across,

    /// <summary>The left column: the health centre and what goes with it.</summary>
    Left,

    /// <summary>The right column: the week, the air quality and the rest.</summary>
    Right,
}

/// <summary>
/// What each subsystem's folder shows in the main window: its pages by page state and its overlays by
/// layer (each made on its first show), and its sections of the home page. Every view gets its own
/// feature part as data context.
/// </summary>
public sealed class ViewRegistry
{
    private readonly Dictionary<State, Func<MainPageSet, Control>> pages = [];
    private readonly List<(ViewLayer Layer, Type View, Type Feature, Func<FeaturePart, object> Model, Func<FeaturePart, PageObject> Shows)> overlays = [];
    private readonly List<(int Order, HomeColumn Column, Type View, Type Feature)> homeSections = [];
    private readonly List<(State Page, int Order, Type View, Type Feature)> sections = [];
    private readonly List<(int Order, Type View, Type Feature)> analysisSections = [];

    /// <summary>
    /// The page of <paramref name="state"/>: <typeparamref name="TView"/> bound to <typeparamref name="TFeature"/>.
    /// A page without a desktop layout of its own (<paramref name="wideLayout"/>) keeps a readable width in a wide window.
    /// </summary>
    public void Page<TFeature, TView>(State state, bool wideLayout = false) where TFeature : FeaturePart where TView : Control, new() =>
        pages[state] = set => new Controls.LazyView
        {
            View = typeof(TView), DataContext = set.Part<TFeature>(), Shows = set.Shell.Main.PageOf(state),
            MaxWidth = wideLayout ? double.PositiveInfinity : Controls.WideLayout.PAGE_MAX_WIDTH,
        };

    /// <summary>A popup or panel in <paramref name="layer"/>: <typeparamref name="TView"/>, made when <paramref name="shows"/> is first shown.</summary>
    public void Overlay<TFeature, TView>(ViewLayer layer, Func<TFeature, PageObject> shows) where TFeature : FeaturePart where TView : Control, new() =>
        overlays.Add((layer, typeof(TView), typeof(TFeature), part => part, part => shows((TFeature)part)));

    /// <summary>
    /// A popup in <paramref name="layer"/> whose view binds the class that holds it, <paramref name="model"/> of
    /// the part: <typeparamref name="TView"/>, made when <paramref name="shows"/> is first shown.
    /// </summary>
    public void Overlay<TFeature, TModel, TView>(ViewLayer layer, Func<TFeature, TModel> model, Func<TModel, PageObject> shows)
        where TFeature : FeaturePart where TModel : class where TView : Control, new() =>
        overlays.Add((layer, typeof(TView), typeof(TFeature), part => model((TFeature)part), part => shows(model((TFeature)part))));

    /// <summary>A section of the home page; lower <paramref name="order"/> nearer the top (of its <paramref name="column"/>, when wide).</summary>
    public void HomeSection<TFeature, TView>(int order, HomeColumn column) where TFeature : FeaturePart where TView : Control, new() =>
        homeSections.Add((order, column, typeof(TView), typeof(TFeature)));

    /// <summary>A section another subsystem adds to <paramref name="page"/> (the profile's reminders), after that page's own.</summary>
    public void Section<TFeature, TView>(State page, int order) where TFeature : FeaturePart where TView : Control, new() =>
        sections.Add((page, order, typeof(TView), typeof(TFeature)));

    /// <summary>A section of the analysis panel, after its own boxes; lower <paramref name="order"/> nearer the top.</summary>
    public void AnalysisSection<TFeature, TView>(int order) where TFeature : FeaturePart where TView : Control, new() =>
        analysisSections.Add((order, typeof(TView), typeof(TFeature)));

    public Control? PageFor(State state, MainPageSet set) => pages.TryGetValue(state, out var make) ? make(set) : null;

    public IEnumerable<Control> OverlaysOf(ViewLayer layer, MainPageSet set) =>
        overlays.Where(o => o.Layer == layer).Select(o => Lazy(o.View, o.Model(set.Part(o.Feature)), o.Shows(set.Part(o.Feature))));

    public IEnumerable<(HomeColumn Column, Control View)> HomeSections(MainPageSet set) =>
        homeSections.OrderBy(s => s.Order).Select(s => (s.Column, Made(s.View, set.Part(s.Feature))));

    public IEnumerable<Control> SectionsOf(State page, MainPageSet set) =>
        sections.Where(s => s.Page == page).OrderBy(s => s.Order).Select(s => Made(s.View, set.Part(s.Feature)));

    public IEnumerable<Control> AnalysisSections(MainPageSet set) =>
        analysisSections.OrderBy(s => s.Order).Select(s => Made(s.View, set.Part(s.Feature)));

    private static Controls.LazyView Lazy(Type view, object model, PageObject shows) =>
        new() { View = view, DataContext = model, Shows = shows };

    private static Control Made(Type view, object dataContext)
    {
        var control = (Control)Activator.CreateInstance(view)!;
        control.DataContext = dataContext;
        return control;
    }
}

/// <summary>One subsystem folder's views.</summary>
public interface IFeatureViews
{
    void Register(ViewRegistry views);
}

/// <summary>Every subsystem's views, registered once for the window.</summary>
public static class FeatureViews
{
    public static ViewRegistry All { get; } = Build(
        new ShellViews(), new Server.ServerViews(), new Diary.DiaryViews(), new Assessment.AssessmentViews(),
        new Insights.InsightsViews(), new Education.EducationViews(), new Weather.WeatherViews(), new Speech.SpeechViews());

    private static ViewRegistry Build(params IFeatureViews[] subsystems)
    {
        var registry = new ViewRegistry();
        foreach (var subsystem in subsystems) subsystem.Register(registry);
        return registry;
    }
}
