using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// Holds the language (English or Traditional Chinese), remembers it under "isEng" (1 English, 0 Chinese)
/// and announces every application through <see cref="OnLanguageChanged"/>.
/// </summary>
public sealed class LangauageController : Behaviour
{
    public const string IS_ENG_KEY = "isEng";

    public static LangauageController? inst { get; private set; }

    /// <summary>Raised with <c>isEng</c> after every application of the language.</summary>
    public static event Action<bool>? OnLanguageChanged;

    /// <summary>True = English. Configured value for a machine that never switched: Chinese.</summary>
    public bool isEng;

    /// <summary>The language switches on the menu and on the login page: 0 English, 1 Chinese.</summary>
    public SliderWidget slider { get; } = new("slider", 0, 1);

    public SliderWidget sliderLogin { get; } = new("sliderLogin", 0, 1);

    public TextWidget langBtnTxt { get; } = new("langBtnTxt");

    public TextWidget langBtnLoginTxt { get; } = new("langBtnLoginTxt");

    /// <summary>The language flag, or <paramref name="whenMissing"/> when there is no language controller.</summary>
    public static bool IsEnglish(bool whenMissing = false) => inst?.isEng ?? whenMissing;

    /// <summary>The text for the current language.</summary>
    public static string Pick(string en, string zh, bool englishWhenMissing = false) =>
        IsEnglish(englishWhenMissing) ? en : zh;

    protected override void Awake()
    {
        inst = this;
        if (Services.Prefs.HasKey(IS_ENG_KEY)) isEng = Services.Prefs.GetInt(IS_ENG_KEY) == 1;
    }

    protected override void Start() => ChangeLangauage();

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Bound to both switches: flips the language, stores it, applies it.</summary>
    public void OnSwitchLangauage()
    {
        isEng = !isEng;
        Services.Prefs.SetInt(IS_ENG_KEY, isEng ? 1 : 0);
        Services.Prefs.Save();
        ChangeLangauage();
    }

    public void ChangeLangauage()
    {
        var position = isEng ? 0f : 1f;
        slider.SetValueWithoutNotify(position);
        sliderLogin.SetValueWithoutNotify(position);
        var label = isEng ? "En" : "繁";
        langBtnTxt.Text = label;
        langBtnLoginTxt.Text = label;
        OnLanguageChanged?.Invoke(isEng);
    }
}
