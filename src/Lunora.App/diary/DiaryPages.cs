using Lunora.App.Shell;

namespace Lunora.App.Diary;

/// <summary>The diary part's pages: their numbers and names, as members of the page type wherever this namespace is used.</summary>
public static class DiaryPages
{
    private static readonly MainController.State DiaryPage = new(4, "Diary");
    private static readonly MainController.State FEV1Page = new(10, "FEV1");

    extension(MainController.State)
    {
        /// <summary>The symptom diary with its calendar.</summary>
        public static MainController.State Diary => DiaryPage;

        /// <summary>The FEV1 page.</summary>
        public static MainController.State FEV1 => FEV1Page;
    }
}
