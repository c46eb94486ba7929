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
/// </summary>
public sealed class ReportTypefaces(SKTypeface regular, SKTypeface bold) : IDisposable
{
    private readonly SKTypeface[] faces = [regular, bold];

    /// <summary>Per face, each glyph drawn with the characters it stood for, in the order first drawn.</summary>
    private readonly Dictionary<ushort, List<int>>[] drawn = [[], []];

    /// <summary>Per face once sealed: copy k maps each glyph drawn from its k-th character (its last when it has fewer).</summary>
    private readonly List<SKTypeface>[] copies = [[], []];

    private bool isSealed;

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

    /// <summary>Makes the copies for what was drawn; a face whose map cannot be read or made again draws as it is.</summary>
    public void Seal()
    {
        isSealed = true;
        for (var f = 0; f < faces.Length; f++)
        {
            if (drawn[f].Count == 0) continue;
            if (!OpenTypeCmap.TryRead(faces[f], out var map))
            {
                AppLog.Warning($"⚠️ The report font \"{faces[f].FamilyName}\" has no full Unicode map; copied text may name other characters than those shown.");
                continue;
            }

            var needed = drawn[f].Values.Max(c => c.Count);
            for (var k = 0; k < needed; k++)
            {
                var keep = drawn[f].ToDictionary(d => (uint)d.Key, d => (uint)d.Value[Math.Min(k, d.Value.Count - 1)]);
                var cmap = OpenTypeCmap.Write(map.Where(m => !keep.TryGetValue(m.Glyph, out var code) || code == m.Code));
                using var data = SKData.CreateCopy(OpenTypeCmap.WithCmap(faces[f], cmap));
                if (SKTypeface.FromData(data) is not { } copy)
                {
                    AppLog.Warning($"⚠️ The report font \"{faces[f].FamilyName}\" could not be made again with its map; copied text may name other characters than those shown.");
                    foreach (var made in copies[f]) made.Dispose();
                    copies[f].Clear();
                    break;
                }

                copies[f].Add(copy);
            }
        }
    }

    public void Dispose()
    {
        foreach (var made in copies.SelectMany(c => c)) made.Dispose();
    }
}
