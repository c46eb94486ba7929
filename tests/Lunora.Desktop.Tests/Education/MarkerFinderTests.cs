/*
 * Checks marker detection on pictures built in code, so that the true corners are known. Picture
 * warps the reference marker onto the clutter from Background, and the tests compare what the
 * finder returns with the corners that went in, or expect null. CameraMarkerTrackerTests writes a
 * short clip, opens it in place of a camera and polls the tracker until both events have come.
 * xUnit makes a new instance for each case, so the finder and the reference marker are created and
 * disposed with it.
 */
using Lunora.Desktop.Platform;
using Lunora.Platform.Services;
using OpenCvSharp;
using Xunit;

namespace Lunora.Desktop.Tests.Education;

/// <summary>
/// The marker finder on camera pictures made here: the marker laid by a known homography onto a busy
/// background, then partly covered, shrunk or left out.
/// </summary>
public sealed class MarkerFinderTests : IDisposable
{
    private const int WIDTH = 640, HEIGHT = 480;

    private readonly MarkerFinder finder = new();
    private readonly Mat marker = MarkerFinder.Reference();

    public void Dispose()
    {
        finder.Dispose();
        marker.Dispose();
    }

    /// <summary>A desk-like clutter of grey shapes and noise, different from the marker's own shapes.</summary>
    private static Mat Background(int seed)
    {
        var picture = new Mat(HEIGHT, WIDTH, MatType.CV_8UC1, Scalar.All(150));
        // The seed fixes the shapes, and the order of the Next calls is part of that: adding or
        // moving one changes the whole picture. The noise below comes from OpenCV's own generator,
        // which this seed does not touch.
        var random = new Random(seed);
        for (var i = 0; i < 60; i++)
        {
            var colour = Scalar.All(random.Next(40, 230));
            var centre = new Point(random.Next(WIDTH), random.Next(HEIGHT));
            if (random.Next(2) == 0) Cv2.Circle(picture, centre, random.Next(5, 40), colour, -1);
            else Cv2.Rectangle(picture, new Rect(centre.X, centre.Y, random.Next(8, 90), random.Next(8, 60)), colour, -1);
        }

        using var noise = new Mat(HEIGHT, WIDTH, MatType.CV_8UC1);
        // The noise picture is unsigned, so negative draws are cut to 0: about half the pixels
        // stay as they are and the rest only get brighter.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(12));
        Cv2.Add(picture, noise, picture);
        return picture;
    }

    /// <summary>
    /// Lays the marker with its top left, top right, bottom right and bottom left on the given
    /// corners, in that order. The cover is painted after the marker, so it hides it, and before
    /// the blur, so its edges are softened like the rest.
    /// </summary>
    private Mat Picture(PicturePoint[] corners, int seed, Rect? cover = null)
    {
        var picture = Background(seed);
        var s = MarkerFinder.REFERENCE_SIDE;
        using var h = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(s, 0), new Point2f(s, s), new Point2f(0, s)],
            corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray());
        using var warped = new Mat();
        using var mask = new Mat();
        // A white square warped the same way marks where the marker lands. Without this mask the
        // black surroundings of the warped picture would wipe out the clutter.
        using var whole = new Mat(s, s, MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(marker, warped, h, new Size(WIDTH, HEIGHT));
        Cv2.WarpPerspective(whole, mask, h, new Size(WIDTH, HEIGHT));
        warped.CopyTo(picture, mask);
        if (cover is { } r) Cv2.Rectangle(picture, r, Scalar.All(90), -1);
        Cv2.GaussianBlur(picture, picture, new Size(3, 3), 0.8);
        return picture;
    }

    /// <summary>
    /// Each row holds a name, four corners as x, y pairs clockwise from the top left, and an
    /// optional cover as x, y, width and height. In the last row the cover starts at x = 330 and
    /// the marker ends at 470, so 140 of its 300 columns are hidden over the full height.
    /// </summary>
    public static TheoryData<string, double[], int[]?> Seen() => new()
    {
        { "straight on", [170, 90, 470, 90, 470, 390, 170, 390], null },
        { "turned and smaller", [260, 110, 450, 170, 390, 360, 200, 300], null },
        { "tilted away", [210, 150, 430, 150, 520, 400, 120, 400], null },
        { "a hand over a third of it", [170, 90, 470, 90, 470, 390, 170, 390], [330, 60, 200, 360] },
    };

    [Theory]
    [MemberData(nameof(Seen))]
    public void The_marker_is_found_with_its_corners_within_a_few_pixels(string how, double[] xy, int[]? cover)
    {
        var corners = Enumerable.Range(0, 4).Select(i => new PicturePoint(xy[2 * i], xy[2 * i + 1])).ToArray();
        // The length of the name is the seed, so renaming a case also changes its background.
        using var picture = Picture(corners, seed: how.Length, cover is { } c ? new Rect(c[0], c[1], c[2], c[3]) : null);

        var found = finder.Find(picture);

        Assert.NotNull(found);
        // Corners are paired by position, so the right outline begun at another corner would fail
        // too. The worst of the four distances counts, not their mean.
        var error = found.All.Zip(corners, (f, e) => Math.Sqrt((f.X - e.X) * (f.X - e.X) + (f.Y - e.Y) * (f.Y - e.Y))).Max();
        Assert.True(error < 4, $"{how}: a corner is {error:0.0} px off");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_marker_too_small_to_read_or_none_at_all_is_not_found(bool tiny)
    {
        // The marker is shrunk to 30 by 30 pixels here; the other case is the same clutter without
        // it.
        using var picture = tiny
            ? Picture([new(300, 220), new(330, 220), new(330, 250), new(300, 250)], seed: 7)
            : Background(seed: 7);
        Assert.Null(finder.Find(picture));
    }

    [Fact]
    public void A_twisted_or_mirrored_outline_is_not_taken_for_the_marker()
    {
        // With y pointing down, the first outline runs clockwise. The second walks the same square
        // the other way round, as a mirror would show it, and in the third two sides cross at (50,
        // 50).
        Assert.True(MarkerFinder.Plausible(new(new(0, 0), new(100, 0), new(100, 100), new(0, 100))));
        Assert.False(MarkerFinder.Plausible(new(new(0, 0), new(0, 100), new(100, 100), new(100, 0))));
        Assert.False(MarkerFinder.Plausible(new(new(0, 0), new(100, 100), new(100, 0), new(0, 100))));
    }
}

/// <summary>The camera tracker fed a recorded clip in place of a webcam: the marker comes into view and leaves it.</summary>
public sealed class CameraMarkerTrackerTests
{
    [Fact]
    public void A_clip_with_the_marker_in_its_middle_raises_in_then_out_on_the_polling_thread()
    {
        var clip = Path.Combine(Path.GetTempPath(), $"lunora-marker-{Guid.NewGuid():N}.avi");
        try
        {
            // Both are disposed before the clip is opened for reading, since closing the writer is
            // what completes the file.
            using (var marker = MarkerFinder.Reference())
            using (var writer = new VideoWriter(clip, FourCC.MJPG, 30, new Size(640, 480), isColor: true))
            {
                Assert.True(writer.IsOpened());
                for (var i = 0; i < 60; i++)
                {
                    using var frame = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(140));
                    // Frames 10 to 39 show the marker; the 20 empty frames after them give the
                    // tracker time to notice that it has gone.
                    if (i is >= 10 and < 40)
                    {
                        using var small = new Mat();
                        Cv2.Resize(marker, small, new Size(300, 300));
                        using var colour = new Mat();
                        // The copy needs the frame's three channels: with another type CopyTo
                        // would allocate a new target and leave the frame unchanged.
                        Cv2.CvtColor(small, colour, ColorConversionCodes.GRAY2BGR);
                        colour.CopyTo(frame[new Rect(170, 90, 300, 300)]);
                    }

                    writer.Write(frame);
                }
            }

            var events = new List<string>();
            using var tracker = new CameraMarkerTracker(new VideoCapture(clip), new MarkerFinder());
            tracker.MarkerIn += () => events.Add("in");
            tracker.MarkerOut += () => events.Add("out");
            // Running out of time does not fail here; it leaves the list short, and the comparison
            // after the loop reports it.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (events.Count < 2 && DateTime.UtcNow < until)
            {
                tracker.Poll();
                if (tracker.InView) Assert.NotNull(tracker.Corners);
                Thread.Sleep(1);
            }

            Assert.Equal(["in", "out"], events);
            Assert.Equal((640, 480), (tracker.Picture!.Width, tracker.Picture.Height));
        }
        finally
        {
            File.Delete(clip);
        }
    }
}
