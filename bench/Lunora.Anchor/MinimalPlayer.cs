/*
 * Plays a video by having LibVLC decode into one unmanaged buffer, which is then copied on the UI
 * thread into the bitmap this control shows. Format fixes the size and allocates the buffer; after
 * that, each picture goes through Lock, which hands LibVLC the buffer, and Display, which posts
 * Draw. The gate stays held from Lock to Display, so Draw cannot copy a picture that is still
 * being written.
 */
using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Avalonia.Threading;
using LibVLCSharp.Shared;

namespace Lunora.Anchor;

/// <summary>
/// The least a player drawn by the CPU does: LibVLC decodes into a buffer in memory (32-bit BGRA), and each new
/// picture is copied into a bitmap the window draws, at most one redraw waiting at a time. No sound.
/// </summary>
internal sealed class MinimalPlayer : Image
{
    private readonly LibVLC vlc;
    private readonly MediaPlayer player;
    private readonly Lock gate = new();
    private IntPtr buffer;
    private int width, height, redrawPosted;
    private WriteableBitmap? bitmap;

    public MinimalPlayer(string file)
    {
        Core.Initialize();
        vlc = new LibVLC("--quiet", "--no-video-title-show", "--aout=dummy", "--input-repeat=65535");
        player = new MediaPlayer(vlc);
        player.SetVideoFormatCallbacks(Format, null);
        player.SetVideoCallbacks(Lock, null, Display);
        Stretch = Avalonia.Media.Stretch.Uniform;
        using var media = new Media(vlc, file, FromType.FromPath);
        player.Play(media);
    }

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        lock (gate)
        {
            width = (int)w;
            height = (int)h;
            buffer = Marshal.AllocHGlobal(width * height * 4);
        }

        pitches = w * 4;
        lines = h;
        return 1;
    }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        gate.Enter();
        Marshal.WriteIntPtr(planes, buffer);
        return IntPtr.Zero;
    }

    private void Display(IntPtr opaque, IntPtr picture)
    {
        gate.Exit();
        // The exchange returns the previous value, so 1 means a Draw is already queued; it copies
        // whatever the buffer holds when it runs, and a second post would add nothing.
        if (Interlocked.Exchange(ref redrawPosted, 1) == 1) return;
        Dispatcher.UIThread.Post(Draw, DispatcherPriority.Render);
    }

    private void Draw()
    {
        // Cleared before the copy, so a picture that arrives once the copy is done posts a new
        // Draw instead of being taken for one already queued.
        Interlocked.Exchange(ref redrawPosted, 0);
        lock (gate)
        {
            if (buffer == IntPtr.Zero) return;
            if (bitmap == null || bitmap.PixelSize.Width != width) bitmap = new WriteableBitmap(new PixelSize(width, height), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Opaque);
            using var locked = bitmap.Lock();
            unsafe
            {
                Buffer.MemoryCopy((void*)buffer, (void*)locked.Address, (long)locked.RowBytes * height, (long)width * height * 4);
            }
        }

        Source = bitmap;
        InvalidateVisual();
    }
}
