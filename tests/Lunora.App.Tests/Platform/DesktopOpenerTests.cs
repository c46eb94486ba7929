using Lunora.Platform.Services;
using Xunit;

namespace Lunora.App.Tests.Platform;

/// <summary>Whether the desktop's opener opened something, read from how it ends; and where files are offered to go.</summary>
public sealed class DesktopOpenerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-folders-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // Ends with 0: something opened it.
    [InlineData("true", true)]
    // xdg-open's 3 and 4: no tool or the action failed (no viewer, no browser).
    [InlineData("sh", false, "-c", "exit 3")]
    [InlineData("sh", false, "-c", "echo 'no method available' >&2; exit 4")]
    // No opener installed at all.
    [InlineData("/nonexistent/xdg-open", false)]
    public async Task An_opener_that_is_missing_or_fails_opened_nothing(string program, bool opened, params string[] arguments)
    {
        var running = DesktopOpener.Run(program, arguments);
        var launch = Launch.Of(running);
        Assert.Equal(opened, await running);
        Assert.True(SpinWait.SpinUntil(() => launch.IsDone, 5000));
        Assert.Equal(opened, launch.Opened);
    }

    [Fact]
    public void Files_are_offered_the_documents_folder_the_desktop_names_or_else_home()
    {
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(home, ".config")).FullName;
        var documents = Directory.CreateDirectory(Path.Combine(home, "Dokumente")).FullName;
        var environment = new Dictionary<string, string?> { ["HOME"] = home };
        string Documents() => UserFolders.Documents(name => environment.GetValueOrDefault(name));

        // No user-dirs.dirs: home.
        Assert.Equal(home, Documents());
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"\n");
        Assert.Equal(documents, Documents());
        // A documents folder named but not there: home.
        Directory.Delete(documents);
        Assert.Equal(home, Documents());
        // The environment's own wins, and a config folder of its own is read.
        environment["XDG_DOCUMENTS_DIR"] = folder;
        Assert.Equal(folder, Documents());
        environment.Remove("XDG_DOCUMENTS_DIR");
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "cfg")).FullName;
        File.WriteAllText(Path.Combine(elsewhere, "user-dirs.dirs"), $"XDG_DOCUMENTS_DIR=\"{folder}\"\n");
        environment["XDG_CONFIG_HOME"] = elsewhere;
        Assert.Equal(folder, Documents());
    }
}
