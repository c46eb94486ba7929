using System.Diagnostics;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Reads aloud with the system's espeak-ng program, voice "yue" for Cantonese and "en" for English, on the
/// default sound output. One process at a time: a new text ends the one reading. The text goes in on
/// standard input, never on the command line, so no text can be taken for an option.
/// </summary>
public sealed class EspeakSpeech(string program) : ISpeech, IDisposable
{
    /// <summary>Words a minute: a little slower than espeak-ng's own 175, for readers who follow along.</summary>
    public const int Rate = 150;

    private Process? reading;

    /// <summary>espeak-ng from the PATH; silence, with a log line, where it is not installed.</summary>
    public static ISpeech ForDesktop()
    {
        if (FindProgram("espeak-ng") is { } found) return new EspeakSpeech(found);
        AppLog.Info("Read aloud is off: espeak-ng is not installed (Debian package espeak-ng).");
        return new SilentSpeech();
    }

    public static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    /// <summary>The process that reads <paramref name="voice"/> from standard input: aloud, or into <paramref name="wavFile"/> when one is given.</summary>
    public static ProcessStartInfo Command(string program, SpeechVoice voice, string? wavFile = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-v", voice == SpeechVoice.Cantonese ? "yue" : "en", "-s", Rate.ToString(), "-b", "1", "--stdin" })
            start.ArgumentList.Add(argument);
        if (wavFile != null)
        {
            start.ArgumentList.Add("-w");
            start.ArgumentList.Add(wavFile);
        }

        start.StandardInputEncoding = new System.Text.UTF8Encoding(false);
        return start;
    }

    public bool IsAvailable => true;

    public bool IsSpeaking => reading is { HasExited: false };

    public void Speak(IReadOnlyList<string> lines, SpeechVoice voice)
    {
        Stop();
        try
        {
            var process = Process.Start(Command(program, voice)) ?? throw new InvalidOperationException("no process");
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data)) AppLog.Warning($"⚠️ espeak-ng: {e.Data}");
            };
            process.BeginErrorReadLine();
            // A blank line between lines: espeak-ng pauses there as at a paragraph's end.
            process.StandardInput.Write(string.Join("\n\n", lines));
            process.StandardInput.Close();
            reading = process;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            AppLog.Error($"❌ Could not read aloud with {program}: {ex.Message}");
        }
    }

    public void Stop()
    {
        var process = reading;
        reading = null;
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
        }

        process.Dispose();
    }

    public void Dispose() => Stop();
}
