using Lunora.Platform.Logging;

namespace Lunora.Platform.Services;

/// <summary>
/// Where the user puts the files the app writes for them: the window's save and folder dialogs, and the
/// system's viewer for a file just written. A dialog answers later; a routine waits on its <see cref="FileChoice"/>.
/// </summary>
public interface IFileDialogs
{
    /// <summary>
    /// Asks where to save one file; <paramref name="extension"/> without its dot. The dialog opens in
    /// <paramref name="startFolder"/>, or where there is none (or it is gone), in the user's documents folder.
    /// </summary>
    FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension, string? startFolder);

    /// <summary>Asks for a folder to write several files into, opening as <see cref="ChooseSaveFile"/> does.</summary>
    FileChoice ChooseFolder(string title, string? startFolder);

    /// <summary>Opens a local file with the system's viewer; done with false (and a log line) when nothing opened it.</summary>
    Launch OpenFile(string path);

    /// <summary>Shows a local folder in the system's file manager; done with false when nothing opened it.</summary>
    Launch OpenFolder(string path);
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
    public FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension, string? startFolder)
    {
        AppLog.Warning("⚠️ No file dialog on this machine; nothing is saved.");
        return FileChoice.Cancelled();
    }

    public FileChoice ChooseFolder(string title, string? startFolder)
    {
        AppLog.Warning("⚠️ No file dialog on this machine; nothing is saved.");
        return FileChoice.Cancelled();
    }

    public Launch OpenFile(string path) => Launch.Done(false);

    public Launch OpenFolder(string path) => Launch.Done(false);
}
