/*
 * Turns a request for a save path or a folder into a FileChoice that is handed back at once and
 * completed later, with a local path or with null. Both choosers go through Ask, which finds the
 * main window, starts the picker and leaves Answer to await it and fill in the choice. OpenFile
 * goes through Launch instead and reports only that a launch was begun. No state is kept between
 * calls; the window is looked up anew each time.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Platform.Storage;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>
/// The window's own save and folder dialogs (Avalonia's storage provider) and its launcher, which opens a file
/// just written in the system's viewer. A dialog answers on the UI thread; the app's routine sees the answer
/// at its next frame.
/// </summary>
public sealed class StorageFileDialogs : IFileDialogs
{
    public FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension) =>
        Ask(top => Save(top, title, suggestedName, typeName, extension));

    public FileChoice ChooseFolder(string title) => Ask(top => Folder(top, title));

    public bool OpenFile(string path)
    {
        if (Window() is not { } top) return false;
        // Not awaited: Launch logs its own failures, so true means a window was there to launch
        // from, not that a viewer opened.
        _ = Launch(top, path);
        return true;
    }

    private static FileChoice Ask(Func<TopLevel, Task<string?>> dialog)
    {
        var choice = new FileChoice();
        if (Window() is not { } top)
        {
            AppLog.Warning("⚠️ No window to show a file dialog over; nothing is saved.");
            // Completed here because no dialog will ever do it; a caller waiting on the choice
            // would otherwise wait forever.
            choice.Complete(null);
            return choice;
        }

        // Save and Folder are async methods, so even an exception thrown while the picker opens
        // ends up in the task and is caught where Answer awaits it.
        _ = Answer(choice, dialog(top));
        return choice;
    }

    private static async Task Answer(FileChoice choice, Task<string?> dialog)
    {
        try
        {
            choice.Complete(await dialog);
        }
        catch (Exception ex)
        {
            // A dialog that fails (no portal, no GTK) is a cancelled choice, never a stuck one.
            AppLog.Error("❌ The file dialog failed: " + ex.Message);
            choice.Complete(null);
        }
    }

    private static async Task<string?> Save(TopLevel top, string title, string suggestedName, string typeName, string extension)
    {
        // The extension is expected without its dot: "pdf" gives the pattern "*.pdf", while ".pdf"
        // would give "*..pdf".
        var file = await top.StorageProvider.SaveFilePickerAsync(new FilePickerSaveOptions
        {
            Title = title,
            SuggestedFileName = suggestedName,
            DefaultExtension = extension,
            ShowOverwritePrompt = true,
            FileTypeChoices = [new FilePickerFileType(typeName) { Patterns = ["*." + extension] }],
        });
        return Local(file);
    }

    private static async Task<string?> Folder(TopLevel top, string title)
    {
        var folders = await top.StorageProvider.OpenFolderPickerAsync(new FolderPickerOpenOptions { Title = title, AllowMultiple = false });
        // A cancelled picker gives an empty list, which becomes null here.
        return Local(folders.Count > 0 ? folders[0] : null);
    }

    /// <summary>
    /// Null stands both for a cancelled dialog and for a place without a local path; only the log
    /// tells them apart.
    /// </summary>
    private static string? Local(IStorageItem? item)
    {
        if (item == null) return null;
        var path = item.TryGetLocalPath();
        if (path == null) AppLog.Warning("⚠️ The chosen place has no local path; nothing is saved there.");
        return path;
    }

    private static async Task Launch(TopLevel top, string path)
    {
        try
        {
            // The FileInfo is made inside the try, so a malformed path is logged as well.
            if (!await top.Launcher.LaunchFileInfoAsync(new FileInfo(path))) AppLog.Warning("⚠️ No viewer opened " + path);
        }
        catch (Exception ex)
        {
            AppLog.Error("❌ Could not open " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Null when the app does not run with the classic desktop lifetime or its main window is not
    /// set.
    /// </summary>
    private static TopLevel? Window() =>
        (Application.Current?.ApplicationLifetime as IClassicDesktopStyleApplicationLifetime)?.MainWindow;
}
