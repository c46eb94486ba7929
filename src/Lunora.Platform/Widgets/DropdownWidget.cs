/*
 * Holds a list of options and the chosen position in it. Each write to the position is clamped to
 * the list and announced to the view, while listeners hear only of changes made through the
 * property. Options go in before a position is chosen, since an empty list turns any position into
 * 0.
 */
using System.Collections.ObjectModel;

namespace Lunora.Platform.Widgets;

/// <summary>A choice of one option from a list; <see cref="Value"/> is the chosen position.</summary>
public class DropdownWidget(string name = "", bool active = true) : PageObject(name, active)
{
    private int value;
    private bool interactable = true;

    public ObservableCollection<string> Options { get; } = [];

    public WidgetEvent<int> OnValueChanged { get; } = new();

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool Interactable
    {
        get => interactable;
        set => SetProperty(ref interactable, value);
    }

    /// <summary>The text of the chosen option, or empty text when there is none.</summary>
    public string SelectedText => value >= 0 && value < Options.Count ? Options[value] : "";

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void ClearOptions()
    {
        Options.Clear();
        Set(0, notify: false);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(o);
        // The first options added give position 0 a text although the position itself has not
        // changed.
        OnPropertyChanged(nameof(SelectedText));
    }

    private void Set(int v, bool notify)
    {
        // With three options, 5 becomes 2 and -1 becomes 0; an empty list is handled apart because
        // Math.Clamp throws when the maximum (-1) is below the minimum.
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (!SetProperty(ref value, clamped, nameof(Value)))
        {
            return;
        }

        OnPropertyChanged(nameof(SelectedText));
        if (notify) OnValueChanged.Invoke(clamped);
    }
}
