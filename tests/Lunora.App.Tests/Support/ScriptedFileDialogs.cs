using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>File dialogs answered by the test: the next path or folder the "user" picks (none = cancel), where they opened, and what was opened.</summary>
public sealed class ScriptedFileDialogs : IFileDialogs
{
    public string? NextPath { get; set; }

    public string? NextFolder { get; set; }

    /// <summary>When set, the dialog stays open until the test completes <see cref="Pending"/>.</summary>
    public bool AnswerLater { get; set; }

    public FileChoice? Pending { get; private set; }

    public List<(string Title, string SuggestedName, string Extension)> SaveRequests { get; } = [];

    /// <summary>The folder each dialog was asked to open in (none: the documents folder).</summary>
    public List<string?> StartFolders { get; } = [];

    public List<string> Opened { get; } = [];

    public List<string> OpenedFolders { get; } = [];

    /// <summary>Whether a viewer or file manager opens what it is given (false: none is installed).</summary>
    public bool OpenSucceeds { get; set; } = true;

    public FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension, string? startFolder)
    {
        SaveRequests.Add((title, suggestedName, extension));
        StartFolders.Add(startFolder);
        return Answer(NextPath);
    }

    public FileChoice ChooseFolder(string title, string? startFolder)
    {
        StartFolders.Add(startFolder);
        return Answer(NextFolder);
    }

    public Launch OpenFile(string path)
    {
        Opened.Add(path);
        return Launch.Done(OpenSucceeds);
    }

    public Launch OpenFolder(string path)
    {
        OpenedFolders.Add(path);
        return Launch.Done(OpenSucceeds);
    }

    private FileChoice Answer(string? path)
    {
        var choice = new FileChoice();
        if (AnswerLater) Pending = choice;
        else choice.Complete(path);
        return choice;
    }
}
