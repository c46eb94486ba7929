using Lunora.App.Insights.Report;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Plans;
using SkiaSharp;

namespace Lunora.Clinic.Tests;

/// <summary>The plan printed for the patient, read back with poppler's tools: A4, both languages, each zone in its colour and readable in grey.</summary>
public sealed class PlanPdfTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-plan-pdf-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Written()
    {
        var version = new PlanVersion(7, PlanTemplates.Supplied(PlanTemplates.ADULT), "2027-01-05 10:30:00", "nurse-kit", true);
        var (pdf, error) = PlanPdf.Write("陳小明 Chan Siu Ming", version, new DateTime(2027, 1, 6));
        Assert.True(pdf != null, "no PDF: " + error);
        var path = Path.Combine(folder, "plan.pdf");
        File.WriteAllBytes(path, pdf);
        return path;
    }

    [Fact]
    public void The_plan_prints_on_a4_in_both_languages_with_every_zone_and_medicine()
    {
        var path = Written();

        var info = Tool.Run("pdfinfo", path);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(info, @"Page size:\s+59[45][.0-9]* x 84[12][.0-9]* pts \(A4\)"), info);
        var text = Tool.Run("pdftotext", "-layout", path, "-");
        foreach (var expected in new[]
                 {
                     "哮喘行動計劃 · Asthma Action Plan", "陳小明 Chan Siu Ming", "7 · 2027-01-05 10:30:00", "2027-01-06",
                     "綠色區域：狀況良好 · Green zone: doing well", "黃色區域：需要注意 · Yellow zone: getting worse", "紅色區域：危險 · Red zone: emergency",
                     "綠區 · Green", "黃區 · Yellow", "紅區 · Red", "情況危急請立即致電 999 · In an emergency call 999 now",
                     "輔舒酮吸入器", "Fluticasone inhaler", "強的松龍", "Prednisolone", "125 mcg", "每日2次", "2 times a day",
                     "每隔 4 小時用 1 次", "Once every 4 hours", "避免誘發因素：香煙煙霧", "Triggers to avoid: cigarette smoke", "Emergency numbers: Ambulance 999",
                     "第 1 頁，共", "Page 1 of",
                 })
        {
            Assert.Contains(expected, text);
        }
    }

    [Fact]
    public void Each_zone_band_is_in_its_colour_and_its_name_stands_out_of_it_in_grey()
    {
        var path = Written();
        Tool.Run("pdftoppm", "-r", "40", "-png", path, Path.Combine(folder, "page"));
        var pixels = Directory.EnumerateFiles(folder, "page*.png").SelectMany(Pixels).ToList();

        foreach (var (band, ink) in ReportPdf.ZoneColours)
        {
            Assert.True(pixels.Count(p => Near(p, band)) > 200, $"too little of the zone colour {band} on the pages");
            // As a printer without colour makes it: each colour's grey, and the name's contrast on it.
            Assert.True(Contrast(Grey(band), Grey(ink)) >= 4.5, $"{band} and {ink} are {Contrast(Grey(band), Grey(ink)):0.0}:1 in grey");
            Assert.True(Contrast(Luminance(band), Luminance(ink)) >= 4.5, $"{band} and {ink} are {Contrast(Luminance(band), Luminance(ink)):0.0}:1 in colour");
        }

        // The three zones stay apart in grey too: each has a grey of its own, besides its name and mark.
        var greys = ReportPdf.ZoneColours.Select(c => Math.Round(Grey(c.Band) * 20)).ToList();
        Assert.Equal(greys.Count, greys.Distinct().Count());
    }

    private static IEnumerable<SKColor> Pixels(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        return bitmap.Pixels.ToArray();
    }

    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 24;

    /// <summary>The luminance of the grey a printer turns a colour into (the video weights of its red, green and blue).</summary>
    private static double Grey(SKColor c) => Linear((0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue) / 255);

    private static double Luminance(SKColor c) => 0.2126 * Linear(c.Red / 255.0) + 0.7152 * Linear(c.Green / 255.0) + 0.0722 * Linear(c.Blue / 255.0);

    private static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

}
