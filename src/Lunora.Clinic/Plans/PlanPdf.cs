using System.Globalization;
using Lunora.App.Insights.Report;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Plans;

/// <summary>
/// A patient's plan to print: A4, Chinese and English side by side in every block, each zone under a band of its
/// colour and mark, drawn by the app's own report PDF writer from the cards the app's plan page shows.
/// </summary>
public static class PlanPdf
{
    private static readonly string[] ZONE_TITLES = ["greenTitle", "yellowTitle", "redTitle"];
    private static readonly string[] ZONE_NAMES = ["green", "yellow", "red"];

    /// <summary>The PDF; none with the reason ("font") when the Hong Kong CJK font is missing or the PDF cannot be made.</summary>
    public static (byte[]? Pdf, string Error) Write(string patientName, PlanVersion version, DateTime printedOn)
    {
        using var output = new MemoryStream();
        return ReportPdf.TryWrite(Document(patientName, version, printedOn), output, out var error) ? (output.ToArray(), "") : (null, error);
    }

    public static string FileName(long patientId, PlanVersion version) =>
        string.Format(CultureInfo.InvariantCulture, "Lunora-plan-{0}-v{1}.pdf", patientId, version.Id);

    public static ReportDocument Document(string patientName, PlanVersion version, DateTime printedOn)
    {
        var zh = PlanPreview.Draw(version.Plan, isEng: false);
        var en = PlanPreview.Draw(version.Plan, isEng: true);
        // Titles, bands and the page line are drawn on one line each; blocks and cells take the two languages on lines of their own.
        string App(string key) => Inline(zh[key], en[key]);
        string Portal(string key) => Inline(ClinicTexts.Chinese[key], ClinicTexts.English[key]);

        var sections = new List<ReportSection>();
        if (zh.ShowsDaily)
            sections.Add(new ReportSection(App("dailyTitle"), [.. Table(zh.Controllers, en.Controllers, App("controllerTitle")), .. Table(zh.Relievers, en.Relievers, App("relieverTitle"))]));
        PlanCards[][] zoneCards = [[zh.Green, en.Green], [zh.YellowRelievers, en.YellowRelievers, zh.YellowPreventers, en.YellowPreventers], [zh.Red, en.Red]];
        string?[][] zoneListTitles = [[null], [App("yellowRelieverTitle"), App("yellowPreventerTitle")], [null]];
        for (var z = 0; z < PlanForm.ZONE_COUNT; z++)
        {
            var blocks = new List<ReportBlock> { new ReportZoneBand(z, App(ZONE_NAMES[z])) };
            if (z == 2) blocks.Add(new ReportText(App("redCall")));
            blocks.Add(new ReportText(Both(zh.ZoneTexts[z], en.ZoneTexts[z])));
            for (var list = 0; list < zoneListTitles[z].Length; list++)
                blocks.AddRange(Table(zoneCards[z][list * 2], zoneCards[z][list * 2 + 1], zoneListTitles[z][list]));
            sections.Add(new ReportSection(App(ZONE_TITLES[z]), blocks));
        }

        var heading = new List<(string, string)>
        {
            (Portal("pdfPatient"), patientName),
            (Portal("pdfVersion"), string.Format(CultureInfo.InvariantCulture, "{0} · {1}", version.Id, version.EditDate)),
            (Portal("pdfPrinted"), printedOn.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
        };
        return new ReportDocument(App("title"), heading, sections, Both(ClinicTexts.Chinese["pdfFootnote"], ClinicTexts.English["pdfFootnote"]), Portal("pdfPage"));
    }

    /// <summary>A list's cards as a table, each cell in Chinese then English; nothing for a list the app does not show.</summary>
    private static IEnumerable<ReportBlock> Table(PlanCards zh, PlanCards en, string? title)
    {
        if (!zh.Shown) yield break;
        if (title != null) yield return new ReportText(title);
        if (zh.Cards.Count == 0) yield break;
        yield return new ReportTable(
            [.. new[] { "pdfMedicine", "pdfDose", "pdfHowOften", "pdfNote" }.Select(key => Both(ClinicTexts.Chinese[key], ClinicTexts.English[key]))],
            [1.5f, 0.8f, 1.1f, 2.2f],
            [.. zh.Cards.Zip(en.Cards, (c, e) => (IReadOnlyList<string>)[Both(c.Name, e.Name), Both(c.Dosage, e.Dosage), Both(c.Frequency, e.Frequency), Both(c.Note, e.Note)])]);
    }

    private static string Inline(string zh, string en) => zh == en ? zh : zh + " · " + en;

    /// <summary>The Chinese text, then the lines of the English one it does not already hold.</summary>
    private static string Both(string zh, string en)
    {
        var lines = zh.Split('\n').ToList();
        lines.AddRange(en.Split('\n').Where(line => !lines.Contains(line)));
        return string.Join("\n", lines.Where(line => line.Length > 0));
    }
}
