using Lunora.Platform.Logging;

namespace Lunora.Platform.Services;

/// <summary>
/// Where the user puts the files the app writes for them: the window's save and folder dialogs, and the
/// system's viewer for a file just written. A dialog answers later; a routine waits on its <see cref="FileChoice"/>.
/// </summary>
public interface IFileDialogs
{
    /// <summary>Asks where to save one file; <paramref name="extension"/> without its dot.</summary>
    FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension);

    /// <summary>Asks for a folder to write several files into.</summary>
    FileChoice ChooseFolder(string title);

    /// <summary>Opens a local file with the system's viewer; false (and a log line) when it cannot.</summary>
    bool OpenFile(string path);
}

/// <summary>The answer of a file dialog: done once the user chose a place (its local path) or cancelled (none).</summary>
public sealed class FileChoice
{
    public bool IsDone { get; private set; }

    /// <summary>The chosen local path; none when the user cancelled or the place has no local path.</summary>
    public string? Path { get; private set; }

    public void Complete(string? path)
    {
        Path = string.IsNullOrWhiteSpace(path) ? null : path;
        IsDone = true;
    }

    public static FileChoice Cancelled()
    {
        var choice = new FileChoice();
        choice.Complete(null);
        return choice;
    }
}

/// <summary>For a machine without file dialogs: every choice is cancelled and nothing is opened.</summary>
public sealed class NoFileDialogs : IFileDialogs
{
    public FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension)
    {
        AppLog.Warning("⚠️ No file dialog on this machine; nothing is saved.");
        return FileChoice.Cancelled();
    }

    public FileChoice ChooseFolder(string title)
    {
        AppLog.Warning("⚠️ No file dialog on this machine; nothing is saved.");
        return FileChoice.Cancelled();
    }

    public bool OpenFile(string path) => false;
}
