using System.Buffers.Binary;
using System.Text;

namespace Lunora.Api.Storage;

/// <summary>
/// What a media file is, read from its first bytes (the signature each format opens with), and whether an mp4
/// can start playing while it downloads: its index box ("moov") comes before its media data ("mdat").
/// </summary>
public static class MediaContent
{
    private const int HEAD = 64;

    /// <summary>The extension of what the file holds when that is of <paramref name="kind"/>; none for anything else.</summary>
    public static string? Extension(string path, MediaKind kind)
    {
        var head = new byte[HEAD];
        int read;
        using (var file = File.OpenRead(path)) read = file.ReadAtLeast(head, HEAD, throwOnEndOfStream: false);
        var bytes = head.AsSpan(0, read);
        var found = Sniff(bytes);
        return found.Kind == kind ? found.Extension : null;
    }

    private static (MediaKind? Kind, string? Extension) Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[4..8].SequenceEqual("ftyp"u8)) return (MediaKind.Video, ".mp4");
        if (b.Length >= 4 && b[..4].SequenceEqual((byte[])[0x1A, 0x45, 0xDF, 0xA3]) && b.IndexOf("webm"u8) > 0) return (MediaKind.Video, ".webm");
        if (b.Length >= 8 && b[..8].SequenceEqual((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return (MediaKind.Picture, ".png");
        if (b.Length >= 3 && b[..3].SequenceEqual((byte[])[0xFF, 0xD8, 0xFF])) return (MediaKind.Picture, ".jpg");
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)) return (MediaKind.Picture, ".webp");
        return (null, null);
    }

    /// <summary>
    /// True when the mp4's top-level boxes hold an index ("moov") before any media data ("mdat"), as an mp4 made
    /// with faststart does; false when the index comes after the data, is missing, or the boxes do not add up.
    /// </summary>
    public static bool StartsBeforeFullyArrived(string path)
    {
        using var file = File.OpenRead(path);
        var header = new byte[16];
        long position = 0;
        while (position + 8 <= file.Length)
        {
            file.Position = position;
            if (file.ReadAtLeast(header, 8, throwOnEndOfStream: false) < 8) return false;
            var size = (long)BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = Encoding.ASCII.GetString(header, 4, 4);
            if (size == 1)
            {
                if (file.ReadAtLeast(header.AsSpan(8), 8, throwOnEndOfStream: false) < 8) return false;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
            }
            else if (size == 0)
            {
                size = file.Length - position;
            }

            if (type == "moov") return true;
            if (type == "mdat" || size < 8) return false;
            position += size;
        }

        return false;
    }
}
