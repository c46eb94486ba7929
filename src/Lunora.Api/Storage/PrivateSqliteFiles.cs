using System.Runtime.Versioning;

namespace Lunora.Api.Storage;

/// <summary>
/// The SQLite file and its write-ahead log and shared-memory files hold patient records and password hashes:
/// readable and writable by their owner only. A new file is made so before SQLite opens it, and SQLite gives
/// the log and shared-memory files it makes the mode of the file. An existing file that other users can read
/// or write stops the server with the command that fixes it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public static class PrivateSqliteFiles
{
    public static readonly string[] SUFFIXES = ["", "-wal", "-shm"];

    private const UnixFileMode OTHERS = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    public const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Prepare(string path)
    {
        var files = SUFFIXES.Select(suffix => path + suffix).Where(File.Exists).ToList();
        var open = files.Where(file => (File.GetUnixFileMode(file) & OTHERS) != 0).ToList();
        if (open.Count > 0)
        {
            var modes = string.Join(", ", open.Select(file => $"{file} is {Octal(File.GetUnixFileMode(file))}"));
            throw new StartupException(
                $"The database can be read or changed by other users of this computer ({modes}); it holds patient records and password hashes. " +
                $"Make it private to the server's user, then start again: chmod 600 {string.Join(' ', files.Select(Quoted))}");
        }

        if (!File.Exists(path))
        {
            // An empty file is a new database to SQLite.
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OWNER_ONLY });
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8);

    /// <summary>A path as the shell takes it whole.</summary>
    private static string Quoted(string path) => "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
