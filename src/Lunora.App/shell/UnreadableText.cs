using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Shell;

/// <summary>
/// A stored text that could not be read is never overwritten unread: before anything replaces it, it is
/// kept under "&lt;key&gt;.unreadable.&lt;unix seconds&gt;" (numbered when that key already holds other text) and
/// the move is logged, so the user's data can still be recovered by hand.
/// </summary>
public static class UnreadableText
{
    /// <summary>Stores <paramref name="text"/> under a free backup key of <paramref name="key"/> and returns that key.</summary>
    public static string KeepAside(IPreferenceStore prefs, string key, string text, long unixSeconds)
    {
        var backupKey = $"{key}.unreadable.{unixSeconds}";
        for (var n = 2; prefs.HasKey(backupKey) && prefs.GetString(backupKey) != text; n++)
        {
            backupKey = $"{key}.unreadable.{unixSeconds}-{n}";
        }

        prefs.SetString(backupKey, text);
        AppLog.Warning($"⚠️ {key} could not be read; its {text.Length} characters are kept under {backupKey} before it is overwritten.");
        return backupKey;
    }
}
