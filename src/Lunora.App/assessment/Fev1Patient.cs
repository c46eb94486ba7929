using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.App.Assessment;

/// <summary>
/// What the reference equations need of the user on one day: sex, age on that day, height and the chosen
/// equation. None until the profile gives a sex, a readable birthday and a height.
/// </summary>
public sealed record Fev1Patient(bool IsMale, DateTime Birthday, double HeightCm, Fev1Equation Equation)
{
    public static bool TryFrom(Player? player, out Fev1Patient patient)
    {
        patient = null!;
        if (player == null || player.height <= 0 || !ProfileController.TryParseBirthday(player.birthday, out var birthday)) return false;
        bool isMale;
        if (player.sex == Player.SEX_MALE) isMale = true;
        else if (player.sex == Player.SEX_FEMALE) isMale = false;
        else return false;
        patient = new Fev1Patient(isMale, birthday, player.height, Fev1Equations.FromCode(player.fev1_equation));
        return true;
    }

    public double AgeOn(DateTime day) => Fev1Reference.AgeInYears(Birthday, day);

    /// <summary>Predicted value and limits on <paramref name="day"/>; none outside the tables' ages or without tables.</summary>
    public Fev1Limits? LimitsOn(IResourceLoader resources, DateTime day)
    {
        var lms = Fev1Reference.Shared(resources, Equation, out _)?.LmsFor(IsMale, AgeOn(day), HeightCm);
        return lms is { } v ? new Fev1Limits(v, v.M, v.AtZ(-Fev1Reference.LIMIT_Z), v.AtZ(Fev1Reference.LIMIT_Z)) : null;
    }
}

/// <summary>The predicted FEV1 and the limits of normal in litres, with the model they come from.</summary>
public sealed record Fev1Limits(Lms Model, double Predicted, double Lln, double Uln)
{
    public double ZScore(double litres) => Model.ZOf(litres);

    public bool IsBelowLln(double litres) => litres < Lln;
}
