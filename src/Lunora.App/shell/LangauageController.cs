using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// Holds the language (English or Traditional Chinese) in <see cref="Language"/>, remembers it under "isEng"
/// (1 English, 0 Chinese) and announces every application through <see cref="OnLanguageChanged"/>.
/// </summary>
public sealed class LangauageController(AppLanguage language) : Behaviour
{
    public const string IS_ENG_KEY = "isEng";

    /// <summary>The language it holds, as the pages read it.</summary>
    public AppLanguage Language { get; } = language;

    /// <summary>Raised with <c>isEng</c> after every application of the language.</summary>
    public event Action<bool>? OnLanguageChanged
    {
        add => Language.OnLanguageChanged += value;
        remove => Language.OnLanguageChanged -= value;
    }

    /// <summary>True = English. Configured value for a machine that never switched: Chinese.</summary>
    public bool isEng
    {
        get => Language.isEng;
        set => Language.isEng = value;
    }

    /// <summary>The language switches on the menu and on the login page: 0 English, 1 Chinese.</summary>
    public SliderWidget slider { get; } = new("slider", 0, 1);

    public SliderWidget sliderLogin { get; } = new("sliderLogin", 0, 1);

    public TextWidget langBtnTxt { get; } = new("langBtnTxt");

    public TextWidget langBtnLoginTxt { get; } = new("langBtnLoginTxt");

    protected override void Awake()
    {
        if (Services.Prefs.HasKey(IS_ENG_KEY)) isEng = Services.Prefs.GetInt(IS_ENG_KEY) == 1;
    }

    protected override void Start() => ChangeLangauage();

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
        var label = TextKeys.Common.en.In(isEng);
        langBtnTxt.Text = label;
        langBtnLoginTxt.Text = label;
        Language.Announce();
    }
}
