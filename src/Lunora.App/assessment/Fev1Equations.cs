using Lunora.App.Shell;

namespace Lunora.App.Assessment;

/// <summary>The reference equations the profile offers for the predicted FEV1 and its limits.</summary>
public enum Fev1Equation
{
    /// <summary>GLI-2012, South East Asian: the default, which fits southern Chinese well.</summary>
    Gli2012SouthEastAsian,

    /// <summary>GLI Global (2023), race-neutral.</summary>
    GliGlobal,
}

/// <summary>
/// One equation as data: the code stored in the player, its tables, the group terms added for the people it
/// is used for (M and S), its name in both languages and the paper it comes from.
/// </summary>
public sealed record Fev1EquationRow(
    Fev1Equation Equation, string Code, string TablesPath, string[] MTerms, string[] STerms, string NameZh, string NameEn, string Source)
{
    public string CoefficientsPath => TablesPath + "_coefficients";

    public string SplinesPath => TablesPath + "_splines";

    public string Name(bool isEng) => isEng ? NameEn : NameZh;
}

public static class Fev1Equations
{
    public static readonly IReadOnlyList<Fev1EquationRow> All =
    [
        new(Fev1Equation.Gli2012SouthEastAsian, "gli2012_sea", "GLI/gli2012_fev1", ["a5"], ["p4"],
            TextKeys.Profile.equationGli2012.In(false), TextKeys.Profile.equationGli2012.In(true),
            "Quanjer PH et al. Eur Respir J 2012;40:1324–1343"),
        new(Fev1Equation.GliGlobal, "gli_global", "GLI/gliglobal_fev1", [], [],
            TextKeys.Profile.equationGliGlobal.In(false), TextKeys.Profile.equationGliGlobal.In(true),
            "Bowerman C et al. Am J Respir Crit Care Med 2023;207:768–774"),
    ];

    public static Fev1EquationRow For(Fev1Equation equation) => All.First(r => r.Equation == equation);

    /// <summary>The equation a stored code names; the default for an empty or unknown code.</summary>
    public static Fev1Equation FromCode(string? code) =>
        All.FirstOrDefault(r => string.Equals(r.Code, code?.Trim(), StringComparison.OrdinalIgnoreCase))?.Equation ?? Fev1Equation.Gli2012SouthEastAsian;
}
