using Lunora.Desktop.Education;
using Lunora.Platform.Services;
using OpenCvSharp;
using SkiaSharp;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Finds the guide's marker in a grey picture: ORB features of the picture are matched to the marker's,
/// and a homography fitted to the matches by RANSAC lays the marker's corners onto the picture. A match
/// with too few agreeing features, a twisted outline or a marker too small to read counts as not found.
/// </summary>
public sealed class MarkerFinder : IDisposable
{
    /// <summary>The marker's side in the reference picture the features come from.</summary>
    public const int REFERENCE_SIDE = 600;

    private const double RATIO = 0.75;
    private const int MIN_INLIERS = 15;
    private const double MIN_SIDE_PIXELS = 48;

    private readonly ORB orb = ORB.Create(nFeatures: 1500);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    private readonly KeyPoint[] markerPoints;
    private readonly Mat markerDescriptors = new();

    public MarkerFinder()
    {
        using var gray = Reference();
        orb.DetectAndCompute(gray, null, out markerPoints, markerDescriptors);
    }

    /// <summary>The marker as the finder knows it, a grey square of <see cref="REFERENCE_SIDE"/> pixels.</summary>
    public static Mat Reference()
    {
        using var art = ArMarkerArt.Render(REFERENCE_SIDE);
        using var bgra = Mat.FromPixelData(art.Height, art.Width, MatType.CV_8UC4, art.GetPixels(), art.RowBytes);
        var gray = new Mat();
        Cv2.CvtColor(bgra, gray, ColorConversionCodes.BGRA2GRAY);
        return gray;
    }

    /// <summary>The marker's corners in <paramref name="gray"/>, or none when it is not there.</summary>
    public MarkerCorners? Find(Mat gray)
    {
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var points, descriptors);
        if (points.Length < MIN_INLIERS || descriptors.Empty()) return null;

        var good = matcher.KnnMatch(markerDescriptors, descriptors, k: 2)
            .Where(m => m.Length == 2 && m[0].Distance < RATIO * m[1].Distance)
            .Select(m => m[0])
            .ToList();
        if (good.Count < MIN_INLIERS) return null;

        var from = good.Select(m => markerPoints[m.QueryIdx].Pt).Select(p => new Point2d(p.X, p.Y));
        var to = good.Select(m => points[m.TrainIdx].Pt).Select(p => new Point2d(p.X, p.Y));
        using var inliers = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from.ToArray()), InputArray.Create(to.ToArray()), HomographyMethods.Ransac, 4, inliers);
        if (h.Empty() || Cv2.CountNonZero(inliers) < MIN_INLIERS) return null;

        var s = (double)REFERENCE_SIDE;
        var corners = Cv2.PerspectiveTransform([new Point2d(0, 0), new Point2d(s, 0), new Point2d(s, s), new Point2d(0, s)], h);
        var quad = new MarkerCorners(At(corners[0]), At(corners[1]), At(corners[2]), At(corners[3]));
        return Plausible(quad) ? quad : null;
    }

    /// <summary>A convex outline, turning the printed way round, every side long enough to have been read.</summary>
    public static bool Plausible(MarkerCorners quad)
    {
        var p = quad.All;
        for (var i = 0; i < 4; i++)
        {
            var (a, b, c) = (p[i], p[(i + 1) % 4], p[(i + 2) % 4]);
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false;
            if (Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y)) < MIN_SIDE_PIXELS) return false;
        }

        return true;
    }

    public void Dispose()
    {
        orb.Dispose();
        matcher.Dispose();
        markerDescriptors.Dispose();
    }

    private static PicturePoint At(Point2d p) => new(p.X, p.Y);
}
