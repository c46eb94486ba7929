using Lunora.App.Shell;

namespace Lunora.App.Assessment;

/// <summary>The assessment part's pages: their numbers and names, as members of the page type wherever this namespace is used.</summary>
public static class AssessmentPages
{
    private static readonly MainController.State ProfilePage = new(8, "Profile");
    private static readonly MainController.State ACTPage = new(9, "ACT");

    extension(MainController.State)
    {
        /// <summary>The profile page.</summary>
        public static MainController.State Profile => ProfilePage;

        /// <summary>The Asthma Control Test.</summary>
        public static MainController.State ACT => ACTPage;
    }
}
