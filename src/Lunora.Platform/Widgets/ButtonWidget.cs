namespace Lunora.Platform.Widgets;

/// <summary>A tappable control. The view calls <see cref="Click"/>; listeners run only while it is tappable and shown.</summary>
public class ButtonWidget(string name = "", bool active = true) : PageObject(name, active)
{
    private bool interactable = true;
    private string sprite = "";

    public WidgetEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set => SetProperty(ref interactable, value);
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
}
