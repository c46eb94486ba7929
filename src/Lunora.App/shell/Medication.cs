namespace Lunora.App.Shell;

/// <summary>One medicine of the user's list.</summary>
public sealed class Medication
{
    /// <summary>1 preventer, 2 reliever.</summary>
    public int category;

    public string name = "";

    /// <summary>Amount followed by its unit without a space, e.g. "200mcg".</summary>
    public string dosage = "";

    /// <summary>1, 2 or 3 times a day, or 8 for as needed.</summary>
    public int frequency;

    public string note = "";
}
