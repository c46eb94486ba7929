namespace Lunora.Platform.Widgets;

/// <summary>
/// An on/off option. In a <see cref="ToggleGroup"/> at most one is on; turning one on turns the others
/// off, and unless the group allows it the last one on cannot be turned off by the user.
/// </summary>
public class ToggleWidget : PageObject
{
    private bool isOn;
    private bool interactable = true;
    private ToggleGroup? group;
    private string label;
    private string sprite = "";

    public ToggleWidget(string name = "", string label = "", bool active = true) : base(name, active)
    {
        this.label = label;
    }

    public WidgetEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public bool Interactable
    {
        get => interactable;
        set => SetProperty(ref interactable, value);
    }

    public string Label
    {
        get => label;
        set => SetProperty(ref label, value ?? "");
    }

    /// <summary>The toggle's own picture (a choice shown as an image); empty means the view's design.</summary>
    public string Sprite
    {
        get => sprite;
        set => SetProperty(ref sprite, value ?? "");
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            // A refused switch-off still has to tell a two-way bound view to show "on" again.
            OnPropertyChanged(nameof(IsOn));
            return;
        }

        if (!value && notify && group is { AllowSwitchOff: false } && group.OnlyOneOn(this))
        {
            OnPropertyChanged(nameof(IsOn));
            return;
        }

        isOn = value;
        OnPropertyChanged(nameof(IsOn));
        if (value) group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }
}

/// <summary>Makes its toggles mutually exclusive.</summary>
public sealed class ToggleGroup(bool allowSwitchOff = false)
{
    private readonly List<ToggleWidget> toggles = [];

    public bool AllowSwitchOff { get; set; } = allowSwitchOff;

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var saved = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles)
        {
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }

        AllowSwitchOff = saved;
    }

    internal void Register(ToggleWidget t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(ToggleWidget t) => toggles.Remove(t);

    internal bool OnlyOneOn(ToggleWidget t) => t.IsOn && toggles.TrueForAll(o => o == t || !o.IsOn);

    internal void TurnOthersOff(ToggleWidget on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify)
            {
                var saved = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = saved;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }
}
