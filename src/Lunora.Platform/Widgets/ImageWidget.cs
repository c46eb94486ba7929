namespace Lunora.Platform.Widgets;

/// <summary>A picture on a page, named by its key in the app's picture set, tinted by <see cref="Color"/>.</summary>
public class ImageWidget(string name = "", string sprite = "", bool active = true) : PageObject(name, active)
{
    private string sprite = sprite;
    private Rgba color = Rgba.White;
    private float fillAmount = 1f;

    public string Sprite
    {
        get => sprite;
        set => SetProperty(ref sprite, value ?? "");
    }

    public Rgba Color
    {
        get => color;
        set => SetProperty(ref color, value);
    }

    /// <summary>Share of the picture drawn, 0 to 1 (progress rings and bars).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => SetProperty(ref fillAmount, Math.Clamp(value, 0f, 1f));
    }
}
