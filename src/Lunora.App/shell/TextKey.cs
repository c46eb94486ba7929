namespace Lunora.App.Shell;

/// <summary>One row of a text table: its table ("Localization/<see cref="Group"/>") and its key. Made for every row as
/// <c>TextKeys.&lt;Group&gt;.&lt;key&gt;</c> when the app builds.</summary>
public readonly record struct TextKey(string Group, string Key)
{
    public override string ToString() => Group + "." + Key;
}
