using Lunora.App.Shell;

namespace Lunora.App.Assessment;

/// <summary>
/// A dose as a person reads it, "2 puffs", "1 puff", "200 mcg", whatever way it is kept: the profile's medicines keep
/// the amount and unit run together ("2puff"), a clinic's plan keeps them apart.
/// </summary>
public static class DosageText
{
    /// <summary>The amount and the unit with a space between, a number of puffs in the right number.</summary>
    public static string Shown(string amount, string unit)
    {
        var (a, u) = (amount.Trim(), unit.Trim());
        if (u.Length == 0) return a;
        if (a.Length == 0) return u;
        return u.Equals("puff", StringComparison.OrdinalIgnoreCase) || u.Equals("puffs", StringComparison.OrdinalIgnoreCase)
            ? EnglishCount.Of(a, "puff")
            : a + " " + u;
    }

    /// <summary>A stored dosage shown: "2puff" reads "2 puffs", "200mcg" "200 mcg"; a text with no unit the editor knows stays as typed.</summary>
    public static string Shown(string? stored)
    {
        var text = (stored ?? "").Trim();
        var (amount, unit) = MedicationEditor.ParseDosageAndUnit(text);
        return amount == text ? text : Shown(amount, MedicationEditor.DosageUnits[unit]);
    }
}
