namespace Lunora.App.Education;

/// <summary>
/// The stills of the two models, one per step of their step texts in the same order: the model shows the
/// step the talk box reads.
/// </summary>
public static class InhalerPoses
{
    /// <summary>The device held in front of the mouth, mouthpiece sealed by the lips.</summary>
    private const double AtMouthX = 41;

    /// <summary>Metered-dose inhaler.</summary>
    public static readonly IReadOnlyList<InhalerPose> Mdi =
    [
        // Sit up, take the cap off.
        new(DeviceX: 72, DeviceY: 58, CapOff: 1),
        // Shake well.
        new(DeviceX: 72, DeviceY: 52, CapOff: 1, Shake: 1),
        // Breathe out gently, away from the inhaler.
        new(DeviceX: 74, DeviceY: 60, CapOff: 1, BreathOut: 1, HeadTurn: 1),
        // Mouthpiece between the teeth, lips sealed.
        new(DeviceX: AtMouthX, DeviceY: 50, CapOff: 1),
        // Press once while breathing in slowly.
        new(DeviceX: AtMouthX, DeviceY: 50, CapOff: 1, Press: 1, Mist: 1, BreathIn: 1),
        // Inhaler away, hold the breath about ten seconds.
        new(DeviceX: 70, DeviceY: 60, CapOff: 1, Hold: 1),
        // Breathe out slowly, wait before a second puff, cap back on.
        new(DeviceX: 72, DeviceY: 58, BreathOut: 1),
    ];

    /// <summary>Metered-dose inhaler with a valved holding chamber.</summary>
    public static readonly IReadOnlyList<InhalerPose> Vhc =
    [
        // Caps off, the chamber empty.
        new(DeviceX: 52, DeviceY: 62, CapOff: 1, Fitted: 0),
        // Shake the inhaler.
        new(DeviceX: 52, DeviceY: 62, CapOff: 1, Shake: 1, Fitted: 0),
        // Fit it upright into the chamber's back.
        new(DeviceX: 52, DeviceY: 62, CapOff: 1),
        // Breathe out gently, away from the chamber.
        new(DeviceX: 54, DeviceY: 64, CapOff: 1, BreathOut: 1, HeadTurn: 1),
        // Chamber mouthpiece in the mouth, lips sealed.
        new(DeviceX: AtMouthX, DeviceY: 50, CapOff: 1),
        // Press the canister once: a puff into the chamber.
        new(DeviceX: AtMouthX, DeviceY: 50, CapOff: 1, Press: 1, Mist: 1),
        // Five or six slow, normal breaths through the chamber.
        new(DeviceX: AtMouthX, DeviceY: 50, CapOff: 1, Mist: 0.5, BreathIn: 0.6, Tidal: 1),
        // Chamber away and breathe out; wait before a second puff.
        new(DeviceX: 54, DeviceY: 62, CapOff: 1, BreathOut: 1),
    ];
}
