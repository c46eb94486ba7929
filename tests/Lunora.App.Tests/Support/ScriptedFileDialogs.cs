using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>File dialogs answered by the test: the next path or folder the "user" picks (none = cancel), and what was opened.</summary>
public sealed class ScriptedFileDialogs : IFileDialogs
{
    public string? NextPath { get; set; }

    public string? NextFolder { get; set; }

    /// <summary>When set, the dialog stays open until the test completes <see cref="Pending"/>.</summary>
    public bool AnswerLater { get; set; }

    public FileChoice? Pending { get; private set; }

    public List<(string Title, string SuggestedName, string Extension)> SaveRequests { get; } = [];

    public List<string> Opened { get; } = [];

    public bool OpenSucceeds { get; set; } = true;

    public FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension)
    {
        SaveRequests.Add((title, suggestedName, extension));
        return Answer(NextPath);
    }

    public FileChoice ChooseFolder(string title) => Answer(NextFolder);

    public bool OpenFile(string path)
    {
        Opened.Add(path);
        return OpenSucceeds;
    }

    private FileChoice Answer(string? path)
    {
        var choice = new FileChoice();
        if (AnswerLater) Pending = choice;
        else choice.Complete(path);
        return choice;
    }
}
