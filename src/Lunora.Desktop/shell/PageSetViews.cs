/*
 * Chooses the control that MainWindow shows when the engine opens a page set.
 */
using Avalonia.Controls;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Shell;

/// <summary>The view drawn for each page set.</summary>
public static class PageSetViews
{
    /// <summary>
    /// MainView sets its own data context, the set's shell; an unlisted set shows just its name.
    /// </summary>
    public static Control Create(PageSet set) => set switch
    {
        SplashPageSet => new SplashView { DataContext = set },
        MainPageSet main => new MainView(main, FeatureViews.All),
        ArPageSet => new Education.GuideView { DataContext = set },
        _ => new TextBlock { Text = set.Name },
    };
}
