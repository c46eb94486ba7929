namespace Lunora.Platform.Geometry;

/// <summary>
/// An axis-aligned rectangle on the screen in logical pixels: <see cref="X"/>, <see cref="Y"/> is one
/// corner and the size runs towards larger values, whichever way the caller's y axis points.
/// </summary>
public readonly record struct ScreenRect(double X, double Y, double Width, double Height)
{
    public double Right => X + Width;

    public double Top => Y + Height;

    /// <summary>True when the two share some area; rectangles that only touch along an edge do not overlap.</summary>
    public bool Overlaps(ScreenRect other) =>
        Width > 0 && Height > 0 && other.Width > 0 && other.Height > 0
        && X < other.Right && other.X < Right && Y < other.Top && other.Y < Top;
}
