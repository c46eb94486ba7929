using Lunora.App.Shell;

namespace Lunora.App.Insights;

/// <summary>The insights part's page: their numbers and names, as members of the page type wherever this namespace is used.</summary>
public static class InsightsPages
{
    private static readonly MainController.State ObservatoryPage = new(7, "Observatory");

    extension(MainController.State)
    {
        /// <summary>The air-quality page.</summary>
        public static MainController.State Observatory => ObservatoryPage;
    }
}
