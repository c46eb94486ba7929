namespace Lunora.Platform.Widgets;

/// <summary>
/// Named boolean parameters that select an animation state of a view (a menu "isOpen", say).
/// The view listens for <see cref="ParameterChanged"/> and plays the matching animation.
/// </summary>
public class AnimatorWidget(string name = "", bool active = true) : PageObject(name, active)
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public event Action<string, bool>? ParameterChanged;

    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out var v) && v;

    public void SetBool(string parameter, bool value)
    {
        if (bools.TryGetValue(parameter, out var old) && old == value) return;
        bools[parameter] = value;
        OnPropertyChanged("Item[]");
        ParameterChanged?.Invoke(parameter, value);
    }

    public bool this[string parameter] => GetBool(parameter);

    /// <summary>The one-shot animation played last, by state name, and how many have been played.</summary>
    public string LastPlayed { get; private set; } = "";

    public int PlayCount { get; private set; }

    /// <summary>Raised with the state name each time a one-shot animation is to play.</summary>
    public event Action<string>? Played;

    public void Play(string state)
    {
        LastPlayed = state;
        PlayCount++;
        Played?.Invoke(state);
    }
}
