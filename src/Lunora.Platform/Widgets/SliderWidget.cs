/*
 * Keeps a number within a fixed range, with both ways of setting it going through Set, which
 * raises OnValueChanged only for a changed value and a notifying caller.
 */
namespace Lunora.Platform.Widgets;

public class SliderWidget(string name = "", float min = 0, float max = 1, bool active = true) : PageObject(name, active)
{
    private float value = min;
    private bool interactable = true;

    public float MinValue { get; } = min;

    public float MaxValue { get; } = max;

    public WidgetEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool Interactable
    {
        get => interactable;
        set => SetProperty(ref interactable, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // Compared after clamping: at 1 in a 0 to 1 range, setting 5 changes nothing and raises
        // nothing. Clamp throws if the minimum exceeds the maximum.
        var clamped = Math.Clamp(v, MinValue, MaxValue);
        if (SetProperty(ref value, clamped, nameof(Value)) && notify) OnValueChanged.Invoke(clamped);
    }
}
