using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Speech;

/// <summary>
/// How large the pages' text is drawn (100 %, 125 % or 150 %) and whether the colours are in high contrast, kept
/// on this computer; with the popup that sets them and whether alerts are read aloud.
/// </summary>
public sealed class DisplayController : Behaviour
{
    public const string TEXT_SIZE_KEY = "Lunora_TextSize";
    public const string HIGH_CONTRAST_KEY = "Lunora_HighContrast";

    /// <summary>The text sizes offered, in percent of the design's.</summary>
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    private readonly ToggleGroup sizeGroup = new();

    public DisplayController()
    {
        textSizeToggles = [.. TextSizes.Select(size => new ToggleWidget("textSize" + size, size + " %") { Group = sizeGroup })];
        for (var i = 0; i < TextSizes.Count; i++)
        {
            var size = TextSizes[i];
            textSizeToggles[i].OnValueChanged.AddListener(on =>
            {
                if (on) SetTextSize(size);
            });
        }

        highContrastToggle.OnValueChanged.AddListener(SetHighContrast);
    }

    /// <summary>The popup of reading and display settings, opened from the menu.</summary>
    public PageObject settingsPopup { get; } = new("speechSettingsPopup", active: false);

    /// <summary>One toggle per size of <see cref="TextSizes"/>, in that order; the one in use is on.</summary>
    public IReadOnlyList<ToggleWidget> textSizeToggles { get; }

    public ToggleWidget highContrastToggle { get; } = new("highContrastToggle");

    /// <summary>The text size in use, in percent.</summary>
    public int textSize { get; private set; } = 100;

    public bool highContrast { get; private set; }

    /// <summary>Raised after the text size or the contrast changed.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        var stored = Services.Prefs.GetInt(TEXT_SIZE_KEY, 100);
        if (!TextSizes.Contains(stored))
        {
            AppLog.Warning($"⚠️ Stored text size {stored} % is not one offered ({string.Join(", ", TextSizes)}); 100 % is used.");
            stored = 100;
        }

        textSize = stored;
        highContrast = Services.Prefs.GetInt(HIGH_CONTRAST_KEY, 0) == 1;
        for (var i = 0; i < TextSizes.Count; i++) textSizeToggles[i].SetIsOnWithoutNotify(TextSizes[i] == textSize);
        highContrastToggle.SetIsOnWithoutNotify(highContrast);
        Changed?.Invoke();
    }

    public void OpenSettings() => settingsPopup.SetActive(true);

    public void CloseSettings() => settingsPopup.SetActive(false);

    public void SetTextSize(int percent)
    {
        if (!TextSizes.Contains(percent) || percent == textSize) return;
        textSize = percent;
        for (var i = 0; i < TextSizes.Count; i++) textSizeToggles[i].SetIsOnWithoutNotify(TextSizes[i] == percent);
        Services.Prefs.SetInt(TEXT_SIZE_KEY, percent);
        Services.Prefs.Save();
        Changed?.Invoke();
    }

    public void SetHighContrast(bool on)
    {
        if (on == highContrast) return;
        highContrast = on;
        highContrastToggle.SetIsOnWithoutNotify(on);
        Services.Prefs.SetInt(HIGH_CONTRAST_KEY, on ? 1 : 0);
        Services.Prefs.Save();
        Changed?.Invoke();
    }
}
