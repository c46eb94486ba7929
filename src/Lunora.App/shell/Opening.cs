using Lunora.Platform.Runtime;

namespace Lunora.App.Shell;

/// <summary>The splash: shown first, it opens the main page set after <see cref="SplashSeconds"/>.</summary>
public sealed class Opening : Behaviour
{
    public const double SplashSeconds = 1.5;

    protected override void OnEnable() => Invoke(() => Engine.OpenPageSet(PageSets.Main), SplashSeconds);
}
