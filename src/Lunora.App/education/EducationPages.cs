using Lunora.App.Shell;

namespace Lunora.App.Education;

/// <summary>The education part's pages: their numbers and names, as members of the page type wherever this namespace is used.</summary>
public static class EducationPages
{
    private static readonly MainController.State VideoPage = new(3, "Video");
    private static readonly MainController.State GamePage = new(5, "Game");
    private static readonly MainController.State DortoQNAPage = new(6, "DortoQNA");

    extension(MainController.State)
    {
        /// <summary>The video library.</summary>
        public static MainController.State Video => VideoPage;

        /// <summary>The game hub.</summary>
        public static MainController.State Game => GamePage;

        /// <summary>The ask-a-doctor page.</summary>
        public static MainController.State DortoQNA => DortoQNAPage;
    }
}
