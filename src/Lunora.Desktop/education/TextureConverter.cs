using Avalonia.Data.Converters;
using Avalonia.Media.Imaging;

namespace Lunora.Desktop.Education;

/// <summary>A downloaded picture (PNG, JPEG, …) as a bitmap; nothing for bytes that are not a picture.</summary>
public static class TextureConverter
{
    public static readonly IValueConverter ToBitmap = new FuncValueConverter<byte[]?, Bitmap?>(bytes =>
    {
        if (bytes is not { Length: > 0 }) return null;
        try
        {
            using var stream = new MemoryStream(bytes);
            return new Bitmap(stream);
        }
        catch (Exception error) when (error is ArgumentException or InvalidOperationException or IOException or NotSupportedException)
        {
            return null;
        }
    });
}
