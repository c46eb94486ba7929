using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>The app's three page sets and how the engine builds them.</summary>
public static class PageSets
{
    public const string Splash = "Opening";
    public const string Main = "Main";
    public const string AR = "AR";

    /// <summary>Registers every page set; the app starts by opening <see cref="Splash"/>.</summary>
    public static void Register(Engine engine)
    {
        // One set of text tables per engine, read from the engine's resources and kept across page sets.
        var texts = new LocalizationCsvDatabase(engine.Services.Resources);
        engine.RegisterPageSet(Splash, () => new SplashPageSet());
        engine.RegisterPageSet(Main, () => new MainPageSet(texts));
        engine.RegisterPageSet(AR, () => new ArPageSet(texts));
    }
}

public sealed class SplashPageSet : PageSet
{
    public SplashPageSet() : base(PageSets.Splash) => Opening = Add(new Opening());

    public Opening Opening { get; }
}

/// <summary>The AR inhaler guide's page set; until the guide is built it holds a way back to the main set.</summary>
public sealed class ArPageSet : PageSet
{
    public ArPageSet(LocalizationCsvDatabase textTables) : base(PageSets.AR)
    {
        Language = Add(new LangauageController());
        Back = Add(new ArBackController());
        Texts = Add(new UILocalizedTextArray("AR", textTables));
    }

    public LangauageController Language { get; }

    public ArBackController Back { get; }

    public UILocalizedTextArray Texts { get; }
}

/// <summary>The AR page's back button: opens the main page set anew.</summary>
public sealed class ArBackController : Behaviour
{
    public ButtonWidget backBtn { get; } = new("backBtn");

    protected override void Awake()
    {
        backBtn.OnClick.RemoveAllListeners();
        backBtn.OnClick.AddListener(() => Engine.OpenPageSet(PageSets.Main));
    }
}
