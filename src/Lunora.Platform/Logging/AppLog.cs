using Serilog;
using Serilog.Events;

namespace Lunora.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The app's diagnostic lines. Until <see cref="ConfigureConsoleAndFile"/> is called they only reach the
/// listeners of the flow that writes them (<see cref="Listen"/>, tests); the desktop app also writes them to
/// the console and to a rolling file under $XDG_STATE_HOME/lunora/logs.
/// </summary>
public static class AppLog
{
    private static readonly object Gate = new();
    private static ILogger? sink;
    private static Queue<(LogLevel Level, string Message)>? early;
    private static readonly AsyncLocal<Listener[]?> FlowListeners = new();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Hands <paramref name="listener"/> every line written from now on in the calling flow and in the work it
    /// starts, until the returned handle is disposed: apps side by side in one process (tests) each hear their own.
    /// </summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        var added = new Listener(listener);
        FlowListeners.Value = [.. FlowListeners.Value ?? [], added];
        return added;
    }

    /// <summary>$XDG_STATE_HOME/lunora/logs, else ~/.local/state/lunora/logs.</summary>
    public static string DefaultDirectory()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state))
        {
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        }

        return Path.Combine(state, "lunora", "logs");
    }

    /// <summary>Keeps every line from now on until <see cref="StartConsoleAndFile"/> writes them, so a program can open its log later without losing its first lines.</summary>
    public static void KeepLinesUntilStarted()
    {
        lock (Gate) early ??= new Queue<(LogLevel, string)>();
    }

    /// <summary>
    /// Sets up the console and file output on a worker thread, so start-up does not wait for it; lines
    /// written meanwhile are kept and written, in order, once it is ready.
    /// </summary>
    public static Task StartConsoleAndFile(string directory)
    {
        lock (Gate) early ??= new Queue<(LogLevel, string)>();
        return Task.Run(() => ConfigureConsoleAndFile(directory));
    }

    /// <summary>Sends every line to the console and to a daily file (kept 14 days, 10 MB each) in <paramref name="directory"/>.</summary>
    public static void ConfigureConsoleAndFile(string directory)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
        else Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}";
        var logger = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(outputTemplate: template)
            .WriteTo.File(Path.Combine(directory, "lunora-.log"), outputTemplate: template,
                rollingInterval: RollingInterval.Day, retainedFileCountLimit: 14,
                fileSizeLimitBytes: 10 * 1024 * 1024, rollOnFileSizeLimit: true)
            .CreateLogger();
        // The file sink opens its file with the first line; that line is written here, on the caller's (worker)
        // thread, so the UI thread never waits for the file to be created or opened.
        logger.Write(LogEventLevel.Information, "{Line:l}", "Log opened.");
        lock (Gate)
        {
            sink = logger;
            while (early is { Count: > 0 })
            {
                var (level, message) = early.Dequeue();
                WriteToSink(level, message);
            }

            early = null;
        }
    }

    /// <summary>Flushes and closes the console and file output.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            (sink as IDisposable)?.Dispose();
            sink = null;
        }
    }

    private static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (early != null) early.Enqueue((level, message));
            else WriteToSink(level, message);
        }

        foreach (var listener in FlowListeners.Value ?? []) listener.Hear(level, message);
    }

    private static void WriteToSink(LogLevel level, string message) =>
        sink?.Write(level switch
        {
            LogLevel.Warning => LogEventLevel.Warning,
            LogLevel.Error => LogEventLevel.Error,
            _ => LogEventLevel.Information,
        }, "{Line:l}", message);

    private sealed class Listener(Action<LogLevel, string> hear) : IDisposable
    {
        private volatile bool stopped;

        public void Hear(LogLevel level, string message)
        {
            if (!stopped) hear(level, message);
        }

        public void Dispose() => stopped = true;
    }
}
