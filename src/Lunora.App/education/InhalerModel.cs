using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// One animated inhaler model standing on the marker: one still per step, advanced by the trigger "Next".
/// The shown still blends into the next one over <see cref="BLEND_SECONDS"/> of frame time, and
/// <see cref="Seconds"/> is the clock of its looping motions. The view draws <see cref="Pose"/>.
/// </summary>
public sealed class InhalerModel(string name, IReadOnlyList<InhalerPose> stills) : PageObject(name, active: false)
{
    public const string NEXT_TRIGGER = "Next";

    public const double BLEND_SECONDS = 0.6;

    private InhalerPose from = stills[0];
    private InhalerPose pose = stills[0];
    private double blend = 1;
    private double seconds;
    private int still;

    public IReadOnlyList<InhalerPose> Stills { get; } = stills;

    /// <summary>The still the model is at or moving to.</summary>
    public int Still => still;

    public InhalerPose Pose
    {
        get => pose;
        private set => SetProperty(ref pose, value);
    }

    public double Seconds
    {
        get => seconds;
        private set => SetProperty(ref seconds, value);
    }

    /// <summary>True while one still blends into the next.</summary>
    public bool IsBlending => blend < 1;

    /// <summary>"Next" moves on to the following still; the last still stays.</summary>
    public void SetTrigger(string trigger)
    {
        if (trigger != NEXT_TRIGGER || still + 1 >= Stills.Count) return;
        from = Pose;
        still++;
        blend = 0;
    }

    /// <summary>Back to the first still at once, its clock at zero (the model is taken up anew).</summary>
    public void Rebind()
    {
        still = 0;
        from = Stills[0];
        blend = 1;
        Seconds = 0;
        Pose = Stills[0];
    }

    /// <summary>Moves the animation on by one frame.</summary>
    public void Advance(double deltaSeconds)
    {
        Seconds += deltaSeconds;
        if (blend >= 1) return;
        blend = Math.Min(1, blend + deltaSeconds / BLEND_SECONDS);
        Pose = InhalerPose.Blend(from, Stills[still], SmoothStep(blend));
    }

    private static double SmoothStep(double t) => t * t * (3 - 2 * t);
}
