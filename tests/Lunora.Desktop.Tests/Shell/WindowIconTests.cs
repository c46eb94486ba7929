/*
 * Draws the logo resource afresh at 128 pixels and compares it, channel by channel, with the
 * shipped icon, so that the two cannot drift apart unnoticed.
 */
using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Lunora.Desktop.Shell;
using Xunit;

namespace Lunora.Desktop.Tests.Shell;

public sealed class WindowIconTests
{
    [AvaloniaFact]
    public void The_window_icon_is_the_logo_drawn_at_128_pixels()
    {
        const int size = 128;
        var drawn = new RenderTargetBitmap(new PixelSize(size, size));
        Assert.True(Application.Current!.TryGetResource("LogoImage", null, out var res));
        // The drawing is laid out on a 256 unit square, so 128 / 256 = 0.5 makes it fill the
        // bitmap.
        using (var ctx = drawn.CreateDrawingContext())
        using (ctx.PushTransform(Matrix.CreateScale(size / 256.0, size / 256.0))) ((DrawingImage)res!).Drawing!.Draw(ctx);

        using var icon = new Bitmap(AssetLoader.Open(MainWindow.IconUri));
        Assert.Equal(new PixelSize(size, size), icon.PixelSize);
        var a = Pixels(drawn);
        var b = Pixels(icon);
        // Small differences of up to 8 are ignored. Of 128 * 128 * 4 = 65536 values, fewer than
        // 655 may differ by more.
        var differing = a.Zip(b).Count(p => Math.Abs(p.First - p.Second) > 8);
        Assert.True(differing < a.Length / 100, $"{differing} of {a.Length} channel values differ; redraw Assets/lunora-icon.png from the logo.");
    }

    private static byte[] Pixels(Bitmap bitmap)
    {
        var stride = bitmap.PixelSize.Width * 4;
        var bytes = new byte[stride * bitmap.PixelSize.Height];
        // CopyPixels writes to a raw address, so the array must stay pinned until the copy is
        // done.
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            bitmap.CopyPixels(new PixelRect(bitmap.PixelSize), handle.AddrOfPinnedObject(), bytes.Length, stride);
        }
        finally
        {
            handle.Free();
        }

        return bytes;
    }
}
