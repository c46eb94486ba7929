using System.Runtime.CompilerServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// Keyboard focus for the popups the subsystems declare as dialogs: when one is shown over the others, focus
/// moves into it and Tab cycles inside it (never to the page behind); one shown under another (a reminder
/// banner under an alert) leaves the focus where it is. When one closes, focus goes to the dialog left on top,
/// or, with none left, back where it was.
/// </summary>
public static class ModalFocus
{
    private static readonly ConditionalWeakTable<PageObject, Func<PageObject?>> Dialogs = new();
    private static readonly ConditionalWeakTable<PageObject, Control> Roots = new();
    private static readonly ConditionalWeakTable<Control, IInputElement> FocusBefore = new();

    /// <summary>
    /// Marks <paramref name="popup"/> as a dialog: a control that shows it traps the focus while it is the one
    /// <paramref name="top"/> names, the dialog drawn over the others.
    /// </summary>
    public static void Register(PageObject popup, Func<PageObject?> top) => Dialogs.AddOrUpdate(popup, top);

    public static bool IsDialog(PageObject popup) => Dialogs.TryGetValue(popup, out _);

    /// <summary>Called as <paramref name="root"/>, the control of <paramref name="popup"/>, a dialog, is shown or hidden.</summary>
    public static void Follow(Control root, PageObject popup, bool shown)
    {
        Roots.AddOrUpdate(popup, root);
        KeyboardNavigation.SetTabNavigation(root, KeyboardNavigationMode.Cycle);
        var focus = TopLevel.GetTopLevel(root)?.FocusManager;
        if (shown && focus == null)
        {
            // Made and bound as it is shown, a moment before it joins the window: it takes the focus then.
            void Joined(object? sender, VisualTreeAttachmentEventArgs e)
            {
                root.AttachedToVisualTree -= Joined;
                if (root.IsVisible) Follow(root, popup, true);
            }

            root.AttachedToVisualTree += Joined;
            return;
        }

        if (shown)
        {
            if (focus?.GetFocusedElement() is { } before && !IsInside(before, root)) FocusBefore.AddOrUpdate(root, before);
            // After layout, so the controls inside can take focus; by then the app knows which dialog is on top.
            Dispatcher.UIThread.Post(() => FocusTop(popup), DispatcherPriority.Loaded);
            return;
        }

        if (FocusBefore.TryGetValue(root, out var previous))
        {
            FocusBefore.Remove(root);
            if (previous is Control { IsEffectivelyVisible: true } control) control.Focus();
        }

        Dispatcher.UIThread.Post(() => FocusTop(popup), DispatcherPriority.Loaded);
    }

    /// <summary>Moves the focus into the dialog on top, unless it is there already.</summary>
    private static void FocusTop(PageObject popup)
    {
        if (!Dialogs.TryGetValue(popup, out var top) || top() is not { } shown || !Roots.TryGetValue(shown, out var root)) return;
        var focus = TopLevel.GetTopLevel(root)?.FocusManager;
        if (focus?.GetFocusedElement() is { } now && IsInside(now, root)) return;
        FirstFocusable(root)?.Focus(NavigationMethod.Tab);
    }

    private static Control? FirstFocusable(Control root) =>
        root.GetVisualDescendants().OfType<Control>()
            .FirstOrDefault(c => c is TextBox or Button or ComboBox && c.Focusable && c.IsEffectivelyVisible && c.IsEffectivelyEnabled);

    private static bool IsInside(IInputElement element, Control root) =>
        element is Visual visual && (visual == root || visual.GetVisualAncestors().Contains(root));
}
