using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Logging;
using Avalonia.VisualTree;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Widgets;
using Xunit;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>
/// Every view the subsystems declare, made and drawn: each binding path and text key resolves, and no two text
/// blocks of a view show the same changing text (one of them bound to the other's widget by mistake).
/// </summary>
public sealed class ViewBindingsTests
{
    [AvaloniaFact]
    public void Every_page_popup_and_home_section_binds_what_it_names_and_each_text_block_its_own_text()
    {
        var windows = new List<Window>();
        var sink = new BindingErrors();
        var before = Logger.Sink;
        Logger.Sink = sink;
        try
        {
            using var ui = new UiHost();
            windows.Add(ui.Window);
            var set = ui.App.OpenAsGuest(predicted: 3.2f, english: true);
            ui.Step();
            var views = MadeViews(ui.Window, windows).ToList();
            ui.Step();

            Assert.True(views.Count > 40, $"only {views.Count} views made");
            var problems = sink.In(windows).Concat(views.SelectMany(SharedTexts(set))).ToList();
            if (problems.Count > 0) Assert.Fail(string.Join("\n", problems));
        }
        finally
        {
            Logger.Sink = before;
            foreach (var window in windows.Skip(1)) window.Close();
        }
    }

    /// <summary>Every view a lazy holder in <paramref name="root"/> names, made in a window of its own with the holder's model, and theirs in turn.</summary>
    private static IEnumerable<Control> MadeViews(Control root, List<Window> windows)
    {
        var holders = new Queue<LazyView>(root.GetVisualDescendants().OfType<LazyView>());
        var seen = new HashSet<(Type, object?)>();
        while (holders.Count > 0)
        {
            var holder = holders.Dequeue();
            var model = holder.Model ?? holder.DataContext;
            if (holder.View is not { } type || !seen.Add((type, model))) continue;
            var view = holder.Child as Control ?? (Control)Activator.CreateInstance(type)!;
            if (holder.Child == null)
            {
                view.DataContext = model;
                var window = new Window { Width = 430, Height = 900, Content = view };
                windows.Add(window);
                window.Show();
            }

            foreach (var inner in view.GetVisualDescendants().OfType<LazyView>()) holders.Enqueue(inner);
            yield return view;
        }
    }

    /// <summary>
    /// Text blocks shown together (under the same shown-or-hidden panel of a view) bound to the same widget of a
    /// controller; a table's text may stand in two places, and a page's alternative panels may each show one widget.
    /// </summary>
    private static Func<Control, IEnumerable<string>> SharedTexts(MainPageSet set)
    {
        var tableTexts = set.Objects.OfType<UILocalizedTextArray>().SelectMany(t => t.uiTexts).OfType<TextWidget>().ToHashSet();
        return view => view.GetVisualDescendants().OfType<TextBlock>()
            .Select(block => (block, widget: Bind.GetText(block)))
            .Where(b => b.widget != null && !tableTexts.Contains(b.widget))
            .GroupBy(b => (b.widget, panel: Panel(b.block)))
            .Where(g => g.Count() > 1)
            .Select(g => $"{view.GetType().Name}: {string.Join(", ", g.Select(b => b.block.Name ?? "(unnamed)"))} all show '{g.Key.widget!.Name}'");
    }

    /// <summary>The nearest control above <paramref name="block"/> that a page object shows and hides.</summary>
    private static Visual? Panel(Visual block) =>
        block.GetVisualAncestors().OfType<Control>().FirstOrDefault(c => Bind.GetVisible(c) != null);

    /// <summary>The binding errors Avalonia reports while the views are made and drawn.</summary>
    private sealed class BindingErrors : ILogSink
    {
        private readonly List<(object? Source, string Text)> errors = [];

        /// <summary>The errors of controls now in <paramref name="windows"/>: another test's window may log at the same time.</summary>
        public List<string> In(List<Window> windows)
        {
            lock (errors) return [.. errors.Where(e => e.Source is Visual v && TopLevel.GetTopLevel(v) is Window w && windows.Contains(w)).Select(e => e.Text)];
        }

        public bool IsEnabled(LogEventLevel level, string area) => area == LogArea.Binding && level >= LogEventLevel.Warning;

        public void Log(LogEventLevel level, string area, object? source, string messageTemplate) => Add(level, area, source, messageTemplate, []);

        public void Log(LogEventLevel level, string area, object? source, string messageTemplate, params object?[] propertyValues) =>
            Add(level, area, source, messageTemplate, propertyValues);

        private void Add(LogEventLevel level, string area, object? source, string template, object?[] values)
        {
            if (!IsEnabled(level, area)) return;
            lock (errors) errors.Add((source, $"{source?.GetType().Name} {(source as StyledElement)?.Name}: {template} [{string.Join("; ", values)}]"));
        }
    }
}
