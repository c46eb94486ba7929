using System.Runtime.CompilerServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// Keyboard focus for the popups the subsystems declare as dialogs: when one is shown, focus moves into it
/// and Tab cycles inside it (never to the page behind); when it closes, focus goes back where it was.
/// </summary>
public static class ModalFocus
{
    private static readonly ConditionalWeakTable<PageObject, object> Dialogs = new();
    private static readonly ConditionalWeakTable<Control, IInputElement> FocusBefore = new();

    /// <summary>Marks <paramref name="popup"/> as a dialog: a control that shows it traps the focus.</summary>
    public static void Register(PageObject popup) => Dialogs.AddOrUpdate(popup, popup);

    public static bool IsDialog(PageObject popup) => Dialogs.TryGetValue(popup, out _);

    /// <summary>Called as <paramref name="root"/>, a dialog's control, is shown or hidden.</summary>
    public static void Follow(Control root, bool shown)
    {
        KeyboardNavigation.SetTabNavigation(root, KeyboardNavigationMode.Cycle);
        var focus = TopLevel.GetTopLevel(root)?.FocusManager;
        if (shown && focus == null)
        {
            // Made and bound as it is shown, a moment before it joins the window: it takes the focus then.
            void Joined(object? sender, VisualTreeAttachmentEventArgs e)
            {
                root.AttachedToVisualTree -= Joined;
                if (root.IsVisible) Follow(root, true);
            }

            root.AttachedToVisualTree += Joined;
            return;
        }

        if (shown)
        {
            if (focus?.GetFocusedElement() is { } before && !IsInside(before, root)) FocusBefore.AddOrUpdate(root, before);
            // After layout, so the controls inside can take focus.
            Dispatcher.UIThread.Post(() => FirstFocusable(root)?.Focus(NavigationMethod.Tab), DispatcherPriority.Loaded);
            return;
        }

        if (FocusBefore.TryGetValue(root, out var previous))
        {
            FocusBefore.Remove(root);
            if (previous is Control { IsEffectivelyVisible: true } control) control.Focus();
        }
    }

    private static Control? FirstFocusable(Control root) =>
        root.GetVisualDescendants().OfType<Control>()
            .FirstOrDefault(c => c is TextBox or Button or ComboBox && c.Focusable && c.IsEffectivelyVisible && c.IsEffectivelyEnabled);

    private static bool IsInside(IInputElement element, Control root) =>
        element is Visual visual && (visual == root || visual.GetVisualAncestors().Contains(root));
}
