using System.Reflection;

namespace Lunora.Api;

/// <summary>
/// The inhaler guide's marker, for patients to print: the PDF page and the picture, served as they travel
/// inside the server. Only these two names are served; anything else under /ar is not found.
/// </summary>
public static class MarkerDownload
{
    public const string PDF_PATH = "/ar/marker.pdf";
    public const string PNG_PATH = "/ar/marker.png";

    private static readonly Lazy<byte[]> Pdf = new(() => Read("ar-marker.pdf"));
    private static readonly Lazy<byte[]> Png = new(() => Read("ar-marker.png"));

    public static void Map(WebApplication app)
    {
        app.MapGet(PDF_PATH, () => Results.File(Pdf.Value, "application/pdf", "lunora-inhaler-marker.pdf"));
        app.MapGet(PNG_PATH, () => Results.File(Png.Value, "image/png"));
    }

    private static byte[] Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Static/" + name)
                           ?? throw new StartupException($"The marker file {name} is missing from the server.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
