/*
 * Records the property changes of widgets held by a page set, so a test can tell what a view would
 * be told. The constructor walks the fields of each page object by reflection, with Watch and
 * WatchMembersOf calling each other down through widgets, maps and lists. The walk happens once,
 * so a widget put in place later goes unseen. Dispose ends the subscriptions.
 */
using System.Collections;
using System.ComponentModel;
using System.Reflection;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Tests.Support;

/// <summary>
/// Every change a view could see: each widget model reachable from the objects of a page set (their widget
/// properties and fields, lists of widgets, and the widgets' own children) is watched for property changes.
/// </summary>
public sealed class WidgetWatch : IDisposable
{
    private readonly HashSet<PageObject> watched = new(ReferenceEqualityComparer.Instance);

    public WidgetWatch(PageSet set)
    {
        foreach (var b in set.Objects) WatchMembersOf(b, depth: 0);
    }

    public List<string> Changes { get; } = [];

    public int Count => watched.Count;

    public void Dispose()
    {
        foreach (var w in watched) w.PropertyChanged -= Record;
    }

    private void Record(object? sender, PropertyChangedEventArgs e) => Changes.Add($"{(sender as PageObject)?.Name}.{e.PropertyName}");

    private void WatchMembersOf(object owner, int depth)
    {
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection leaves a base class's private fields out of a derived type's list, so each
        // level is asked for its own.
        for (var type = owner.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(Members | BindingFlags.DeclaredOnly))
            {
                if (Matters(field.FieldType)) Watch(field.GetValue(owner), depth);
            }
        }
    }

    private static bool Matters(Type type) =>
        typeof(PageObject).IsAssignableFrom(type) || (typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string));

    private void Watch(object? value, int depth)
    {
        if (depth > 4) return;
        switch (value)
        {
            case PageObject widget:
                // A widget met again ends here, which stops cycles and keeps one subscription per
                // widget.
                if (!watched.Add(widget)) return;
                widget.PropertyChanged += Record;
                if (widget is IEnumerable children) Watch(children, depth + 1);
                WatchMembersOf(widget, depth + 1);
                break;
            // Maps come before plain sequences, whose item test would drop key-value entries.
            case IDictionary map:
                foreach (var v in map.Values) Watch(v, depth + 1);
                break;
            case IEnumerable items and not string:
                foreach (var item in items)
                {
                    if (item is PageObject or IEnumerable) Watch(item, depth + 1);
                }

                break;
        }
    }
}
