using Lunora.Platform.Logging;
using SkiaSharp;

namespace Lunora.App.Insights.Report;

/// <summary>
/// The report's regular and bold faces, and the copies of them its PDF is drawn with, so that a reader copies
/// out the very characters drawn. A PDF names each glyph's character from its font's Unicode map, where a CJK
/// font gives one glyph to several code points (日 and the radical ⽇, – and ‒) and the lowest one is named.
/// The pages are drawn once with the faces themselves, noting which characters each glyph stands for; after
/// <see cref="Seal"/> each face's copy maps every glyph drawn from its drawn character alone. A glyph drawn for
/// two characters gets a further copy for the second, which the PDF holds as a font of its own.
/// Making a copy writes the whole font out again (some 230 ms for the two faces), so the copies are kept for
/// the next report, by what they map differently from the face: most reports need the same few.
/// </summary>
public sealed class ReportTypefaces(SKTypeface regular, SKTypeface bold) : IDisposable
{
    private readonly SKTypeface[] faces = [regular, bold];

    /// <summary>Per face, each glyph drawn with the characters it stood for, in the order first drawn.</summary>
    private readonly Dictionary<ushort, List<int>>[] drawn = [[], []];

    /// <summary>Per face once sealed: copy k maps each glyph drawn from its k-th character (its last when it has fewer).</summary>
    private readonly List<SKTypeface>[] copies = [[], []];

    private bool isSealed;

    /// <summary>Per face: its map and the copies made of it so far, shared by every report of the process.</summary>
    private static readonly Dictionary<(string Family, int Weight, int Width, SKFontStyleSlant Slant), FaceCopies> Kept = [];

    private sealed class FaceCopies(List<(uint Code, uint Glyph)> map)
    {
        /// <summary>At most this many copies of one face are kept; past it a report's further copies go with it.</summary>
        public const int MAX_KEPT = 8;

        public List<(uint Code, uint Glyph)> Map { get; } = map;

        /// <summary>The glyphs the map gives to more than one character: only their choice tells copies apart.</summary>
        public HashSet<uint> Shared { get; } = map.GroupBy(m => m.Glyph).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();

        public Dictionary<string, SKTypeface> Copies { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The copies this report made and did not keep, disposed with it.</summary>
    private readonly List<SKTypeface> own = [];

    /// <summary>The face lines are measured with.</summary>
    public SKTypeface Face(bool isBold) => faces[isBold ? 1 : 0];

    /// <summary>The face that draws <paramref name="glyph"/> for <paramref name="character"/>: until sealed the face itself, noting the pair.</summary>
    public SKTypeface For(bool isBold, ushort glyph, int character)
    {
        var f = isBold ? 1 : 0;
        if (glyph == 0) return faces[f];
        drawn[f].TryGetValue(glyph, out var characters);
        if (!isSealed)
        {
            if (characters == null) drawn[f][glyph] = characters = [];
            if (!characters.Contains(character)) characters.Add(character);
            return faces[f];
        }

        // A pair not seen before sealing (the pages are drawn alike both times) keeps the face itself.
        var k = characters?.IndexOf(character) ?? -1;
        return k >= 0 && k < copies[f].Count ? copies[f][k] : faces[f];
    }

    /// <summary>Makes the copies for what was drawn (or takes those kept); a face whose map cannot be read or made again draws as it is.</summary>
    public void Seal()
    {
        isSealed = true;
        for (var f = 0; f < faces.Length; f++)
        {
            if (drawn[f].Count == 0) continue;
            lock (Kept)
            {
                if (CopiesOf(faces[f]) is not { } kept)
                {
                    AppLog.Warning($"⚠️ The report font \"{faces[f].FamilyName}\" has no full Unicode map; copied text may name other characters than those shown.");
                    continue;
                }

                var needed = drawn[f].Values.Max(c => c.Count);
                for (var k = 0; k < needed; k++)
                {
                    var keep = drawn[f].Where(d => kept.Shared.Contains(d.Key))
                        .ToDictionary(d => (uint)d.Key, d => (uint)d.Value[Math.Min(k, d.Value.Count - 1)]);
                    if (CopyOf(faces[f], kept, keep) is not { } copy)
                    {
                        AppLog.Warning($"⚠️ The report font \"{faces[f].FamilyName}\" could not be made again with its map; copied text may name other characters than those shown.");
                        copies[f].Clear();
                        break;
                    }

                    copies[f].Add(copy);
                }
            }
        }
    }

    private static FaceCopies? CopiesOf(SKTypeface face)
    {
        var style = face.FontStyle;
        var key = (face.FamilyName, style.Weight, style.Width, style.Slant);
        if (Kept.TryGetValue(key, out var kept)) return kept;
        if (!OpenTypeCmap.TryRead(face, out var map)) return null;
        return Kept[key] = new FaceCopies(map);
    }

    /// <summary>The face with each glyph of <paramref name="keep"/> mapped from its character alone: a kept copy, or one made now.</summary>
    private SKTypeface? CopyOf(SKTypeface face, FaceCopies kept, Dictionary<uint, uint> keep)
    {
        var key = string.Join(",", keep.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}"));
        if (kept.Copies.TryGetValue(key, out var known)) return known;
        var cmap = OpenTypeCmap.Write(kept.Map.Where(m => !keep.TryGetValue(m.Glyph, out var code) || code == m.Code));
        using var data = SKData.CreateCopy(OpenTypeCmap.WithCmap(face, cmap));
        if (SKTypeface.FromData(data) is not { } copy) return null;
        if (kept.Copies.Count < FaceCopies.MAX_KEPT) kept.Copies[key] = copy;
        else own.Add(copy);
        return copy;
    }

    public void Dispose()
    {
        foreach (var made in own) made.Dispose();
    }
}
