using System.Windows.Input;

namespace Lunora.Platform.Widgets;

/// <summary>
/// A tappable control. The view binds it as its button's command: a tap calls <see cref="Click"/>, whose listeners
/// run only while it is tappable and shown, and the button is enabled while it is <see cref="Interactable"/>.
/// </summary>
public class ButtonWidget(string name = "", bool active = true) : PageObject(name, active), ICommand
{
    private readonly List<(EventHandler Handler, SynchronizationContext? Context)> canExecuteChanged = [];
    private bool interactable = true;
    private string sprite = "";

    public WidgetEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (SetProperty(ref interactable, value)) RaiseCanExecuteChanged();
        }
    }

    /// <summary>The button's own picture; empty means the view's design.</summary>
    public string Sprite
    {
        get => sprite;
        set => SetProperty(ref sprite, value ?? "");
    }

    public void Click()
    {
        if (interactable && ActiveInHierarchy) OnClick.Invoke();
    }

    /// <summary>Told on the thread each listener came from, so a view hears of it on its own thread.</summary>
    public event EventHandler? CanExecuteChanged
    {
        add
        {
            if (value == null) return;
            lock (canExecuteChanged) canExecuteChanged.Add((value, SynchronizationContext.Current));
        }
        remove
        {
            lock (canExecuteChanged)
            {
                var i = canExecuteChanged.FindIndex(l => l.Handler == value);
                if (i >= 0) canExecuteChanged.RemoveAt(i);
            }
        }
    }

    bool ICommand.CanExecute(object? parameter) => interactable;

    void ICommand.Execute(object? parameter) => Click();

    private void RaiseCanExecuteChanged()
    {
        (EventHandler Handler, SynchronizationContext? Context)[] listeners;
        lock (canExecuteChanged) listeners = [.. canExecuteChanged];
        foreach (var (handler, context) in listeners)
        {
            if (context == null || context == SynchronizationContext.Current) handler(this, EventArgs.Empty);
            else context.Post(_ => handler(this, EventArgs.Empty), null);
        }
    }
}
