using Lunora.App.Education;
using Lunora.App.Server;
using Lunora.Platform.Runtime;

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
        // The server client reads its address and key from the settings when the main page set opens.
        engine.RegisterPageSet(Main, () => new MainPageSet(texts, new ApiClient(LunoraConfig.From(engine.Services))));
        engine.RegisterPageSet(AR, () => new ArPageSet(texts));
    }
}

public sealed class SplashPageSet : PageSet
{
    public SplashPageSet() : base(PageSets.Splash) => Opening = Add(new Opening());

    public Opening Opening { get; }
}
