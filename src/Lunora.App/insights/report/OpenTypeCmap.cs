using System.Buffers.Binary;
using SkiaSharp;

namespace Lunora.App.Insights.Report;

/// <summary>
/// A face's Unicode map (its OpenType "cmap" table) as code point and glyph pairs, and the face's font made
/// again with another map, every other table copied as it stands.
/// </summary>
public static class OpenTypeCmap
{
    private const uint CmapTag = 0x636D6170; // "cmap"
    private const uint CffTag = 0x43464620; // "CFF "
    private const uint Cff2Tag = 0x43464632; // "CFF2"

    /// <summary>
    /// The face's code points in ascending order with their glyphs, from its full-Unicode subtable (format 12);
    /// false when it has none or the table is cut short.
    /// </summary>
    public static bool TryRead(SKTypeface face, out List<(uint Code, uint Glyph)> map)
    {
        map = [];
        if (!face.TryGetTableData(CmapTag, out var cmap) || cmap.Length < 4) return false;
        var span = cmap.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        for (var i = 0; i < count && 4 + i * 8 + 8 <= span.Length; i++)
        {
            var record = span[(4 + i * 8)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var isFullUnicode = platform == 3 && encoding == 10 || platform == 0 && encoding is 4 or 6;
            if (!isFullUnicode || offset + 16 > (uint)span.Length) continue;
            var table = span[(int)offset..];
            if (BinaryPrimitives.ReadUInt16BigEndian(table) != 12) continue;
            var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            if (16UL + groups * 12UL > (ulong)table.Length) return false;
            for (var g = 0; g < groups; g++)
            {
                var group = table[(16 + g * 12)..];
                var first = BinaryPrimitives.ReadUInt32BigEndian(group);
                var last = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                for (var code = first; code <= last && code <= 0x10FFFF; code++) map.Add((code, glyph + code - first));
            }

            return map.Count > 0;
        }

        return false;
    }

    /// <summary>A cmap table of one full-Unicode subtable (format 12) holding <paramref name="map"/>, in ascending code points.</summary>
    public static byte[] Write(IEnumerable<(uint Code, uint Glyph)> map)
    {
        // Runs of code points whose glyphs follow on from each other make one group each.
        var groups = new List<(uint First, uint Last, uint Glyph)>();
        foreach (var (code, glyph) in map)
        {
            if (groups.Count > 0 && groups[^1] is var g && code == g.Last + 1 && glyph == g.Glyph + (code - g.First)) groups[^1] = (g.First, code, g.Glyph);
            else groups.Add((code, code, glyph));
        }

        const int Header = 4 + 8, SubtableHeader = 16;
        var bytes = new byte[Header + SubtableHeader + groups.Count * 12];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(span[2..], 1); // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], 3); // Windows
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], 10); // full Unicode
        BinaryPrimitives.WriteUInt32BigEndian(span[8..], Header);
        var table = span[Header..];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table[4..], (uint)(SubtableHeader + groups.Count * 12));
        BinaryPrimitives.WriteUInt32BigEndian(table[12..], (uint)groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            var group = table[(SubtableHeader + i * 12)..];
            BinaryPrimitives.WriteUInt32BigEndian(group, groups[i].First);
            BinaryPrimitives.WriteUInt32BigEndian(group[4..], groups[i].Last);
            BinaryPrimitives.WriteUInt32BigEndian(group[8..], groups[i].Glyph);
        }

        return bytes;
    }

    /// <summary>The face's font as a file of its own (out of a collection too) with <paramref name="cmap"/> for its cmap table.</summary>
    public static byte[] WithCmap(SKTypeface face, byte[] cmap)
    {
        var tables = face.GetTableTags().Order().Select(tag => (Tag: tag, Data: tag == CmapTag ? cmap : face.GetTableData(tag))).ToList();
        var directory = 12 + 16 * tables.Count;
        var bytes = new byte[directory + tables.Sum(t => Padded(t.Data.Length))];
        var span = bytes.AsSpan();
        var isCff = tables.Any(t => t.Tag is CffTag or Cff2Tag);
        BinaryPrimitives.WriteUInt32BigEndian(span, isCff ? 0x4F54544Fu : 0x00010000u); // "OTTO" for PostScript outlines
        var power = 1;
        var log = 0;
        while (power * 2 <= tables.Count)
        {
            power *= 2;
            log++;
        }

        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)tables.Count);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)(power * 16));
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)((tables.Count - power) * 16));
        // The head table's whole-file checksum is left as it was: nothing that draws the font reads it.
        var offset = directory;
        for (var i = 0; i < tables.Count; i++)
        {
            var (tag, data) = tables[i];
            data.CopyTo(span[offset..]);
            var record = span[(12 + i * 16)..];
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], Checksum(span.Slice(offset, Padded(data.Length))));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)data.Length);
            offset += Padded(data.Length);
        }

        return bytes;
    }

    private static int Padded(int length) => (length + 3) & ~3;

    private static uint Checksum(ReadOnlySpan<byte> padded)
    {
        uint sum = 0;
        for (var i = 0; i < padded.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(padded[i..]);
        return sum;
    }
}
