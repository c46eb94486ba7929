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

/// <summary>
/// What each subsystem's folder shows in the main window: its pages by page state and its overlays by
/// layer (each made on its first show), and its sections of the home page. Every view gets its own
/// feature part as data context.
/// </summary>
public sealed class ViewRegistry
{
    private readonly Dictionary<State, Func<MainPageSet, Control>> pages = [];
    private readonly List<(ViewLayer Layer, Type View, Type Feature, Func<FeaturePart, object> Model, Func<FeaturePart, PageObject> Shows)> overlays = [];
    private readonly List<(int Order, Type View, Type Feature)> homeSections = [];

    /// <summary>The page of <paramref name="state"/>: <typeparamref name="TView"/> bound to <typeparamref name="TFeature"/>.</summary>
    public void Page<TFeature, TView>(State state) where TFeature : FeaturePart where TView : Control, new() =>
        pages[state] = set => new Controls.LazyView { View = typeof(TView), DataContext = set.Part<TFeature>(), Shows = set.Shell.Main.PageOf(state) };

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

    /// <summary>A section of the home page; lower <paramref name="order"/> nearer the top.</summary>
    public void HomeSection<TFeature, TView>(int order) where TFeature : FeaturePart where TView : Control, new() =>
        homeSections.Add((order, typeof(TView), typeof(TFeature)));

    public Control? PageFor(State state, MainPageSet set) => pages.TryGetValue(state, out var make) ? make(set) : null;

    public IEnumerable<Control> OverlaysOf(ViewLayer layer, MainPageSet set) =>
        overlays.Where(o => o.Layer == layer).Select(o => Lazy(o.View, o.Model(set.Part(o.Feature)), o.Shows(set.Part(o.Feature))));

    public IEnumerable<Control> HomeSections(MainPageSet set) =>
        homeSections.OrderBy(s => s.Order).Select(s => Made(s.View, set.Part(s.Feature)));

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
        new Insights.InsightsViews(), new Education.EducationViews(), new Speech.SpeechViews());

    private static ViewRegistry Build(params IFeatureViews[] subsystems)
    {
        var registry = new ViewRegistry();
        foreach (var subsystem in subsystems) subsystem.Register(registry);
        return registry;
    }
}
