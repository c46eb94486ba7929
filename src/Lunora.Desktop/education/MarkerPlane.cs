using Avalonia;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Education;

/// <summary>The perspective that lays the unit square onto the marker's four corners as a picture shows them.</summary>
public static class MarkerPlane
{
    /// <summary>
    /// The projective map taking (0,0), (1,0), (1,1), (0,1) to the corners, as a matrix for row vectors
    /// [x y 1], which is how drawing transforms apply it.
    /// </summary>
    public static Matrix SquareTo(MarkerCorners c)
    {
        var (x0, y0, x1, y1) = (c.TopLeft.X, c.TopLeft.Y, c.TopRight.X, c.TopRight.Y);
        var (x2, y2, x3, y3) = (c.BottomRight.X, c.BottomRight.Y, c.BottomLeft.X, c.BottomLeft.Y);
        double dx1 = x1 - x2, dx2 = x3 - x2, dx3 = x0 - x1 + x2 - x3;
        double dy1 = y1 - y2, dy2 = y3 - y2, dy3 = y0 - y1 + y2 - y3;
        double g = 0, h = 0;
        var det = dx1 * dy2 - dx2 * dy1;
        if (Math.Abs(det) > 1e-12 && (Math.Abs(dx3) > 1e-9 || Math.Abs(dy3) > 1e-9))
        {
            g = (dx3 * dy2 - dx2 * dy3) / det;
            h = (dx1 * dy3 - dx3 * dy1) / det;
        }

        return new Matrix(
            x1 - x0 + g * x1, y1 - y0 + g * y1, g,
            x3 - x0 + h * x3, y3 - y0 + h * y3, h,
            x0, y0, 1);
    }
}
