namespace Lunora.App.Shell;

/// <summary>An English count with its noun in the right number: "1 day", "2 days".</summary>
public static class EnglishCount
{
    public static string Of(int n, string noun) => n == 1 ? "1 " + noun : $"{n} {noun}s";

    /// <summary>A count as written, "1" or "0.5" or "2": one only for "1".</summary>
    public static string Of(string amount, string noun) => amount == "1" ? "1 " + noun : $"{amount} {noun}s";
}
