/*
 * Paints one frame of an inhaler model from a pose and a clock, keeping no state between calls.
 * Draw layers the scene from back to front: shadow, person, breath, device, cap, hold ring.
 * DrawPerson must come before DrawBreath because it returns the mouth's position after the head
 * turn. The device is drawn around its own mouthpiece tip and placed by a transform, which lets
 * the chamber reuse DrawInhaler. Pose values act as strengths, mostly fading or scaling a motion,
 * and each motion's phase comes from seconds alone.
 */
using Avalonia;
using Avalonia.Media;
using Lunora.App.Education;

namespace Lunora.Desktop.Education;

/// <summary>
/// Draws an inhaler model in its own 100 × 100 units: a face in profile on the left and the device facing
/// it, posed by the blended still, with the looping motions (shaking, breath, mist, the ten-second ring)
/// taken from the model's clock.
/// </summary>
public static class InhalerDrawing
{
    /// <summary>
    /// GuideStage divides by this to fit the model to the view, so the coordinates below must keep
    /// to the same square.
    /// </summary>
    public const double UNITS = 100;

    private static readonly IBrush Skin = new SolidColorBrush(Color.Parse("#F2C6A0"));
    private static readonly IBrush Hair = new SolidColorBrush(Color.Parse("#3B2A20"));
    private static readonly IBrush Shirt = new SolidColorBrush(Color.Parse("#457B9D"));
    private static readonly IBrush Boot = new SolidColorBrush(Color.Parse("#2A9D8F"));
    private static readonly IBrush BootDark = new SolidColorBrush(Color.Parse("#1F7369"));
    private static readonly IBrush Canister = new SolidColorBrush(Color.Parse("#E9C46A"));
    private static readonly IBrush Cap = new SolidColorBrush(Color.Parse("#264653"));
    private static readonly IBrush ChamberFill = new SolidColorBrush(Color.Parse("#66A8DADC"));
    private static readonly IBrush Shadow = new SolidColorBrush(Color.Parse("#40000000"));
    private static readonly IBrush RingBack = new SolidColorBrush(Color.Parse("#CCFFFFFF"));
    private static readonly IPen Outline = new Pen(new SolidColorBrush(Color.Parse("#1D3B36")), 0.8);
    private static readonly IPen ChamberPen = new Pen(new SolidColorBrush(Color.Parse("#1D5B7A")), 1.1);
    private static readonly IPen RingPen = new Pen(new SolidColorBrush(Color.Parse("#E76F51")), 2.2, lineCap: PenLineCap.Round);
    private static readonly IPen InPen = new Pen(new SolidColorBrush(Color.Parse("#2A9D8F")), 1.4, lineCap: PenLineCap.Round);

    public static void Draw(DrawingContext dc, InhalerPose pose, double seconds, bool chamber)
    {
        dc.DrawEllipse(Shadow, null, new Point(50, 92), 42, 5);
        var mouth = DrawPerson(dc, pose, seconds);
        DrawBreath(dc, pose, seconds, mouth);

        // Three swings a second, 4 units each way at full strength; a Shake of 0.5 gives 2 units.
        var shake = Math.Sin(seconds * Math.PI * 2 * 3) * 4 * pose.Shake;
        var origin = new Point(pose.DeviceX, pose.DeviceY + shake);
        // Rotating before moving makes the mouthpiece tip the pivot, so a tilt in degrees leaves
        // the tip at origin.
        using (dc.PushTransform(Matrix.CreateRotation(pose.DeviceTilt * Math.PI / 180) * Matrix.CreateTranslation(origin.X, origin.Y)))
        {
            if (chamber) DrawChamberWithInhaler(dc, pose, seconds);
            else DrawInhaler(dc, pose, seconds, mistOutside: true);
        }

        // Drawn outside the device's transform: the cap follows the shaking through origin but
        // does not tilt.
        DrawCap(dc, pose, origin, chamber);
        if (pose.Hold > 0.01) DrawHoldRing(dc, pose, seconds);
    }

    /// <summary>The person facing right; returns where the mouth is.</summary>
    private static Point DrawPerson(DrawingContext dc, InhalerPose pose, double seconds)
    {
        // One breath takes 3.2 seconds and stretches the body by up to 5 percent either way when
        // Tidal is 1.
        var chest = 1 + 0.05 * Math.Sin(seconds * Math.PI * 2 / 3.2) * pose.Tidal;
        // Scales about y = 100 so the body's base stays put: at 1.05 the shoulder line moves from
        // y 73 to about 71.7.
        using (dc.PushTransform(Matrix.CreateTranslation(-22, -100) * Matrix.CreateScale(1, chest) * Matrix.CreateTranslation(22, 100)))
        {
            var body = new StreamGeometry();
            using (var g = body.Open())
            {
                g.BeginFigure(new Point(0, 100), true);
                g.LineTo(new Point(0, 84));
                g.QuadraticBezierTo(new Point(4, 74), new Point(18, 73));
                g.LineTo(new Point(28, 73));
                g.QuadraticBezierTo(new Point(40, 75), new Point(42, 88));
                g.LineTo(new Point(42, 100));
                g.EndFigure(true);
            }

            dc.DrawGeometry(Shirt, Outline, body);
        }

        // The neck goes over the shirt and under the head, which hides its upper end when the head
        // turns.
        dc.DrawRectangle(Skin, Outline, new Rect(17, 62, 11, 13));
        // Turns about the neck at (22, 70). With y pointing down, the negative angle lifts the
        // face, by 22 degrees at HeadTurn 1.
        var turn = Matrix.CreateTranslation(-22, -70) * Matrix.CreateRotation(-22 * pose.HeadTurn * Math.PI / 180) * Matrix.CreateTranslation(22, 70);
        using (dc.PushTransform(turn))
        {
            var head = new StreamGeometry();
            using (var g = head.Open())
            {
                g.BeginFigure(new Point(10, 42), true);
                g.CubicBezierTo(new Point(8, 22), new Point(30, 18), new Point(35, 32));
                g.LineTo(new Point(37, 40));
                g.LineTo(new Point(42, 47));
                g.LineTo(new Point(37, 49));
                g.LineTo(new Point(38, 53));
                g.LineTo(new Point(37, 58));
                g.QuadraticBezierTo(new Point(34, 66), new Point(25, 66));
                g.QuadraticBezierTo(new Point(12, 64), new Point(10, 42));
                g.EndFigure(true);
            }

            dc.DrawGeometry(Skin, Outline, head);
            var hair = new StreamGeometry();
            using (var g = hair.Open())
            {
                g.BeginFigure(new Point(9, 44), true);
                g.CubicBezierTo(new Point(5, 20), new Point(28, 14), new Point(35, 30));
                g.QuadraticBezierTo(new Point(24, 26), new Point(18, 34));
                g.QuadraticBezierTo(new Point(15, 42), new Point(9, 44));
                g.EndFigure(true);
            }

            dc.DrawGeometry(Hair, null, hair);
            dc.DrawEllipse(Hair, null, new Point(31, 38), 1.4, 1.4);
            dc.DrawEllipse(Skin, Outline, new Point(20, 44), 3, 4);
        }

        // The mouth goes through the same turn as the head, since the breath is drawn outside that
        // transform. At HeadTurn 1 it moves from (38, 53) to about (30.5, 48.2).
        return turn.Transform(new Point(38, 53));
    }

    /// <summary>Breath out as puffs drifting from the mouth; breath in as strokes flowing into it.</summary>
    private static void DrawBreath(DrawingContext dc, InhalerPose pose, double seconds, Point mouth)
    {
        // Past half a turn the puffs rise and drift back over the head instead of going forward to
        // the device.
        var away = pose.HeadTurn > 0.5;
        for (var k = 0; k < 3 && pose.BreathOut > 0.01; k++)
        {
            // Distance travelled, looping every 2 seconds with the puffs 6 units apart: at 1
            // second they are at 9, 15 and 3.
            var d = (seconds * 9 + k * 6) % 18;
            var at = away ? new Point(mouth.X - d * 0.3, mouth.Y - 4 - d * 0.9) : new Point(mouth.X + 3 + d * 0.8, mouth.Y + d * 0.35);
            // Puffs thin out to nothing at the end of their path, which hides the jump back to the
            // mouth. At distance 9 and full strength the alpha is 100.
            var brush = new SolidColorBrush(Color.FromArgb((byte)(200 * pose.BreathOut * (1 - d / 18)), 0x9A, 0xB8, 0xC8));
            dc.DrawEllipse(brush, null, at, 1.6 + d * 0.15, 1.3 + d * 0.12);
        }

        for (var k = 0; k < 3 && pose.BreathIn > 0.01; k++)
        {
            // Counts down, so strokes move towards the mouth and fade as they reach it: at 0
            // seconds they are 14, 9 and 4 units away.
            var d = 14 - (seconds * 10 + k * 5) % 14;
            var pen = new Pen(new SolidColorBrush(Color.FromArgb((byte)(230 * pose.BreathIn * (d / 14)), 0x2A, 0x9D, 0x8F)), 1.4, lineCap: PenLineCap.Round);
            var x = mouth.X + 2 + d;
            // The two lines form an arrowhead with its tip towards the mouth.
            dc.DrawLine(pen, new Point(x + 2.5, mouth.Y - 2.5), new Point(x, mouth.Y));
            dc.DrawLine(pen, new Point(x, mouth.Y), new Point(x + 2.5, mouth.Y + 2.5));
        }
    }

    /// <summary>The inhaler in its own units: the mouthpiece tip at the origin, pointing left.</summary>
    private static void DrawInhaler(DrawingContext dc, InhalerPose pose, double seconds, bool mistOutside)
    {
        // A full press pushes the canister down 6 units. It is drawn before the boot, so its lower
        // end disappears into it.
        var press = pose.Press * 6;
        dc.DrawRectangle(Canister, Outline, new Rect(12, -46 + press, 9, 26), 2, 2);
        dc.DrawRectangle(BootDark, null, new Rect(12, -43 + press, 9, 3));
        dc.DrawRectangle(Boot, Outline, new Rect(10, -30, 13, 35), 3, 3);
        dc.DrawRectangle(Boot, Outline, new Rect(0, -5, 15, 10), 2, 2);
        if (pose.Press > 0.01)
        {
            // The thumb fades in with the press and moves down with the canister.
            var thumb = new SolidColorBrush(Color.Parse("#F2C6A0"), pose.Press);
            dc.DrawRectangle(thumb, Outline, new Rect(11, -53 + press, 11, 7), 3, 3);
        }

        // Inside a chamber this stops here, because the chamber draws the mist itself.
        if (!mistOutside || pose.Mist < 0.01) return;
        for (var k = 0; k < 4; k++)
        {
            // Swings between 0.2 and 1, each puff one radian ahead of the one before, so they do
            // not flicker together.
            var pulse = 0.6 + 0.4 * Math.Sin(seconds * 5 + k);
            var mist = new SolidColorBrush(Color.FromArgb((byte)(170 * pose.Mist * pulse), 0xE0, 0xF2, 0xF1));
            // Puffs grow and spread leftwards from the tip, at x -3, -6, -9 and -12, on
            // alternating sides of the axis.
            dc.DrawEllipse(mist, null, new Point(-3 - k * 3, (k % 2 == 0 ? -1 : 1.5) * k * 0.8), 3 + k, 2.5 + k * 0.8);
        }
    }

    /// <summary>The holding chamber from its mouthpiece tip at the origin, the inhaler in its back or beside it.</summary>
    private static void DrawChamberWithInhaler(DrawingContext dc, InhalerPose pose, double seconds)
    {
        dc.DrawRectangle(ChamberFill, ChamberPen, new Rect(0, -4, 7, 8), 1.5, 1.5);
        dc.DrawRectangle(ChamberFill, ChamberPen, new Rect(7, -9, 28, 18), 6, 6);
        // Uses the chest's 3.2-second period and the same clock, so the valve line moves in step
        // with the breathing.
        var flap = 3.5 * Math.Sin(seconds * Math.PI * 2 / 3.2) * pose.Tidal;
        dc.DrawLine(ChamberPen, new Point(8.5, -5), new Point(8.5 + flap * 0.4, 5));
        for (var k = 0; k < 5 && pose.Mist > 0.01; k++)
        {
            // Mist drifts from x 32 towards 10 and starts over, keeping its centres within the
            // chamber body, which spans 7 to 35.
            var drift = (seconds * 4 + k * 5) % 22;
            var mist = new SolidColorBrush(Color.FromArgb((byte)(150 * pose.Mist), 0xFF, 0xFF, 0xFF));
            dc.DrawEllipse(mist, null, new Point(32 - drift, Math.Sin(k * 1.7 + seconds) * 4), 4, 3);
        }

        var fitted = new Point(33, 0);
        var apart = new Point(42, -18);
        // Slides the inhaler in a straight line from apart to fitted: a Fitted of 0.5 puts its tip
        // at (37.5, -9). Fully fitted, the tip sits 2 units inside the chamber's back end.
        var at = new Point(apart.X + (fitted.X - apart.X) * pose.Fitted, apart.Y + (fitted.Y - apart.Y) * pose.Fitted);
        using (dc.PushTransform(Matrix.CreateTranslation(at.X, at.Y)))
            DrawInhaler(dc, pose, seconds, mistOutside: false);
    }

    /// <summary>The mouthpiece cap: on the mouthpiece, or lying on the ground beside the device.</summary>
    private static void DrawCap(DrawingContext dc, InhalerPose pose, Point origin, bool chamber)
    {
        // Top left corner of the fitted cap. With a chamber it is shifted to the inhaler's
        // mouthpiece at the chamber's back.
        var on = chamber ? new Point(origin.X + 31, origin.Y - 6) : new Point(origin.X - 2, origin.Y - 6);
        var off = new Point(86, 82);
        var t = pose.CapOff;
        var at = new Point(on.X + (off.X - on.X) * t, on.Y + (off.Y - on.Y) * t);
        // With a chamber the slide is not shown; the cap appears only once it is practically at
        // its resting place.
        if (chamber && t < 0.99) return;
        dc.DrawRectangle(Cap, Outline, new Rect(at.X, at.Y, 8, 12), 2, 2);
    }

    /// <summary>A ring filling over ten seconds while the breath is held.</summary>
    private static void DrawHoldRing(DrawingContext dc, InhalerPose pose, double seconds)
    {
        var centre = new Point(12, 16);
        dc.DrawEllipse(RingBack, null, centre, 9, 9);
        // Restarts every ten seconds of the model's clock: 2.5 seconds gives 0.25, and 12.5 gives
        // the same.
        var share = seconds % 10 / 10;
        var arc = new StreamGeometry();
        using (var g = arc.Open())
        {
            var end = share * Math.PI * 2;
            g.BeginFigure(new Point(centre.X, centre.Y - 7), false);
            // The angle runs clockwise from the top, so a share of 0.25 ends at (19, 16). Past one
            // half the large-arc flag is needed, or the short way round would be drawn.
            g.ArcTo(new Point(centre.X + 7 * Math.Sin(end), centre.Y - 7 * Math.Cos(end)), new Size(7, 7), 0, share > 0.5, SweepDirection.Clockwise);
            g.EndFigure(false);
        }

        // Only the arc and label fade with Hold; the white disc behind them is already drawn.
        using (dc.PushOpacity(pose.Hold))
        {
            dc.DrawGeometry(null, RingPen, arc);
            var label = new FormattedText("10s", System.Globalization.CultureInfo.InvariantCulture, FlowDirection.LeftToRight, Typeface.Default, 5, RingPen.Brush);
            dc.DrawText(label, new Point(centre.X - label.Width / 2, centre.Y - label.Height / 2));
        }
    }
}
