using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Platform.Storage;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>
/// The window's own save and folder dialogs (Avalonia's storage provider), opening in the folder asked for or
/// the user's documents folder, and the desktop's opener for a file just written or its folder. A dialog
/// answers on the UI thread; the app's routine sees the answer at its next frame.
/// </summary>
public sealed class StorageFileDialogs : IFileDialogs
{
    public FileChoice ChooseSaveFile(string title, string suggestedName, string typeName, string extension, string? startFolder) =>
        Ask(top => Save(top, title, suggestedName, typeName, extension, startFolder));

    public FileChoice ChooseFolder(string title, string? startFolder) => Ask(top => Folder(top, title, startFolder));

    public Launch OpenFile(string path) => Launch.Of(DesktopOpener.Open(path));

    public Launch OpenFolder(string path) => Launch.Of(DesktopOpener.Open(path));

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

    /// <summary>The folder a dialog opens in: the one asked for while it exists, else the documents folder.</summary>
    private static Task<IStorageFolder?> Start(TopLevel top, string? folder) =>
        top.StorageProvider.TryGetFolderFromPathAsync(folder != null && Directory.Exists(folder) ? folder : UserFolders.Documents());

    private static async Task<string?> Save(TopLevel top, string title, string suggestedName, string typeName, string extension, string? startFolder)
    {
        var file = await top.StorageProvider.SaveFilePickerAsync(new FilePickerSaveOptions
        {
            Title = title,
            SuggestedStartLocation = await Start(top, startFolder),
            SuggestedFileName = suggestedName,
            DefaultExtension = extension,
            ShowOverwritePrompt = true,
            FileTypeChoices = [new FilePickerFileType(typeName) { Patterns = ["*." + extension] }],
        });
        return Local(file);
    }

    private static async Task<string?> Folder(TopLevel top, string title, string? startFolder)
    {
        var folders = await top.StorageProvider.OpenFolderPickerAsync(new FolderPickerOpenOptions
        {
            Title = title, AllowMultiple = false, SuggestedStartLocation = await Start(top, startFolder),
        });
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

    /// <summary>
    /// Null when the app does not run with the classic desktop lifetime or its main window is not
    /// set.
    /// </summary>
    private static TopLevel? Window() =>
        (Application.Current?.ApplicationLifetime as IClassicDesktopStyleApplicationLifetime)?.MainWindow;
}
