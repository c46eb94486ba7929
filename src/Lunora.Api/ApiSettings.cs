namespace Lunora.Api;

/// <summary>
/// The server's settings, from the "Lunora" section of the configuration (appsettings.json beside the
/// program, then environment variables such as Lunora__LoginSigningKey, then the command line). Every
/// default is here and nowhere else: a setting left out of the configuration has the value below.
/// Empty text means "not set".
/// </summary>
public sealed class ApiSettings
{
    public const string SECTION = "Lunora";

    /// <summary>The 64-character key shared with the app; its UTF-8 bytes key the login signature.</summary>
    public string LoginSigningKey { get; init; } = "";

    /// <summary>The SQLite file; empty for the default under the user's data folder.</summary>
    public string DatabasePath { get; init; } = "";

    /// <summary>The folder of the videos and thumbnails the server publishes itself; empty for "media" beside the SQLite file.</summary>
    public string MediaDirectory { get; init; } = "";

    /// <summary>The ffmpeg that moves an uploaded mp4's index to its front; empty for the first "ffmpeg" on the PATH.</summary>
    public string FfmpegPath { get; init; } = "";

    /// <summary>
    /// How the SQLite server syncs its commits to disk: FULL (the default) at every commit, so an answer of
    /// "stored" survives a power cut; NORMAL only at checkpoints, faster, and a power cut may lose the last
    /// commits (a crash of the server never does); EXTRA syncs the folder too.
    /// </summary>
    public string SqliteSynchronous { get; init; } = DEFAULT_SQLITE_SYNCHRONOUS;

    public const string DEFAULT_SQLITE_SYNCHRONOUS = "FULL";

    private static readonly string[] SQLITE_SYNCHRONOUS_LEVELS = ["FULL", "EXTRA", "NORMAL"];

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string PostgresConnectionString { get; init; } = "";

    /// <summary>The password of the demo account created by "serve --demo"; generated when empty.</summary>
    public string DemoPassword { get; init; } = "";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>
    /// The reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed, separated by commas or spaces:
    /// addresses (10.0.0.5) or networks (10.0.0.0/24). Empty: none, and every client is the address it connects from.
    /// </summary>
    public string TrustedProxies { get; init; } = "";

    public AttemptLimitSettings Limits { get; init; } = new();

    public static ApiSettings From(IConfiguration configuration) =>
        configuration.GetSection(SECTION).Get<ApiSettings>() ?? new ApiSettings();

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    /// <summary>The SQLite file in use: the setting, else $XDG_DATA_HOME/lunora-api/lunora.db, else ~/.local/share/….</summary>
    public string ResolveDatabasePath()
    {
        if (!string.IsNullOrWhiteSpace(DatabasePath)) return Path.GetFullPath(DatabasePath.Trim());
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "lunora-api", "lunora.db");
    }

    /// <summary>The media folder: the setting, else "media" beside the SQLite file, else $XDG_DATA_HOME/lunora-api/media.</summary>
    public string ResolveMediaDirectory()
    {
        if (!string.IsNullOrWhiteSpace(MediaDirectory)) return Path.GetFullPath(MediaDirectory.Trim());
        var databaseFolder = UsesPostgres
            ? Path.GetDirectoryName(new ApiSettings().ResolveDatabasePath())!
            : Path.GetDirectoryName(ResolveDatabasePath())!;
        return Path.Combine(databaseFolder, "media");
    }

    /// <summary>The synchronous level in upper case; anything but the levels that keep the file whole stops the server with a clear message.</summary>
    public string RequireSqliteSynchronous()
    {
        var level = SqliteSynchronous.Trim().ToUpperInvariant();
        if (level.Length == 0) return DEFAULT_SQLITE_SYNCHRONOUS;
        if (!SQLITE_SYNCHRONOUS_LEVELS.Contains(level))
            throw new StartupException($"Lunora:SqliteSynchronous must be FULL (the default), EXTRA or NORMAL; it is \"{SqliteSynchronous}\".");
        return level;
    }

    /// <summary>The signing key's bytes; a missing or malformed key stops the server with a clear message.</summary>
    public byte[] RequireSigningKey()
    {
        var key = LoginSigningKey.Trim();
        if (key.Length == 0)
            throw new StartupException(
                "The login signing key is not set. Set Lunora:LoginSigningKey (environment variable " +
                "Lunora__LoginSigningKey) to the 64-character key the app is built with.");
        if (key.Length != 64)
            throw new StartupException(
                $"The login signing key must be 64 characters long; the one configured has {key.Length}.");
        return System.Text.Encoding.UTF8.GetBytes(key);
    }
}

/// <summary>How many login and password-reset attempts one address or one account may make.</summary>
public sealed class AttemptLimitSettings
{
    public int LoginPerAddressPerMinute { get; init; } = 30;

    /// <summary>Wrong passwords for one account from one address.</summary>
    public int LoginPerAccountPer15Minutes { get; init; } = 10;

    /// <summary>Wrong passwords for one account from all addresses together.</summary>
    public int LoginFailuresPerAccountPer15Minutes { get; init; } = 100;

    public int ForgotPasswordPerAddressPerHour { get; init; } = 10;

    public int ForgotPasswordPerAccountPerHour { get; init; } = 3;

    /// <summary>
    /// Password checks run at the same time, in each of two lanes: logins from an address the account logged in
    /// from before, and all others. Half the processors by default, so a flood of logins leaves the rest to
    /// every other request.
    /// </summary>
    public int PasswordChecksAtOnce { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Logins of a lane waiting for a check; past these a login is answered 429 at once ("busy").</summary>
    public int PasswordCheckQueue { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
}

/// <summary>A setting or resource the server cannot start without; its message is shown as it is.</summary>
public sealed class StartupException(string message) : Exception(message);
