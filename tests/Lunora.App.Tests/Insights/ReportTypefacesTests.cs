using Lunora.App.Insights.Report;
using SkiaSharp;
using Xunit;

namespace Lunora.App.Tests.Insights;

/// <summary>
/// The copies of the report's face that map each drawn glyph from its drawn character alone: a copy is made once
/// per process for what it maps differently (writing the font out again is the slow part of a report), and
/// reports that draw a shared glyph for different characters still get copies of their own.
/// </summary>
public sealed class ReportTypefacesTests : IDisposable
{
    private static readonly SKTypeface Regular = ReportPdf.FindFont(SKFontStyle.Normal) ?? throw new InvalidOperationException("The Hong Kong CJK font is not installed.");

    private readonly List<ReportTypefaces> reports = [];

    public void Dispose()
    {
        foreach (var r in reports) r.Dispose();
    }

    /// <summary>A report's copy for drawing <paramref name="text"/>, one character after the other; the report stays open until the test ends.</summary>
    private SKTypeface CopyDrawing(string text, char ask)
    {
        using var font = new SKFont(Regular);
        var faces = new ReportTypefaces(Regular, Regular);
        reports.Add(faces);
        foreach (var ch in text) faces.For(false, font.GetGlyphs(ch.ToString())[0], ch);
        faces.Seal();
        return faces.For(false, font.GetGlyphs(ask.ToString())[0], ask);
    }

    private static List<uint> CodesOf(SKTypeface copy, char of)
    {
        using var font = new SKFont(Regular);
        var glyph = font.GetGlyphs(of.ToString())[0];
        Assert.True(OpenTypeCmap.TryRead(copy, out var map));
        return map.Where(m => m.Glyph == glyph).Select(m => m.Code).ToList();
    }

    [Fact]
    public void Reports_drawing_the_same_characters_share_one_copy_even_with_other_plain_characters()
    {
        var first = CopyDrawing("每日", '日');
        var second = CopyDrawing("日報告", '日');

        Assert.Same(first, second);
        Assert.Equal(['日'], CodesOf(first, '日'));
    }

    [Fact]
    public void A_report_drawing_the_radical_gets_a_copy_that_names_the_radical()
    {
        var common = CopyDrawing("日", '日');
        var radical = CopyDrawing("\u2F47", '\u2F47');

        Assert.NotSame(common, radical);
        Assert.Equal([(uint)'日'], CodesOf(common, '日'));
        Assert.Equal([0x2F47u], CodesOf(radical, '日'));
    }
}
