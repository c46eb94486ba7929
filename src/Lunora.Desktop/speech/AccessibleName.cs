using System.ComponentModel;
using Avalonia;
using Avalonia.Automation;
using Avalonia.Controls;
using Avalonia.Threading;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Speech;

/// <summary>
/// A control's accessible name from a text of the tables (<c>sp:AccessibleName.Text="{Binding X[key]}"</c>), so a
/// screen reader and the read-aloud say it in the language shown and follow a language switch. Icon buttons,
/// pictures that carry meaning, level badges and charts are named this way.
/// </summary>
public static class AccessibleName
{
    public static readonly AttachedProperty<TextWidget?> TextProperty =
        AvaloniaProperty.RegisterAttached<Control, TextWidget?>("Text", typeof(AccessibleName));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Control, Action> Detach = new();

    static AccessibleName()
    {
        TextProperty.Changed.AddClassHandler<Control>((c, e) =>
        {
            if (Detach.TryGetValue(c, out var undo))
            {
                undo();
                Detach.Remove(c);
            }

            if (e.NewValue is not TextWidget widget) return;
            void Apply() => AutomationProperties.SetName(c, widget.Text);
            void Changed(object? _, PropertyChangedEventArgs args)
            {
                if (args.PropertyName is not (null or nameof(TextWidget.Text))) return;
                if (Dispatcher.UIThread.CheckAccess()) Apply();
                else Dispatcher.UIThread.Post(Apply);
            }

            widget.PropertyChanged += Changed;
            Apply();
            Detach.Add(c, () => widget.PropertyChanged -= Changed);
        });
    }

    public static void SetText(Control c, TextWidget? v) => c.SetValue(TextProperty, v);

    public static TextWidget? GetText(Control c) => c.GetValue(TextProperty);
}
