/*
 * Compares the marker image and PDF kept in the server project with what ArMarkerArt draws now.
 * The test first writes fresh copies under the test output, so that a failure message can name the
 * files to copy. It then compares the two images by samples, and checks the served PDF for its
 * header and page count. ServerFile finds the served files by climbing to the solution file, so
 * the tests have to run from inside the source tree.
 */
using Lunora.Desktop.Education;
using SkiaSharp;
using Xunit;

namespace Lunora.Desktop.Tests.Education;

/// <summary>The marker the demo server hands out is the one the app draws and tracks.</summary>
public sealed class MarkerFilesTests
{
    private static string ServerFile(string name)
    {
        // Past the root of the drive Parent is null, which ends the loop and becomes the exception
        // below instead of a wrong path.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lunora.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("The project folder was not found."), "src", "Lunora.Api", "Static", name);
    }

    /// <summary>Fresh copies beside the test output, to replace the served ones when the drawing changes.</summary>
    private static string Fresh(string name, byte[] bytes)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "marker");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    [Fact]
    public void The_served_png_has_the_pixels_the_app_draws_and_the_pdf_is_a_printable_page()
    {
        var fresh = Fresh("ar-marker.png", ArMarkerArt.Png());
        Fresh("ar-marker.pdf", ArMarkerArt.Pdf());
        using var drawn = SKBitmap.Decode(fresh);
        using var served = SKBitmap.Decode(ServerFile("ar-marker.png"));
        Assert.True(served != null, $"No marker is served; copy {fresh} to the server's Static folder.");
        Assert.Equal((drawn.Width, drawn.Height), (served.Width, served.Height));
        var differing = 0;
        // Sampling each third pixel both ways reads about a ninth of the picture. A red difference
        // of exactly 40 still passes, as do 49 differing samples.
        for (var y = 0; y < drawn.Height; y += 3)
        for (var x = 0; x < drawn.Width; x += 3)
            if (Math.Abs(drawn.GetPixel(x, y).Red - served.GetPixel(x, y).Red) > 40) differing++;
        Assert.True(differing < 50, $"The served marker differs from the drawing in {differing} samples; copy the files under {Path.GetDirectoryName(fresh)} to the server's Static folder.");

        var pdf = File.ReadAllBytes(ServerFile("ar-marker.pdf"));
        Assert.Equal("%PDF-"u8.ToArray(), pdf[..5]);
        Assert.Contains("/Count 1", System.Text.Encoding.Latin1.GetString(pdf), StringComparison.Ordinal);
    }
}
