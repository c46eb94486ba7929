using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.Clinic.Patients;

/// <summary>
/// The app's own resources for the portal, and the limits of normal of a reading worked out by the app's reference
/// code from the profile the server keeps: sex, birthday, height and the chosen equation, at the age on the
/// reading's day, as the app reckons its own readings. None until the profile gives all of them.
/// </summary>
public static class ReferenceLimits
{
    /// <summary>One loader for the portal's life, so the reference tables and the question bank are each read once.</summary>
    public static readonly IResourceLoader AppResources = new EmbeddedResourceLoader(typeof(PageSets).Assembly);

    /// <summary>The patient as the equations take them, read the way the app reads its own profile.</summary>
    public static Fev1Patient? PatientOf(string sex, string birthday, double height, string equation) =>
        Fev1Patient.TryFrom(new Player { sex = sex, birthday = birthday, height = (float)height, fev1_equation = equation }, out var patient) ? patient : null;

    /// <summary>The predicted value and limits on <paramref name="day"/>; none without a known patient or outside the tables' ages.</summary>
    public static Fev1Limits? On(Fev1Patient? patient, DateTime day) => patient?.LimitsOn(AppResources, day);
}
