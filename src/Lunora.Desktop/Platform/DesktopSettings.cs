using Microsoft.Extensions.Configuration;

namespace Lunora.Desktop.Platform;

/// <summary>
/// The app's settings: appsettings.json beside the program, then the user's
/// $XDG_CONFIG_HOME/lunora/settings.json, then environment variables (Lunora__Name); later ones win.
/// Keys are handed to the app without the "Lunora:" section prefix.
/// </summary>
public static class DesktopSettings
{
    private const string Section = "Lunora";

    public static string UserFile()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, "lunora", "settings.json");
    }

    public static IReadOnlyDictionary<string, string> Load()
    {
        var root = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(UserFile(), optional: true)
            .AddEnvironmentVariables()
            .Build();
        return root.GetSection(Section).AsEnumerable(makePathsRelative: true)
            .Where(kv => kv.Value != null)
            .ToDictionary(kv => kv.Key, kv => kv.Value!, StringComparer.OrdinalIgnoreCase);
    }
}
