using System.Globalization;
using Lunora.Platform.Logging;
using SkiaSharp;

namespace Lunora.App.Insights.Report;

/// <summary>
/// Writes a <see cref="ReportDocument"/> as an A4 PDF with SkiaSharp's PDF document, in black and greys so it
/// reads as well printed without colour. The Hong Kong CJK font is embedded (as the subset the text uses),
/// so Chinese shows on any machine. Every page carries its number and the date made.
/// </summary>
public static class ReportPdf
{
    /// <summary>
    /// Used for the font lookup here and handed to the chart plot, so chart labels match the text
    /// around them.
    /// </summary>
    public const string FONT_FAMILY = "Noto Sans CJK HK";

    /// <summary>
    /// Sizes are in points, 72 to the inch, which makes 595 by 842 an A4 page. The footer's
    /// baseline is at 814, below the 794 where the content ends.
    /// </summary>
    private const float PageWidth = 595, PageHeight = 842, Margin = 48, FooterY = PageHeight - 28;
    /// <summary>
    /// Line is a factor and not a size: a body line takes 10 × 1.45 = 14.5 points.
    /// </summary>
    private const float Body = 10, Small = 8.5f, Heading = 14, TitleSize = 20, Line = 1.45f, CellPad = 4;

    /// <summary>The most lines a table cell takes (a long medicine name or note); more are cut with an ellipsis.</summary>
    public const int MAX_CELL_LINES = 6;

    private const string Ellipsis = "…";

    private static readonly SKColor Ink = new(0x11, 0x11, 0x11);
    private static readonly SKColor Soft = new(0x55, 0x55, 0x55);
    private static readonly SKColor Rule = new(0xBB, 0xBB, 0xBB);
    private static readonly SKColor HeaderFill = new(0xE8, 0xE8, 0xE8);

    /// <summary>
    /// The zones' band colours and the ink on them (green, yellow, red): the ink differs from its band by at least
    /// 4.5:1 in colour and in grey, so the name reads on a printer without colour too.
    /// </summary>
    public static readonly IReadOnlyList<(SKColor Band, SKColor Ink)> ZoneColours =
    [
        (new SKColor(0x1E, 0x7D, 0x4F), SKColors.White),
        (new SKColor(0xF2, 0xC4, 0x3A), new SKColor(0x11, 0x11, 0x11)),
        (new SKColor(0xB7, 0x1C, 0x1C), SKColors.White),
    ];

    /// <summary>The report's font; none when the Hong Kong CJK font is not installed.</summary>
    public static SKTypeface? FindFont(SKFontStyle style)
    {
        // The system may answer with a substitute when the family is missing, so the name of the
        // face and a sample of Chinese glyphs are checked before it is accepted.
        var face = SKTypeface.FromFamilyName(FONT_FAMILY, style);
        return face != null && face.FamilyName.StartsWith("Noto Sans CJK", StringComparison.Ordinal) && face.ContainsGlyphs("肺功能") ? face : null;
    }

    /// <summary>Writes the document; false with a reason when the font is missing or the PDF cannot be made.</summary>
    public static bool TryWrite(ReportDocument document, Stream output, out string error)
    {
        error = "";
        using var regular = FindFont(SKFontStyle.Normal);
        using var bold = FindFont(SKFontStyle.Bold) ?? (regular == null ? null : SKTypeface.FromFamilyName(FONT_FAMILY, SKFontStyle.Normal));
        if (regular == null || bold == null)
        {
            error = "font";
            return false;
        }

        using var typefaces = new ReportTypefaces(regular, bold);
        var layout = new Layout(typefaces);
        layout.Lay(document);
        void DrawPage(SKCanvas canvas, int i)
        {
            foreach (var draw in layout.Pages[i]) draw(canvas);
            var footer = string.Format(CultureInfo.InvariantCulture, document.PageFormat, i + 1, layout.Pages.Count) + "   ·   " + document.Heading[^1].Value;
            layout.DrawText(canvas, footer, PageWidth / 2, FooterY, Small, Soft, center: true);
        }

        // Drawn once on nothing, the pages tell the typefaces which characters each glyph stands for.
        using (var nothing = new SKNoDrawCanvas((int)PageWidth, (int)PageHeight))
        {
            for (var i = 0; i < layout.Pages.Count; i++) DrawPage(nothing, i);
        }

        typefaces.Seal();
        var metadata = new SKDocumentPdfMetadata { Title = document.Title, Creator = "Lunora", Producer = "Lunora", RasterDpi = 300 };
        using var pdf = SKDocument.CreatePdf(output, metadata);
        if (pdf == null)
        {
            error = "pdf";
            return false;
        }

        for (var i = 0; i < layout.Pages.Count; i++)
        {
            DrawPage(pdf.BeginPage(PageWidth, PageHeight), i);
            pdf.EndPage();
        }

        pdf.Close();
        return true;
    }

    /// <summary>Places the blocks top to bottom, starting a new page whenever the next piece does not fit.</summary>
    private sealed class Layout(ReportTypefaces faces)
    {
        private const float Width = PageWidth - 2 * Margin, Bottom = PageHeight - 48;
        private float y = Margin;

        public List<List<Action<SKCanvas>>> Pages { get; } = [[]];

        private List<Action<SKCanvas>> Page => Pages[^1];

        public void Lay(ReportDocument document)
        {
            var titleTop = y;
            Add(c => DrawText(c, document.Title, Margin, titleTop + TitleSize, TitleSize, Ink, isBold: true));
            y += TitleSize * 1.6f;
            LayFacts(document.Heading, labelShare: 0.3f);
            y += 6;
            foreach (var section in document.Sections)
            {
                // A section title never sits alone at the foot of a page.
                Ensure(Heading * 2 + Body * 4);
                var top = y;
                Add(c => DrawText(c, section.Title, Margin, top + Heading, Heading, Ink, isBold: true));
                Add(c => c.DrawLine(Margin, top + Heading + 5, Margin + Width, top + Heading + 5, Stroke(Ink, 0.8f)));
                y += Heading + 14;
                foreach (var block in section.Blocks) LayBlock(block);
                y += 10;
            }

            LayParagraph(document.Footnote, Small, Soft);
        }

        private void LayBlock(ReportBlock block)
        {
            switch (block)
            {
                case ReportText text:
                    LayParagraph(text.Text, text.Soft ? Small : Body, text.Soft ? Soft : Ink);
                    break;
                case ReportFacts facts:
                    LayFacts(facts.Rows, labelShare: 0.38f, facts.MaxLines);
                    break;
                case ReportTable table:
                    LayTable(table);
                    break;
                case ReportChart chart:
                    LayChart(chart);
                    break;
                case ReportCalendar calendar:
                    LayCalendar(calendar);
                    break;
                case ReportZoneBand band:
                    LayZoneBand(band);
                    break;
            }

            y += 6;
        }

        private void LayParagraph(string text, float size, SKColor color)
        {
            foreach (var line in Wrap(text, size, Width, isBold: false))
            {
                Ensure(size * Line);
                var top = y;
                Add(c => DrawText(c, line, Margin, top + size, size, color));
                y += size * Line;
            }
        }

        private void LayFacts(IReadOnlyList<(string Label, string Value)> rows, float labelShare, int maxLines = ReportFacts.NAME_LINES)
        {
            var labelWidth = Width * labelShare;
            foreach (var (label, value) in rows)
            {
                var labels = Wrap(label, Body, labelWidth - 8, isBold: false, maxLines);
                var values = Wrap(value, Body, Width - labelWidth, isBold: true, maxLines);
                var height = Math.Max(labels.Count, values.Count) * Body * Line + 2;
                Ensure(height);
                var top = y;
                Add(c =>
                {
                    for (var i = 0; i < labels.Count; i++) DrawText(c, labels[i], Margin, top + Body + i * Body * Line, Body, Soft);
                    for (var i = 0; i < values.Count; i++) DrawText(c, values[i], Margin + labelWidth, top + Body + i * Body * Line, Body, Ink, isBold: true);
                });
                y += height;
            }
        }

        private void LayTable(ReportTable table)
        {
            var total = table.Widths.Sum();
            var widths = table.Widths.Select(w => w / total * Width).ToArray();
            List<string>[] Cells(IReadOnlyList<string> row, bool isBold) =>
                [.. widths.Select((w, i) => Wrap(i < row.Count ? row[i] : "", Body, w - 2 * CellPad, isBold, MAX_CELL_LINES))];
            float Height(List<string>[] cells) => cells.Max(c => Math.Max(1, c.Count)) * Body * Line + 2 * CellPad;

            var header = Cells(table.Header, isBold: true);
            var headerHeight = Height(header);
            void LayHeader()
            {
                var top = y;
                Add(c =>
                {
                    c.DrawRect(Margin, top, Width, headerHeight, Fill(HeaderFill));
                    DrawCells(c, header, widths, top, isBold: true);
                });
                y += headerHeight;
            }

            Ensure(headerHeight * 2);
            LayHeader();
            foreach (var row in table.Rows)
            {
                var cells = Cells(row, isBold: false);
                var height = Height(cells);
                // The header comes again at the top of each page the table runs onto.
                if (Ensure(height)) LayHeader();
                var top = y;
                Add(c =>
                {
                    DrawCells(c, cells, widths, top, isBold: false);
                    c.DrawLine(Margin, top + height, Margin + Width, top + height, Stroke(Rule, 0.5f));
                });
                y += height;
            }
        }

        private void DrawCells(SKCanvas c, List<string>[] cells, float[] widths, float top, bool isBold)
        {
            var x = Margin;
            for (var i = 0; i < cells.Length; i++)
            {
                for (var l = 0; l < cells[i].Count; l++) DrawText(c, cells[i][l], x + CellPad, top + CellPad + Body + l * Body * Line, Body, Ink, isBold);
                x += widths[i];
            }
        }

        private void LayChart(ReportChart chart)
        {
            var legendHeight = Body * Line + 4;
            Ensure(chart.Height + legendHeight);
            var top = y;
            var series = chart.Chart.Series;
            Add(c =>
            {
                var x = Margin;
                for (var i = 0; i < series.Count; i++)
                {
                    using var pen = ReportChartPlot.Pen(i);
                    c.DrawLine(x, top + Body * 0.6f, x + 22, top + Body * 0.6f, pen);
                    DrawText(c, series[i].Name, x + 28, top + Body, Body, Ink);
                    x += 40 + Measure(series[i].Name, Body, isBold: false);
                }
            });
            y += legendHeight;
            var plotTop = y;
            Add(c => ReportChartPlot.Draw(c, chart.Chart, new SKRect(Margin, plotTop, Margin + Width, plotTop + chart.Height), FONT_FAMILY));
            y += chart.Height;
        }

        private void LayCalendar(ReportCalendar calendar)
        {
            // The legend: each level's shade and mark, then the mark of a day without a record.
            Ensure(Body * Line * 2);
            var legendTop = y;
            Add(c =>
            {
                var x = Margin;
                for (var level = -1; level <= 2; level++)
                {
                    DrawDay(c, x, legendTop, 14, 12, level);
                    var word = level < 0 ? calendar.NoRecordWord : calendar.LevelWords[level];
                    DrawText(c, word, x + 18, legendTop + 10, Small, Ink);
                    x += 30 + Measure(word, Small, isBold: false);
                }
            });
            y += Body * Line + 6;

            const int PerRow = 3;
            const float Cell = 20, CellHeight = 15, Gap = 22;
            var monthWidth = 7 * Cell;
            var monthHeight = Body * Line + Small * Line + 6 * CellHeight + 6;
            for (var i = 0; i < calendar.Months.Count; i += PerRow)
            {
                Ensure(monthHeight);
                var top = y;
                var row = calendar.Months.Skip(i).Take(PerRow).ToList();
                Add(c =>
                {
                    for (var m = 0; m < row.Count; m++)
                    {
                        var month = row[m];
                        var left = Margin + m * (monthWidth + Gap);
                        DrawText(c, month.Title, left, top + Body, Body, Ink, isBold: true);
                        for (var d = 0; d < 7; d++) DrawText(c, calendar.WeekdayInitials[d], left + d * Cell + Cell / 2, top + Body * Line + Small, Small, Soft, center: true);
                        var offset = (int)month.First.DayOfWeek;
                        for (var d = 0; d < month.Levels.Length; d++)
                        {
                            var cell = offset + d;
                            var x = left + cell % 7 * Cell;
                            var cy = top + Body * Line + Small * Line + cell / 7 * CellHeight;
                            if (month.Levels[d] == -2) continue;
                            DrawDay(c, x + 1, cy + 1, Cell - 2, CellHeight - 2, month.Levels[d]);
                            DrawText(c, (d + 1).ToString(CultureInfo.InvariantCulture), x + Cell / 2, cy + CellHeight - 4, 7, month.Levels[d] == 2 ? SKColors.White : Ink, center: true);
                        }
                    }
                });
                y += monthHeight + 6;
            }
        }

        private void LayZoneBand(ReportZoneBand band)
        {
            const float Height = 26, MarkSize = 12;
            Ensure(Height + Body * Line * 3);
            var top = y;
            var (fill, ink) = ZoneColours[Math.Clamp(band.Zone, 0, ZoneColours.Count - 1)];
            Add(c =>
            {
                using var paint = Fill(fill);
                c.DrawRoundRect(Margin, top, Width, Height, 4, 4, paint);
                using var mark = Fill(ink);
                var centre = new SKPoint(Margin + 8 + MarkSize / 2, top + Height / 2);
                c.DrawPath(ZoneMark(band.Zone, centre, MarkSize / 2), mark);
                DrawText(c, band.Text, Margin + 16 + MarkSize, top + Height / 2 + Heading * 0.36f, Heading, ink, isBold: true);
            });
            y += Height + 4;
        }

        /// <summary>The zone's mark around <paramref name="centre"/>: a circle (green), a triangle (yellow), an octagon (red).</summary>
        private static SKPath ZoneMark(int zone, SKPoint centre, float radius)
        {
            var path = new SKPath();
            if (zone == 0)
            {
                path.AddCircle(centre.X, centre.Y, radius);
                return path;
            }

            var corners = zone == 1 ? 3 : 8;
            var turn = zone == 1 ? -MathF.PI / 2 : MathF.PI / 8;
            for (var i = 0; i < corners; i++)
            {
                var angle = turn + i * 2 * MathF.PI / corners;
                var point = new SKPoint(centre.X + radius * MathF.Cos(angle), centre.Y + radius * MathF.Sin(angle));
                if (i == 0) path.MoveTo(point);
                else path.LineTo(point);
            }

            path.Close();
            return path;
        }

        /// <summary>A day's box: white for no record, then light, mid and dark grey for the three levels.</summary>
        private static void DrawDay(SKCanvas c, float x, float top, float w, float h, int level)
        {
            var fill = level switch { 0 => new SKColor(0xF0, 0xF0, 0xF0), 1 => new SKColor(0xB8, 0xB8, 0xB8), 2 => new SKColor(0x40, 0x40, 0x40), _ => SKColors.White };
            using var paint = Fill(fill);
            c.DrawRect(x, top, w, h, paint);
            using var border = Stroke(level < 0 ? Rule : Soft, 0.5f);
            if (level < 0) border.PathEffect = SKPathEffect.CreateDash([1.5f, 1.5f], 0);
            c.DrawRect(x, top, w, h, border);
        }

        /// <summary>Starts a new page when <paramref name="height"/> does not fit on this one; true when it did.</summary>
        private bool Ensure(float height)
        {
            if (y + height <= Bottom || y <= Margin) return false;
            Pages.Add([]);
            y = Margin;
            return true;
        }

        private void Add(Action<SKCanvas> draw) => Page.Add(draw);

        /// <summary>
        /// Draws a line of text, each glyph in the face whose Unicode map names the character it is drawn for
        /// (see <see cref="ReportTypefaces"/>), a run per face. The runs carry their characters as well, which
        /// readers that honour them copy out should a face have kept its own map.
        /// </summary>
        public void DrawText(SKCanvas c, string text, float x, float baseline, float size, SKColor color, bool isBold = false, bool center = false)
        {
            if (string.IsNullOrEmpty(text)) return;
            using var font = new SKFont(faces.Face(isBold), size) { Subpixel = true };
            using var paint = new SKPaint { Color = color, IsAntialias = true };
            var glyphs = font.GetGlyphs(text);
            if (Array.IndexOf(glyphs, (ushort)0) is var missing and >= 0) AppLog.Warning($"⚠️ The report's font has no glyph for a character of \"{text}\" (at {missing}).");
            var left = center ? x - font.MeasureText(text) / 2 : x;
            var positions = font.GetGlyphPositions(glyphs, new SKPoint(left, baseline));
            var runes = text.EnumerateRunes().ToArray();
            var drawWith = glyphs.Select((g, i) => faces.For(isBold, g, i < runes.Length ? runes[i].Value : 0)).ToArray();

            using var builder = new SKTextBlobBuilder();
            for (var start = 0; start < glyphs.Length;)
            {
                var end = start + 1;
                while (end < glyphs.Length && drawWith[end] == drawWith[start]) end++;
                var characters = runes[Math.Min(start, runes.Length)..Math.Min(end, runes.Length)];
                var utf8 = System.Text.Encoding.UTF8.GetBytes(string.Concat(characters));
                var clusters = new uint[end - start];
                for (int i = 0, offset = 0; i < characters.Length; offset += characters[i].Utf8SequenceLength, i++) clusters[i] = (uint)offset;
                using var runFont = new SKFont(drawWith[start], size) { Subpixel = true };
                var run = builder.AllocatePositionedTextRun(runFont, end - start, utf8.Length, null);
                run.SetGlyphs(glyphs[start..end]);
                run.SetPositions(positions[start..end]);
                run.SetText(utf8);
                run.SetClusters(clusters);
                start = end;
            }

            using var blob = builder.Build();
            if (blob != null) c.DrawText(blob, 0, 0, paint);
        }

        private float Measure(string text, float size, bool isBold)
        {
            using var font = new SKFont(faces.Face(isBold), size);
            return font.MeasureText(text);
        }

        /// <summary>
        /// The lines <paramref name="text"/> takes in <paramref name="width"/>: broken at spaces between words,
        /// and between any two Chinese characters, which need no space; a word wider than the column (a name
        /// typed without spaces) is broken between its characters; a line break in the text starts a new line.
        /// Past <paramref name="maxLines"/> the text is cut, its last line ending in an ellipsis.
        /// </summary>
        private List<string> Wrap(string text, float size, float width, bool isBold, int maxLines = int.MaxValue)
        {
            var lines = new List<string>();
            foreach (var paragraph in (text ?? "").Replace("\r", "").Split('\n'))
            {
                var line = "";
                foreach (var piece in Pieces(paragraph).SelectMany(p => Fitted(p, size, width, isBold)))
                {
                    var candidate = line + piece;
                    if (line.Length > 0 && Measure(candidate.TrimEnd(), size, isBold) > width)
                    {
                        lines.Add(line.TrimEnd());
                        line = piece.TrimStart();
                        if (lines.Count > maxLines) return Cut(lines, maxLines, size, width, isBold);
                    }
                    else
                    {
                        line = candidate;
                    }
                }

                lines.Add(line.TrimEnd());
                if (lines.Count > maxLines) return Cut(lines, maxLines, size, width, isBold);
            }

            return lines;
        }

        /// <summary>A piece as it is, or, wider than <paramref name="width"/>, in runs of whole characters that each fit.</summary>
        private IEnumerable<string> Fitted(string piece, float size, float width, bool isBold)
        {
            if (Measure(piece.TrimEnd(), size, isBold) <= width)
            {
                yield return piece;
                yield break;
            }

            var run = "";
            var characters = StringInfo.GetTextElementEnumerator(piece);
            while (characters.MoveNext())
            {
                var next = run + characters.GetTextElement();
                if (run.Length > 0 && Measure(next.TrimEnd(), size, isBold) > width)
                {
                    yield return run;
                    next = characters.GetTextElement();
                }

                run = next;
            }

            if (run.Length > 0) yield return run;
        }

        /// <summary>The first <paramref name="maxLines"/> lines, the last one shortened to end in an ellipsis within the width.</summary>
        private List<string> Cut(List<string> lines, int maxLines, float size, float width, bool isBold)
        {
            var kept = lines.Take(maxLines).ToList();
            var last = new StringInfo(kept[^1]);
            var length = last.LengthInTextElements;
            while (length > 0 && Measure(last.SubstringByTextElements(0, length).TrimEnd() + Ellipsis, size, isBold) > width) length--;
            // An opening mark does not stand alone before the ellipsis ("「…"): it goes with what was cut.
            while (length > 0 && IsOpeningMark(last.SubstringByTextElements(length - 1, 1)[0])) length--;
            kept[^1] = (length > 0 ? last.SubstringByTextElements(0, length).TrimEnd() : "") + Ellipsis;
            return kept;
        }

        /// <summary>
        /// The pieces a line may break between: words with the space after them and each CJK character on its own,
        /// except that a closing mark ("。", "，", "」", ")") stays with the piece before it and an opening mark
        /// ("「", "(") with the piece after it, so no line starts with the one or ends with the other.
        /// </summary>
        private static IEnumerable<string> Pieces(string text)
        {
            var held = "";
            string? last = null;
            foreach (var piece in RawPieces(text))
            {
                if (last != null && IsClosingMark(piece[0]))
                {
                    last += piece;
                    continue;
                }

                if (last != null) yield return last;
                last = held + piece;
                held = "";
                if (piece.Length == 1 && IsOpeningMark(piece[0]))
                {
                    held = last;
                    last = null;
                }
            }

            if (last != null || held.Length > 0) yield return (last ?? "") + held;
        }

        private static bool IsClosingMark(char c) => "。，、；：！？」』）》〉】〕〗．，：；！？）］｝…‥・,.;:!?)]}%".Contains(c);

        private static bool IsOpeningMark(char c) => "「『（《〈【〔〖（［｛([{".Contains(c);

        /// <summary>Words with the space after them, and each CJK character on its own.</summary>
        private static IEnumerable<string> RawPieces(string text)
        {
            var word = new System.Text.StringBuilder();
            foreach (var ch in text)
            {
                if (IsCjk(ch))
                {
                    if (word.Length > 0) yield return word.ToString();
                    word.Clear();
                    yield return ch.ToString();
                    continue;
                }

                word.Append(ch);
                if (ch != ' ') continue;
                yield return word.ToString();
                word.Clear();
            }

            if (word.Length > 0) yield return word.ToString();
        }

        private static bool IsCjk(char ch) => ch is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

        private static SKPaint Fill(SKColor color) => new() { Color = color, Style = SKPaintStyle.Fill, IsAntialias = true };

        private static SKPaint Stroke(SKColor color, float width) => new() { Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, IsAntialias = true };
    }
}
