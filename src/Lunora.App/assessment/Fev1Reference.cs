using System.Globalization;
using System.Runtime.CompilerServices;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.App.Assessment;

/// <summary>
/// FEV1 reference values in litres for a sex, age and height by the LMS model of one GLI equation:
/// M = exp(a0 + a1·ln(height) + a2·ln(age) + group terms + Mspline(age)),
/// S = exp(p0 + p1·ln(age) + group terms + Sspline(age)), L = q0 + q1·ln(age) + Lspline(age),
/// each spline read linearly between its quarter-year knots. Ages 3 to 95 only.
/// </summary>
public sealed class Fev1Reference
{
    public const string COEFFICIENTS_PATH = "GLI/gli2012_fev1_coefficients";
    public const string SPLINES_PATH = "GLI/gli2012_fev1_splines";

    /// <summary>The z-score of the lower and upper limits of normal (the 5th and 95th centiles).</summary>
    public const double LIMIT_Z = 1.645;

    private static readonly ConditionalWeakTable<IResourceLoader, Dictionary<Fev1Equation, Fev1Reference?>> Loaded = new();

    private readonly Equation male;
    private readonly Equation female;
    private readonly double[] ages;

    private Fev1Reference(Fev1EquationRow row, Equation male, Equation female, double[] ages)
    {
        Row = row;
        this.male = male;
        this.female = female;
        this.ages = ages;
    }

    public Fev1EquationRow Row { get; }

    public double MinAge => ages[0];

    public double MaxAge => ages[^1];

    /// <summary>The GLI-2012 South East Asian tables supplied with the app; none (and a reason) when they are missing or unreadable.</summary>
    public static Fev1Reference? Load(IResourceLoader resources, out string error) => Load(resources, Fev1Equation.Gli2012SouthEastAsian, out error);

    /// <summary>The tables of <paramref name="equation"/>; none (and a reason) when they are missing or unreadable.</summary>
    public static Fev1Reference? Load(IResourceLoader resources, Fev1Equation equation, out string error)
    {
        error = "";
        var row = Fev1Equations.For(equation);
        try
        {
            var coefficients = Rows(resources.LoadText(row.CoefficientsPath), row.CoefficientsPath).Skip(1)
                .ToDictionary(r => r[0], r => (Male: Number(r[1]), Female: Number(LocalizationCsvDatabase.SafeGet(r, 2))));
            var splines = Rows(resources.LoadText(row.SplinesPath), row.SplinesPath);
            var header = splines[0];
            var knots = splines.Skip(1).ToList();
            var ages = knots.Select(r => Number(r[0])).ToArray();
            if (ages.Length < 2) throw new FormatException("the spline table has fewer than two ages");
            double[] Column(string name, bool required)
            {
                var i = header.IndexOf(name);
                if (i < 0) return required ? throw new FormatException($"no column {name}") : new double[ages.Length];
                return knots.Select(r => Number(r[i])).ToArray();
            }

            // Terms an equation does not have (q1 of GLI Global) are blank in its table and count as 0.
            double Term(Func<(double Male, double Female), double> side, string name, bool required = false) =>
                coefficients.TryGetValue(name, out var c) ? side(c) : required ? throw new KeyNotFoundException($"no coefficient {name}") : 0;

            Equation For(Func<(double Male, double Female), double> side, string sex) => new(
                Term(side, "a0", true), Term(side, "a1", true), Term(side, "a2", true), row.MTerms.Sum(t => Term(side, t, true)),
                Term(side, "p0", true), Term(side, "p1"), row.STerms.Sum(t => Term(side, t, true)),
                Term(side, "q0", true), Term(side, "q1"),
                Column($"FEV1_{sex}_Mspline", true), Column($"FEV1_{sex}_Sspline", true), Column($"FEV1_{sex}_Lspline", false));
            return new Fev1Reference(row, For(c => c.Male, "males"), For(c => c.Female, "females"), ages);
        }
        catch (Exception ex) when (ex is FormatException or KeyNotFoundException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The tables of <paramref name="equation"/>, read once per set of resources; none when they do not read.</summary>
    public static Fev1Reference? Shared(IResourceLoader resources, Fev1Equation equation, out string error)
    {
        error = "";
        var byEquation = Loaded.GetValue(resources, _ => []);
        if (byEquation.TryGetValue(equation, out var known)) return known;
        var loaded = Load(resources, equation, out error);
        byEquation[equation] = loaded;
        return loaded;
    }

    /// <summary>L, M and S; none outside the ages of the tables or for a height of 0 or less.</summary>
    public Lms? LmsFor(bool isMale, double ageYears, double heightCm)
    {
        if (!(heightCm > 0) || !double.IsFinite(heightCm) || !(ageYears >= MinAge && ageYears <= MaxAge)) return null;
        var e = isMale ? male : female;
        var lnAge = Math.Log(ageYears);
        return new Lms(
            e.Q0 + e.Q1 * lnAge + Spline(e.LSpline, ageYears),
            Math.Exp(e.A0 + e.A1 * Math.Log(heightCm) + e.A2 * lnAge + e.MGroup + Spline(e.MSpline, ageYears)),
            Math.Exp(e.P0 + e.P1 * lnAge + e.SGroup + Spline(e.SSpline, ageYears)));
    }

    /// <summary>The predicted (median) FEV1.</summary>
    public double? Predict(bool isMale, double ageYears, double heightCm) => LmsFor(isMale, ageYears, heightCm)?.M;

    /// <summary>The lower limit of normal: the value at z = −1.645.</summary>
    public double? Lln(bool isMale, double ageYears, double heightCm) => LmsFor(isMale, ageYears, heightCm)?.AtZ(-LIMIT_Z);

    /// <summary>The upper limit of normal: the value at z = +1.645.</summary>
    public double? Uln(bool isMale, double ageYears, double heightCm) => LmsFor(isMale, ageYears, heightCm)?.AtZ(LIMIT_Z);

    /// <summary>How many standard deviations a measured FEV1 lies from the predicted one; none for a reading that is not a positive number.</summary>
    public double? ZScore(bool isMale, double ageYears, double heightCm, double measuredLitres) =>
        measuredLitres > 0 && double.IsFinite(measuredLitres) ? LmsFor(isMale, ageYears, heightCm)?.ZOf(measuredLitres) : null;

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

    private static double Number(string cell) =>
        string.IsNullOrWhiteSpace(cell) ? 0 : double.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);

    private sealed record Equation(
        double A0, double A1, double A2, double MGroup, double P0, double P1, double SGroup, double Q0, double Q1,
        double[] MSpline, double[] SSpline, double[] LSpline);
}

/// <summary>The three numbers of the LMS model at one age and height: skewness, median and coefficient of variation.</summary>
public readonly record struct Lms(double L, double M, double S)
{
    /// <summary>The value at centile z; with L = 0 the log-normal limit.</summary>
    public double AtZ(double z) => Math.Abs(L) < 1e-12 ? M * Math.Exp(z * S) : M * Math.Pow(1 + z * L * S, 1 / L);

    public double ZOf(double value) => Math.Abs(L) < 1e-12 ? Math.Log(value / M) / S : (Math.Pow(value / M, L) - 1) / (L * S);
}
