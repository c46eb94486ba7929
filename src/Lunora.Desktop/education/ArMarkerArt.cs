using SkiaSharp;

namespace Lunora.Desktop.Education;

/// <summary>
/// The inhaler guide's marker: our own high-contrast picture of scattered shapes inside a thick frame, with
/// no symmetry, so a camera finds many distinct corners on it and its turn is never in doubt. Drawn the same
/// every time from a fixed seed; the demo server hands out the PNG and the printable PDF made from it.
/// </summary>
public static class ArMarkerArt
{
    public const int SIZE = 1000;

    private const int SEED = 20260119;

    private static readonly SKColor Ink = new(0x10, 0x20, 0x1E);
    private static readonly SKColor Teal = new(0x1F, 0x73, 0x69);

    /// <summary>Draws the marker into the square 0..<paramref name="size"/> of the canvas.</summary>
    public static void Draw(SKCanvas canvas, float size)
    {
        canvas.Save();
        canvas.Scale(size / SIZE);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        paint.Color = SKColors.White;
        canvas.DrawRect(0, 0, SIZE, SIZE, paint);
        paint.Color = Ink;
        canvas.DrawRect(0, 0, SIZE, 70, paint);
        canvas.DrawRect(0, SIZE - 70, SIZE, 70, paint);
        canvas.DrawRect(0, 0, 70, SIZE, paint);
        canvas.DrawRect(SIZE - 70, 0, 70, SIZE, paint);

        // The corner block tells the marker's top left at a glance.
        canvas.DrawRect(95, 95, 150, 150, paint);
        paint.Color = SKColors.White;
        canvas.DrawRect(135, 135, 70, 70, paint);

        var random = new Random(SEED);
        for (var i = 0; i < 90; i++)
        {
            paint.Color = random.Next(4) == 0 ? Teal : Ink;
            var x = 110 + random.Next(780);
            var y = 110 + random.Next(780);
            if (x < 270 && y < 270) continue;
            var s = 22 + random.Next(70);
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(random.Next(360));
            switch (random.Next(3))
            {
                case 0:
                    canvas.DrawRect(-s / 2f, -s / 3f, s, s * 2 / 3f, paint);
                    break;
                case 1:
                    using (var path = new SKPath())
                    {
                        path.MoveTo(0, -s / 1.6f);
                        path.LineTo(s / 1.8f, s / 2.4f);
                        path.LineTo(-s / 1.8f, s / 2.4f);
                        path.Close();
                        canvas.DrawPath(path, paint);
                    }

                    break;
                default:
                    canvas.DrawCircle(0, 0, s / 2.6f, paint);
                    paint.Color = SKColors.White;
                    canvas.DrawCircle(0, 0, s / 6f, paint);
                    break;
            }

            canvas.Restore();
        }

        canvas.Restore();
    }

    /// <summary>The marker as a square picture of <paramref name="pixels"/> a side.</summary>
    public static SKBitmap Render(int pixels = SIZE)
    {
        var bitmap = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        Draw(canvas, pixels);
        return bitmap;
    }

    public static byte[] Png(int pixels = SIZE)
    {
        using var bitmap = Render(pixels);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An A4 page with the marker 16 cm wide and how to use it, in both languages.</summary>
    public static byte[] Pdf()
    {
        const float a4Width = 595, a4Height = 842, side = 16 / 2.54f * 72;
        using var stream = new MemoryStream();
        using (var document = SKDocument.CreatePdf(stream, new SKDocumentPdfMetadata { Title = "Lunora inhaler guide marker", Creator = "Lunora" }))
        {
            var page = document.BeginPage(a4Width, a4Height);
            page.Save();
            page.Translate((a4Width - side) / 2, 90);
            Draw(page, side);
            page.Restore();
            using var typeface = SKTypeface.FromFamilyName("Noto Sans CJK TC") ?? SKTypeface.Default;
            using var font = new SKFont(typeface, 13);
            using var ink = new SKPaint { IsAntialias = true, Color = Ink };
            var y = 90 + side + 40;
            foreach (var line in new[]
                     {
                         "Lunora 吸入器使用指南 AR 圖象：以原大 (100%) 列印，平放在桌上。",
                         "Lunora inhaler guide marker: print at actual size (100%) and lay it flat on a table.",
                     })
            {
                page.DrawText(line, a4Width / 2, y, SKTextAlign.Center, font, ink);
                y += 24;
            }

            document.EndPage();
        }

        return stream.ToArray();
    }
}
