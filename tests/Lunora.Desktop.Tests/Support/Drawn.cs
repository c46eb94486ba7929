/*
 * Copies the part of the window's rendered frame that a control covers, so tests can check real
 * pixel colours. Over does the work and returns a copy that later frames leave unchanged.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media;

namespace Lunora.Desktop.Tests.Support;

/// <summary>The colours the window's last frame drew over a control, row by row, as a person would see them.</summary>
public sealed class Drawn
{
    private readonly Color[] pixels;

    private Drawn(Color[] pixels, PixelRect box)
    {
        this.pixels = pixels;
        Box = box;
    }

    /// <summary>Where the picture lies in the window, in pixels.</summary>
    public PixelRect Box { get; }

    /// <summary>
    /// Counted from the corner of Box: in a box 10 wide, (3, 2) is pixel 23.
    /// </summary>
    public Color this[int x, int y] => pixels[y * Box.Width + x];

    public IEnumerable<Color> All => pixels;

    public static Drawn Over(UiHost ui, Control area)
    {
        using var frame = ui.Window.CaptureRenderedFrame()!;
        var origin = area.TranslatePoint(default, ui.Window)!.Value;
        var box = new PixelRect((int)origin.X, (int)origin.Y, (int)area.Bounds.Width, (int)area.Bounds.Height).Intersect(new PixelRect(frame.PixelSize));
        var raw = new uint[box.Width * box.Height];
        // Pinned so the garbage collector cannot move the array while CopyPixels writes to its
        // address.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(raw, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            frame.CopyPixels(box, handle.AddrOfPinnedObject(), raw.Length * 4, box.Width * 4);
        }
        finally
        {
            handle.Free();
        }

        var bgra = frame.Format == Avalonia.Platform.PixelFormat.Bgra8888;
        // Bgra read as a little-endian number is already ARGB; otherwise red is the lowest byte,
        // so 0xFF0000C8 becomes red 200.
        return new Drawn([.. raw.Select(p => bgra ? Color.FromUInt32(p) : Color.FromArgb((byte)(p >> 24), (byte)p, (byte)(p >> 8), (byte)(p >> 16)))], box);
    }
}
