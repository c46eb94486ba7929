namespace Lunora.Platform.Widgets;

/// <summary>
/// A text on a page. With <see cref="RichText"/> the text may hold colour tags
/// (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>) and <c>&lt;b&gt;</c> tags, which the view draws.
/// A missing <see cref="Color"/> leaves the view's own colour.
/// </summary>
public class TextWidget(string name = "", string text = "", bool active = true) : PageObject(name, active)
{
    private string text = text;
    private Rgba? color;
    private bool richText = true;

    public string Text
    {
        get => text;
        set => SetProperty(ref text, value ?? "");
    }

    public Rgba? Color
    {
        get => color;
        set => SetProperty(ref color, value);
    }

    public bool RichText
    {
        get => richText;
        set => SetProperty(ref richText, value);
    }
}
