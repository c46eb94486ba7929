using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.App.Assessment;

/// <summary>
/// The predicted (median) FEV1 in litres for a sex, age and height, by the GLI-2012 reference equations
/// for South East Asian people, which fit southern Chinese well:
/// M = exp(a0 + a1·ln(height) + a2·ln(age) + a5 + Mspline(age)), the spline read linearly between its
/// quarter-year knots. Ages 3 to 95 only.
/// </summary>
public sealed class Fev1Reference
{
    public const string COEFFICIENTS_PATH = "GLI/gli2012_fev1_coefficients";
    public const string SPLINES_PATH = "GLI/gli2012_fev1_splines";

    private readonly Equation male;
    private readonly Equation female;
    private readonly double[] ages;

    private Fev1Reference(Equation male, Equation female, double[] ages)
    {
        this.male = male;
        this.female = female;
        this.ages = ages;
    }

    public double MinAge => ages[0];

    public double MaxAge => ages[^1];

    /// <summary>The tables supplied with the app; none (and a reason) when they are missing or unreadable.</summary>
    public static Fev1Reference? Load(IResourceLoader resources, out string error)
    {
        error = "";
        try
        {
            var coefficients = Rows(resources.LoadText(COEFFICIENTS_PATH), COEFFICIENTS_PATH).Skip(1)
                .ToDictionary(r => r[0], r => (Male: Number(r[1]), Female: Number(r[2])));
            var splines = Rows(resources.LoadText(SPLINES_PATH), SPLINES_PATH);
            var header = splines[0];
            var knots = splines.Skip(1).ToList();
            var ages = knots.Select(r => Number(r[0])).ToArray();
            if (ages.Length < 2) throw new FormatException("the spline table has fewer than two ages");
            double[] Column(string name)
            {
                var i = header.IndexOf(name);
                if (i < 0) throw new FormatException($"no column {name}");
                return knots.Select(r => Number(r[i])).ToArray();
            }

            Equation For(Func<(double Male, double Female), double> side, string column) => new(
                side(coefficients["a0"]), side(coefficients["a1"]), side(coefficients["a2"]), side(coefficients["a5"]), Column(column));
            return new Fev1Reference(For(c => c.Male, "FEV1_males_Mspline"), For(c => c.Female, "FEV1_females_Mspline"), ages);
        }
        catch (Exception ex) when (ex is FormatException or KeyNotFoundException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The predicted FEV1 in litres; none outside the ages of the tables or for a height of 0 or less.</summary>
    public double? Predict(bool isMale, double ageYears, double heightCm)
    {
        if (heightCm <= 0 || !(ageYears >= MinAge && ageYears <= MaxAge)) return null;
        var e = isMale ? male : female;
        return Math.Exp(e.A0 + e.A1 * Math.Log(heightCm) + e.A2 * Math.Log(ageYears) + e.SouthEastAsian + Spline(e.MSpline, ageYears));
    }

    /// <summary>Age in years with its fraction, as the equations take it.</summary>
    public static double AgeInYears(DateTime birthday, DateTime today) => (today.Date - birthday.Date).TotalDays / 365.25;

    private double Spline(double[] values, double age)
    {
        var i = Array.BinarySearch(ages, age);
        if (i >= 0) return values[i];
        var upper = ~i;
        var lower = upper - 1;
        var t = (age - ages[lower]) / (ages[upper] - ages[lower]);
        return values[lower] + t * (values[upper] - values[lower]);
    }

    private static List<List<string>> Rows(string? text, string path)
    {
        var rows = LocalizationCsvUtility.Parse(text).Where(r => r.Count > 1).ToList();
        return rows.Count > 1 ? rows : throw new FormatException($"{path} is missing or empty");
    }

    private static double Number(string cell) => double.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);

    private sealed record Equation(double A0, double A1, double A2, double SouthEastAsian, double[] MSpline);
}
