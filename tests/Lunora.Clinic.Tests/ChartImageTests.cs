using System.Text.Encodings.Web;
using Lunora.Clinic.Patients;

namespace Lunora.Clinic.Tests;

/// <summary>The chart's image address written a piece at a time reads back as the whole SVG, at and around the pieces' edges.</summary>
public sealed class ChartImageTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1535)]
    [InlineData(1536)]
    [InlineData(1537)]
    [InlineData(3 * 1536 + 2)]
    public void The_address_is_the_whole_svg_in_base64(int length)
    {
        var svg = new byte[length];
        new Random(length).NextBytes(svg);
        using var writer = new StringWriter();
        new ChartImage(svg).WriteTo(writer, HtmlEncoder.Default);

        var written = writer.ToString();
        Assert.StartsWith(ChartImage.PREFIX, written);
        Assert.Equal(svg, Convert.FromBase64String(written[ChartImage.PREFIX.Length..]));
    }
}
