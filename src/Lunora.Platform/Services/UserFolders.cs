namespace Lunora.Platform.Services;

/// <summary>The user's own folders as the desktop names them (XDG user directories).</summary>
public static class UserFolders
{
    /// <summary>
    /// The documents folder: XDG_DOCUMENTS_DIR from the environment or from user-dirs.dirs in the config folder
    /// ("$HOME/Documents" there, or a path of its own), when it exists; else the home folder.
    /// </summary>
    public static string Documents(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var named = environment("XDG_DOCUMENTS_DIR") ?? FromUserDirs(environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config"));
        if (named == null) return home;
        var path = named.Replace("$HOME", home, StringComparison.Ordinal);
        return Path.IsPathRooted(path) && Directory.Exists(path) ? path : home;
    }

    private static string? FromUserDirs(string config)
    {
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var line in File.ReadLines(file))
            {
                var text = line.Trim();
                if (!text.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                return text["XDG_DOCUMENTS_DIR=".Length..].Trim('"');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.AppLog.Warning($"⚠️ {file} could not be read ({e.Message}); files are offered the home folder.");
        }

        return null;
    }
}
