/*
 * Holds the state of a text entry field and tells listeners about edits. Assigning Text turns null
 * into an empty string, cuts it to the character limit, then raises PropertyChanged and
 * OnValueChanged, in that order and only if the stored text differs. EndEdit reports the stored
 * text through OnEndEdit, changed or not.
 */
namespace Lunora.Platform.Widgets;

public enum InputContentType
{
    Standard,
    Password,
    DecimalNumber,
    IntegerNumber,
}

/// <summary>A text the user types. The view writes <see cref="Text"/> as the user types and calls <see cref="EndEdit"/> on leaving.</summary>
public class InputFieldWidget(string name = "", bool active = true) : PageObject(name, active)
{
    private string text = "";
    private string placeholder = "";
    private bool interactable = true;
    private InputContentType contentType;
    private int characterLimit;

    public WidgetEvent<string> OnValueChanged { get; } = new();

    public WidgetEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (SetProperty(ref text, v)) OnValueChanged.Invoke(v);
        }
    }

    public string Placeholder
    {
        get => placeholder;
        set => SetProperty(ref placeholder, value ?? "");
    }

    public bool Interactable
    {
        get => interactable;
        set => SetProperty(ref interactable, value);
    }

    public InputContentType ContentType
    {
        get => contentType;
        set => SetProperty(ref contentType, value);
    }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => SetProperty(ref characterLimit, Math.Max(0, value));
    }

    /// <summary>
    /// Bound views still get PropertyChanged under the name Text; only OnValueChanged stays silent.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetProperty(ref text, Limit(value ?? ""), nameof(Text));

    public void EndEdit() => OnEndEdit.Invoke(text);

    /// <summary>
    /// Counts UTF-16 units: with a limit of 3, "abcd" becomes "abc"; with 0 it comes back whole.
    /// </summary>
    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;
}
