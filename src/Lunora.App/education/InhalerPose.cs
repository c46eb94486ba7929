namespace Lunora.App.Education;

/// <summary>
/// One still of an inhaler model, in the model's own units (a 100 × 100 square standing on the marker; x to
/// the right, y down). The view draws the face in profile on the left and the device facing it; between two
/// stills every value is blended, and the looping motions (shaking, breathing, mist) run on the model's clock.
/// </summary>
/// <param name="DeviceX">Where the device's mouthpiece is, across.</param>
/// <param name="DeviceY">Where the device's mouthpiece is, down.</param>
/// <param name="DeviceTilt">The device's tilt in degrees, clockwise.</param>
/// <param name="CapOff">0 the mouthpiece cap is on, 1 it lies beside the device.</param>
/// <param name="Shake">How hard the device is shaken (0 still, 1 shaken).</param>
/// <param name="Press">0 the canister is up, 1 it is pressed down.</param>
/// <param name="Mist">How much medicine mist is in the air (0 none, 1 a full puff).</param>
/// <param name="BreathIn">0 none, 1 the air flows into the mouth (a slow breath in).</param>
/// <param name="BreathOut">0 none, 1 a breath goes out of the mouth.</param>
/// <param name="HeadTurn">0 facing the device, 1 turned away to breathe out.</param>
/// <param name="Tidal">0 none, 1 the chest rises and falls with normal breaths.</param>
/// <param name="Hold">0 none, 1 the breath is held (the ten-second ring fills).</param>
/// <param name="Fitted">For the chamber: 0 the inhaler is apart, 1 it sits in the chamber's back.</param>
public sealed record InhalerPose(
    double DeviceX = 70,
    double DeviceY = 55,
    double DeviceTilt = 0,
    double CapOff = 0,
    double Shake = 0,
    double Press = 0,
    double Mist = 0,
    double BreathIn = 0,
    double BreathOut = 0,
    double HeadTurn = 0,
    double Tidal = 0,
    double Hold = 0,
    double Fitted = 1)
{
    /// <summary>The still a share <paramref name="t"/> (0 to 1) of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static InhalerPose Blend(InhalerPose a, InhalerPose b, double t)
    {
        double L(double x, double y) => x + (y - x) * t;
        return new(L(a.DeviceX, b.DeviceX), L(a.DeviceY, b.DeviceY), L(a.DeviceTilt, b.DeviceTilt), L(a.CapOff, b.CapOff),
            L(a.Shake, b.Shake), L(a.Press, b.Press), L(a.Mist, b.Mist), L(a.BreathIn, b.BreathIn), L(a.BreathOut, b.BreathOut),
            L(a.HeadTurn, b.HeadTurn), L(a.Tidal, b.Tidal), L(a.Hold, b.Hold), L(a.Fitted, b.Fitted));
    }
}
