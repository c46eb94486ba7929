/*
 * Makes the doctor's report and the CSV export through the popup's own controls, then checks the
 * files with readers outside the app, so pdftotext, pdftoppm, pdffonts and pypdf must be
 * installed. MakeReport clicks through to a written PDF, while Report stops at the document model
 * for checks that need no file. host.Files plays the file dialogs and the viewer and records what
 * was asked of them; host.Step lets the started work go on. The expected figures come from
 * ReportScenario, whose functions take the number of days before today.
 */
using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Insights.Report;
using Lunora.App.Shell;
using Lunora.App.Tests.Assessment;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>The report for the doctor as a PDF, read back with poppler's tools and pypdf, and the CSV export read back with CsvHelper.</summary>
public sealed class DoctorReportTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each gets its own folder and a check that
    /// a folder is empty sees no other test's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-report-").FullName;

    /// <summary>
    /// Recursive because some tests make subfolders here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(true, "Asthma record report", "Page 1 of", "FEV1 lung function", "Asthma Control Test (ACT)", "Green zone: doing well", "Readings below the LLN", "Days with cough")]
    [InlineData(false, "哮喘紀錄報告", "第 1 頁", "FEV1 肺功能", "哮喘控制測試 (ACT)", "綠色區域：狀況良好", "低於正常下限的讀數", "咳嗽的日數")]
    public void A_three_month_report_holds_every_section_in_the_chosen_language(bool english, params string[] words)
    {
        using var host = new TestHost();
        // The app is opened in the other language, which shows that the report follows its own
        // language toggle and not the app's.
        var main = host.OpenWithHistory(english: !english);
        main.Plan.ApplyPlanData(Lunora.Platform.Json.JsonMapper.FromJson<AsthmaPlanApiResponse>(ActionPlanFixtures.Plan5)!.data);
        var path = Path.Combine(folder, "report.pdf");

        var report = MakeReport(host, path, english, ReportPeriod.Last3Months);

        Assert.Equal([path], report.lastWrittenFiles);
        Assert.Equal([path], host.Files.Opened);
        // The suggested name carries today's date, while the file is written to the path the
        // dialog returned.
        Assert.Equal("Lunora-report-2025-03-14.pdf", host.Files.SaveRequests.Single().SuggestedName);
        // No partly written file may stay beside the finished one.
        Assert.False(File.Exists(path + ".part"));
        // The report and its pages as pictures, kept under the test output for people to look at.
        var pictures = Path.Combine(AppContext.BaseDirectory, "screenshots", english ? "report-en" : "report-zh");
        // Pictures left from an earlier run would be counted as pages below and make the last
        // page's number wrong.
        if (Directory.Exists(pictures)) Directory.Delete(pictures, recursive: true);
        Directory.CreateDirectory(pictures);
        File.Copy(path, Path.Combine(pictures, "report.pdf"));
        Tool.Run("pdftoppm", "-png", "-r", "60", path, Path.Combine(pictures, "page"));
        // One picture is made per page, so their number is the page count that the printed page
        // numbers are checked against.
        var pages = Directory.GetFiles(pictures, "page*.png");
        Assert.True(pages.Length >= 2, "the report runs over more than one page");

        var text = Tool.Run("pdftotext", "-layout", path, "-");
        foreach (var word in words) Assert.Contains(word, text);
        // The patient, the period's figures, the medicines and the plan, all present.
        Assert.Contains(ReportScenario.Nickname, text);
        // The period includes both ends: three months back from 14 March is 14 December, and it
        // starts on the day after. That makes 90 days, so 88 days ago is inside and 92 is outside.
        Assert.Contains("2024-12-15 – 2025-03-14", text);
        // The limits depend on the patient's age, so the z-score has to be worked out for the day
        // eight days ago and not for today.
        var limits = ExpectedLimits(Today.AddDays(-8));
        Assert.Contains(limits.ZScore(ReportScenario.LowReading).ToString("+0.00;-0.00", CultureInfo.InvariantCulture), text);
        Assert.Contains("1.20 L", text);
        Assert.Contains("18 / 25", text);
        Assert.Contains("Flixotide", text);
        Assert.Contains("Call 999", text);
        // Readings before the period stay out: the last in it was 88 days ago.
        Assert.Contains(Today.AddDays(-88).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), text);
        Assert.DoesNotContain(Today.AddDays(-92).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), text);

        // Every font is embedded with its characters (the CJK font's outlines go in as Type 3 glyphs), and the
        // font had a glyph for every character drawn.
        var fonts = Tool.Run("pdffonts", path).Split('\n').Skip(2).Where(l => l.Trim().Length > 0).ToList();
        // Assert.All passes on an empty list, so without this line a change in the tool's output
        // could make the font check pass unseen.
        Assert.NotEmpty(fonts);
        // The three yes/no columns are embedded, subset and Unicode map, followed by the object
        // number. A subset is optional; the other two must be yes, or the text would not show or
        // copy everywhere.
        Assert.All(fonts, f => Assert.Matches(@"\s+yes\s+(yes|no)\s+yes\s+\d+", f));
        Assert.DoesNotContain(host.Log, l => l.Contains("no glyph"));

        // The last page prints its own number and the total, so the total must be known when page
        // numbers are drawn.
        Assert.Contains(english ? $"Page {pages.Length} of {pages.Length}" : $"第 {pages.Length} 頁，共 {pages.Length} 頁", text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pdf_text_copies_out_as_drawn_where_the_font_gives_one_glyph_to_several_characters(bool english)
    {
        // Common characters that share their glyph with a radical (日 and ⽇ …), and two look-alikes pasted from
        // other documents, drawn with the same glyphs: the radical ⽇ and the compatibility form of 行 (U+FA08).
        // Each must come out as it went in.
        const string note = "每日一至二次，用口吸入；女童身高每月量，欠佳時請人按目錄第二頁的方法行事（抄本：⽇誌，\uFA08事）";
        // Guards the sample itself: if someone edits the note and drops one of these characters,
        // the test would no longer try it.
        Assert.All("日月人女身高方行頁一二口欠用目⽇\uFA08", ch => Assert.Contains(ch, note));
        using var host = new TestHost();
        host.OpenWithHistory(english: english, preventerNote: note);
        var path = Path.Combine(folder, "copy.pdf");
        MakeReport(host, path, english, ReportPeriod.Last30Days);
        // Built with the same choices as the file, so the texts of the document are what the PDF
        // should give back.
        var document = Report(host, english, ReportPeriod.Last30Days);

        var drawn = DrawnTexts(document).ToList();
        // White space is taken out on both sides because the page breaks a long text into lines at
        // places the document does not know.
        var copied = Squeezed(PypdfText(path));
        foreach (var text in drawn) Assert.Contains(Squeezed(text), copied);
        // No radical or compatibility form comes out unless it was drawn.
        Assert.All(copied.Where(ch => ch is >= '\u2E80' and <= '\u2FDF' or >= '\uF900' and <= '\uFAFF'), radical => Assert.Contains(radical, string.Concat(drawn)));
    }

    [Fact]
    public void A_report_without_sex_in_the_profile_leaves_out_the_limits_and_says_nothing_of_them()
    {
        using var host = new TestHost();
        // The reference equation needs the sex, so with an empty one there are no limits to show.
        host.OpenWithHistory(english: true, sex: "");
        var document = Report(host, english: true, ReportPeriod.Last30Days);

        var text = string.Join("\n", Texts(document));
        Assert.DoesNotContain("Predicted FEV1 (reference equation)", text);
        Assert.DoesNotContain("Readings below the LLN", text);
        // Single also checks that the report has exactly one chart; without limits, its series are
        // just the readings and the predicted value.
        var chart = document.Sections.SelectMany(s => s.Blocks).OfType<ReportChart>().Single().Chart;
        Assert.Equal(["FEV1", "Predicted"], chart.Series.Select(s => s.Name));
        Assert.Contains("Not given", text);
    }

    [Fact]
    public void The_counts_and_the_calendar_cover_the_period_only()
    {
        using var host = new TestHost();
        host.OpenWithHistory(english: true);
        var document = Report(host, english: true, ReportPeriod.Last30Days);

        // ToDictionary throws on a repeated label, so this line also requires the fact labels to
        // be unique across the sections.
        var facts = document.Sections.SelectMany(s => s.Blocks).OfType<ReportFacts>().SelectMany(f => f.Rows).ToDictionary(r => r.Label, r => r.Value);
        var days = Enumerable.Range(0, 30).ToList();
        Assert.Equal("30", facts["Days recorded"]);
        // The scenario records cough on the days with a level above 0, and level 2 stands for a
        // night-time attack.
        Assert.Equal(days.Count(d => ReportScenario.LevelOn(d) > 0).ToString(CultureInfo.InvariantCulture), facts["Days with cough"]);
        Assert.Equal(days.Count(d => ReportScenario.LevelOn(d) == 2).ToString(CultureInfo.InvariantCulture), facts["Days with a night-time attack"]);
        Assert.Equal("30", facts["Days using a preventer"]);
        // The scenario has a reading every fourth day: 0, 4 and so on to 28 days ago, which makes
        // 8 in the period.
        Assert.Equal("8", facts["Readings"]);
        // The table is found by its first header cell. Air pollution is recorded on every third
        // day, 0 to 27 days ago, which makes 10; mould or pollen on every seventh, 0 to 28, which
        // makes 5.
        var triggers = document.Sections.SelectMany(s => s.Blocks).OfType<ReportTable>().First(t => t.Header[0] == "Triggers (days)");
        Assert.Equal(["Air Pollution", "10"], triggers.Rows[0]);
        Assert.Equal(["Mould/Pollen", "5"], triggers.Rows[1]);

        var calendar = document.Sections.SelectMany(s => s.Blocks).OfType<ReportCalendar>().Single();
        // The thirty days run from 13 February to 14 March, so the calendar needs both months in
        // full.
        Assert.Equal([new DateTime(2025, 2, 1), new DateTime(2025, 3, 1)], calendar.Months.Select(m => m.First));
        // Levels is indexed by day of the month less one, and -2 marks a day outside the period.
        // Index 12 is 13 February, 29 days before today and the period's first day.
        var february = calendar.Months[0].Levels;
        Assert.Equal(-2, february[11]); // 12 February is before the period
        Assert.Equal(ReportScenario.LevelOn(29), february[12]);
        Assert.Equal(-2, calendar.Months[1].Levels[14]); // 15 March is after today
    }

    [Fact]
    public void Cancelling_the_dialog_writes_nothing_and_a_place_that_cannot_be_written_is_told()
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: true);
        var report = main.Report;
        report.OpenReportPopup();

        // Leaves the dialog open until Complete is called, so the state while waiting can be
        // looked at.
        host.Files.AnswerLater = true;
        report.makePdfButton.Click();
        host.Step();
        Assert.True(report.isWorking);
        Assert.False(report.makePdfButton.Interactable);
        report.makePdfButton.Click(); // a second click while the dialog is open starts nothing
        // A null path is how the dialog reports that it was cancelled.
        host.Files.Pending!.Complete(null);
        host.Step(2);
        Assert.False(report.isWorking);
        Assert.True(report.makePdfButton.Interactable);
        // One request in all proves that the click made while the dialog was open was ignored and
        // not queued.
        Assert.Single(host.Files.SaveRequests);
        Assert.Empty(Directory.GetFiles(folder));

        host.Files.AnswerLater = false;
        // The folder does not exist, so opening the file for writing fails.
        host.Files.NextPath = Path.Combine(folder, "no-such-folder", "report.pdf");
        report.makePdfButton.Click();
        host.Step(2);
        // The working state must end after a failure too, or the buttons would stay off.
        Assert.False(report.isWorking);
        Assert.StartsWith("Could not save:", main.Message());
        Assert.Empty(host.Files.Opened);
    }

    [Fact]
    public void A_report_the_viewer_cannot_open_says_where_it_was_saved()
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: true);
        host.Files.OpenSucceeds = false;
        var path = Path.Combine(folder, "r.pdf");
        MakeReport(host, path, english: true, ReportPeriod.Last30Days);
        // A viewer that fails to open takes nothing away from the save: the file stays and the
        // message gives its path.
        Assert.True(File.Exists(path));
        Assert.Equal($"Saved to {path}, but no PDF viewer opened it; open it from its folder.", main.Message());
        // The popup keeps the plain saved text, while the longer explanation goes to the app's
        // message.
        Assert.Equal($"Saved to {path}", main.Report.statusText.Text);

        // Nor is there a file manager: the popup says where the file is.
        main.Report.openFolderButton.Click();
        host.Step(2);
        // The request is recorded even though it failed, which shows that the button asked for the
        // folder and not for the file.
        Assert.Equal([folder], host.Files.OpenedFolders);
        Assert.Equal($"No file manager opened the folder; the files are in {folder}.", main.Message());
    }

    [Fact]
    public void After_a_save_the_popup_says_where_and_opens_that_folder_where_the_next_dialog_starts()
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: false);
        var report = main.Report;
        // With nothing saved yet there is no folder to open, so the button is hidden.
        Assert.False(report.openFolderButton.IsActive);

        var csv = Directory.CreateDirectory(Path.Combine(folder, "exports")).FullName;
        report.OpenReportPopup();
        host.Files.NextFolder = csv;
        report.exportCsvButton.Click();
        host.Step(2);
        // An export can write several files, so the text names the folder they went to.
        Assert.Equal($"已儲存到 {csv}", report.statusText.Text);
        Assert.True(report.openFolderButton.IsActive);
        report.openFolderButton.Click();
        host.Step(2);
        Assert.Equal([csv], host.Files.OpenedFolders);

        // The first dialog opened in the documents folder (none asked for); the next opens where the files went.
        var pdf = Path.Combine(folder, "report.pdf");
        MakeReport(host, pdf, english: false, ReportPeriod.Last30Days);
        // There is one entry for each dialog opened; null means that no start folder was asked
        // for.
        Assert.Equal([null, csv], host.Files.StartFolders);
        // What is remembered is the folder that held the PDF, not the file's path, and it replaces
        // the folder of the CSV export.
        Assert.Equal(folder, host.Prefs.GetString(DoctorReportController.LAST_FOLDER_KEY));

        // A folder since removed is not offered: the dialog opens in the documents folder again.
        host.Prefs.SetString(DoctorReportController.LAST_FOLDER_KEY, Path.Combine(folder, "gone"));
        // Opening the popup again is what makes it look at the remembered folder, find it gone and
        // hide the button.
        report.OpenReportPopup();
        Assert.False(report.openFolderButton.IsActive);
        // The dialog is cancelled this time, as the test needs just the start folder it was given.
        host.Files.NextFolder = null;
        report.exportCsvButton.Click();
        host.Step(2);
        Assert.Null(host.Files.StartFolders[^1]);
    }

    [Fact]
    public void The_csv_files_read_back_equal_the_records_and_never_replace_a_file()
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory();
        var report = main.Report;
        report.OpenReportPopup();
        // The toggles are indexed by the value of ReportPeriod, so their order must match the
        // enum's.
        report.periodToggles[(int)ReportPeriod.Last30Days].IsOn = true;
        report.csvActToggle.IsOn = false;
        host.Files.NextFolder = folder;

        report.exportCsvButton.Click();
        host.Step(2);

        var diaryPath = Path.Combine(folder, "lunora-diary-2025-03-14.csv");
        var fev1Path = Path.Combine(folder, "lunora-fev1-2025-03-14.csv");
        Assert.Equal([diaryPath, fev1Path], report.lastWrittenFiles);
        // A kind of record that is not ticked gets no file at all, not an empty one.
        Assert.False(File.Exists(Path.Combine(folder, "lunora-act-2025-03-14.csv")));
        var bytes = File.ReadAllBytes(diaryPath);
        // The file starts with the UTF-8 byte order mark, by which spreadsheet programs tell the
        // encoding of the Chinese words. The header check after it skips these three bytes.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.StartsWith("date,level,level_text,cough,wheeze,shortness_of_breath,chest_tightness,daytime_attack,night_attack,reliever_used,preventer_used,triggers",
            System.Text.Encoding.UTF8.GetString(bytes[3..]));

        // The block closes the stream before the second export and the later reading of the same
        // file.
        using (var stream = File.OpenRead(diaryPath))
        {
            var rows = RecordsCsv.Read<DiaryCsvRow>(stream);
            Assert.Equal(30, rows.Count);
            for (var d = 0; d < 30; d++)
            {
                // Rows run oldest first, so the day d days ago is row 29 - d: today is row 29 and
                // 29 days ago is row 0.
                var row = rows[29 - d];
                var level = ReportScenario.LevelOn(d);
                Assert.Equal(Today.AddDays(-d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), row.Date);
                Assert.Equal(level, row.Level);
                Assert.Equal(SignalLevelLook.DiaryWords.For(level, isEng: false), row.LevelText);
                Assert.Equal(level > 0 ? 1 : 0, row.Cough);
                Assert.Equal(level > 0 ? 1 : 0, row.Wheeze);
                Assert.Equal(0, row.ChestTightness);
                Assert.Equal(level == 1 ? 1 : 0, row.DaytimeAttack);
                Assert.Equal(level == 2 ? 1 : 0, row.NightAttack);
                Assert.Equal(level > 0 ? 1 : 0, row.RelieverUsed);
                Assert.Equal(1, row.PreventerUsed);
                // Rebuilt from the scenario's rule: 21 days ago divides by both 3 and 7 and gives
                // both names joined by "; ", while 1 day ago gives an empty text.
                string?[] triggers = [d % 3 == 0 ? "空氣污染" : null, d % 7 == 0 ? "霉菌/花粉" : null];
                Assert.Equal(string.Join("; ", triggers.OfType<string>()), row.Triggers);
            }
        }

        using (var stream = File.OpenRead(fev1Path))
        {
            var rows = RecordsCsv.Read<Fev1CsvRow>(stream);
            // Reversed to match the file's order, oldest first: 28, 24 and so on down to 0 days
            // ago.
            var expected = Enumerable.Range(0, 30).Where(d => d % 4 == 0).Reverse().ToList();
            Assert.Equal(expected.Count, rows.Count);
            for (var i = 0; i < rows.Count; i++)
            {
                var taken = Today.AddDays(-expected[i]).AddHours(9);
                Assert.Equal(taken.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture), rows[i].DateTime);
                // The tolerance is half a unit of the third decimal, since the file holds rounded
                // decimals and the scenario gives unrounded ones.
                Assert.Equal(ReportScenario.ReadingOn(expected[i]), rows[i].Litres, 0.0005);
                Assert.Equal(1.9, rows[i].Predicted, 0.0005);
                // Worked out afresh for each reading's date, because the limits move as the
                // patient grows older.
                var limits = ExpectedLimits(taken.Date);
                Assert.Equal(Math.Round(limits.ZScore(ReportScenario.ReadingOn(expected[i])), 2), rows[i].ZScore);
                Assert.Equal(Math.Round(limits.Lln, 3), rows[i].Lln);
                Assert.Equal("gli2012_sea", rows[i].Equation);
            }
        }

        // The same export again: new names beside the first files, which stay as they were.
        var before = File.ReadAllBytes(diaryPath);
        report.exportCsvButton.Click();
        host.Step(2);
        // The number goes before the extension, and both files of the second export get it.
        Assert.Equal([Path.Combine(folder, "lunora-diary-2025-03-14-2.csv"), Path.Combine(folder, "lunora-fev1-2025-03-14-2.csv")], report.lastWrittenFiles);
        Assert.Equal(before, File.ReadAllBytes(diaryPath));
    }

    [Theory]
    [InlineData(true, "Well Controlled", "Moderate Control", "Poor Control", "Child and caregiver", "Single person")]
    [InlineData(false, "控制良好", "中度控制", "控制欠佳", "兒童及照顧者", "個人")]
    public void Act_results_print_out_of_their_own_forms_highest_total_in_the_result_pages_words(bool english, string good, string moderate, string poor, string child, string single)
    {
        using var host = new TestHost();
        // As the app runs in the other language, the result words found in the PDF must come from
        // the report's language choice.
        host.OpenWithHistory(english: !english);
        var path = Path.Combine(folder, "act.pdf");
        MakeReport(host, path, english, ReportPeriod.Last3Months);

        // One row a result: its date, its total out of its form's highest, its level, its form.
        var text = Tool.Run("pdftotext", "-layout", path, "-");
        // Builds a pattern for one printed row. Columns are joined by \s+ because the layout
        // output pads them with a varying number of spaces.
        string Row(int daysAgo, string score, string level, string form) => $@"{Iso(Today.AddDays(-daysAgo))}\s+{score}\s+{level}\s+{form}";
        // The highest total belongs to the form: 27 for child and caregiver, 25 for a single
        // person. So 21 is printed out of 27 and 18 out of 25.
        Assert.Matches(Row(5, "21 / 27", good, child), text);
        Assert.Matches(Row(35, "18 / 25", moderate, single), text);
        Assert.Matches(Row(65, "14 / 27", poor, child), text);
    }

    [Theory]
    [InlineData(true, "Well Controlled", "Moderate Control", "Poor Control", "child and caregiver", "single person")]
    [InlineData(false, "控制良好", "中度控制", "控制欠佳", "兒童及照顧者", "個人")]
    public void An_act_export_reads_back_with_each_forms_highest_total_and_nothing_chosen_means_no_dialog(bool english, string good, string moderate, string poor, string child, string single)
    {
        using var host = new TestHost();
        var main = host.OpenWithHistory(english: true);
        var report = main.Report;
        report.OpenReportPopup();
        (english ? report.englishToggle : report.chineseToggle).IsOn = true;
        // The oldest result is 95 days old, which the shorter month-based choice of three months
        // would leave out.
        report.periodToggles[(int)ReportPeriod.All].IsOn = true;
        report.csvDiaryToggle.IsOn = false;
        report.csvFev1Toggle.IsOn = false;
        host.Files.NextFolder = folder;
        report.exportCsvButton.Click();
        host.Step(2);

        var path = report.lastWrittenFiles.Single();
        // ReadAllText drops a byte order mark, so the text starts with the header itself; lines
        // end in CR LF.
        Assert.StartsWith("date_time,score,max_score,level,level_text,form\r\n", File.ReadAllText(path));
        using var stream = File.OpenRead(path);
        var rows = RecordsCsv.Read<ActCsvRow>(stream);
        // Oldest first, and the lists below follow the same order: the second result is 14 of 27,
        // level 2, in the child's form. Level 0 is the best and 2 the poorest.
        Assert.Equal([24, 14, 18, 21], rows.Select(r => r.Score));
        Assert.Equal([25, 27, 25, 27], rows.Select(r => r.MaxScore));
        Assert.Equal([0, 2, 1, 0], rows.Select(r => r.Level));
        Assert.Equal([good, poor, moderate, good], rows.Select(r => r.LevelText));
        Assert.Equal([single, child, single, child], rows.Select(r => r.Form));
        Assert.Equal(Today.AddDays(-95).AddHours(20).ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture), rows[0].DateTime);

        // The diary and FEV1 toggles are already off, so this leaves nothing chosen and the click
        // ends in a message.
        report.csvActToggle.IsOn = false;
        report.exportCsvButton.Click();
        host.Step(2);
        Assert.Equal("Choose at least one kind of record.", main.Message());
        Assert.False(report.isWorking);
    }

    [Theory]
    [InlineData("one word", "Mei", "")]
    [InlineData("words", "Mei ", " ")]
    [InlineData("Chinese", "小明", "")]
    public void A_very_long_nickname_and_medicine_name_are_wrapped_and_cut_and_no_text_lies_over_another(string shape, string namePart, string medicineSpace)
    {
        // Repeated to about 5000 characters whatever the part's length: "Mei" goes in 1666 times,
        // which makes 4998. Without spaces the text has no natural place to break, and Chinese can
        // break between characters, so the shapes try different ways of wrapping.
        var nickname = string.Concat(Enumerable.Repeat(namePart, 5000 / namePart.Length));
        var medicine = string.Concat(Enumerable.Repeat("Salbutamol" + medicineSpace, 2000 / (10 + medicineSpace.Length)));
        using var host = new TestHost();
        host.OpenWithHistory(english: true, nickname: nickname, preventer: medicine);
        var path = Path.Combine(folder, shape + ".pdf");
        MakeReport(host, path, english: true, ReportPeriod.Last3Months);
        // Its first page as a picture, under the test output for people to look at.
        var pictures = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(pictures);
        // With -singlefile the tool adds no page number to the name, so the picture's name stays
        // the same from run to run.
        Tool.Run("pdftoppm", "-png", "-r", "60", "-f", "1", "-l", "1", "-singlefile", path, Path.Combine(pictures, "report-long-names-" + shape.Replace(' ', '-')));

        var pages = WordBoxes(path);
        foreach (var (width, height, words) in pages)
        {
            // Within the page's margins (48 pt) and on the page.
            Assert.All(words, w => Assert.True(w.XMin >= 47 && w.XMax <= width - 47 && w.YMin >= 0 && w.YMax <= height, $"\"{w.Text}\" lies outside the page's text area: {w}"));
            // Starting j after i compares each pair of words once and never a word with itself.
            for (var i = 0; i < words.Count; i++)
            {
                for (var j = i + 1; j < words.Count; j++) Assert.False(Overlap(words[i], words[j]), $"\"{words[i].Text}\" and \"{words[j].Text}\" are drawn over each other: {words[i]} {words[j]}");
            }
        }

        // Each is cut with an ellipsis after its first lines; the rest of the report is there as ever.
        var text = Tool.Run("pdftotext", "-layout", path, "-");
        Assert.Contains(Squeezed(namePart + namePart), Squeezed(text));
        // Exactly two: one for the nickname and one for the medicine. More would mean that some
        // other text had been cut as well.
        Assert.Equal(2, text.Count(ch => ch == '…'));
        // A later medicine and the footnote show that the long texts did not push the rest out of
        // the report.
        Assert.Contains("Ventolin", text);
        Assert.Contains("Made by Lunora from the records you kept", text);
        Assert.DoesNotContain(host.Log, l => l.Contains("no glyph"));
    }

    [Theory]
    [InlineData("喘。")]
    [InlineData("氣喘。")]
    [InlineData("哮喘病，")]
    [InlineData("呼吸困難。")]
    [InlineData("「哮喘」")]
    [InlineData("呼吸（用力）")]
    public void No_line_of_a_chinese_report_starts_with_closing_punctuation_or_ends_with_an_opening_mark(string namePart)
    {
        // About 400 characters, so that the mark falls at many different places in the lines and
        // some would land on a break if nothing moved them.
        var nickname = string.Concat(Enumerable.Repeat(namePart, 400 / namePart.Length));
        using var host = new TestHost();
        // The same text goes in as nickname and as medicine note, so it is wrapped in two places
        // of the report.
        host.OpenWithHistory(english: false, nickname: nickname, preventerNote: nickname);
        var path = Path.Combine(folder, "punctuation-" + namePart.GetHashCode(StringComparison.Ordinal) + ".pdf");
        MakeReport(host, path, english: false, ReportPeriod.Last3Months);

        // Each column's line of the page, as poppler lays the text out.
        var segments = Tool.Run("pdftotext", "-layout", path, "-").Split('\n')
            .SelectMany(line => System.Text.RegularExpressions.Regex.Split(line.Trim(), " {2,}")).Where(t => t.Length > 0).ToList();
        // Makes sure the mark was printed at all; otherwise the two checks below could pass with
        // nothing to look at.
        Assert.Contains(segments, t => t.Contains(namePart[^1]));
        Assert.DoesNotContain(segments, t => "。，、；：！？」』）》".Contains(t[0]));
        // A cut text ends in an ellipsis, so that is removed first: an opening mark just before it
        // counts as the end of the line too.
        Assert.DoesNotContain(segments, t => "「『（《".Contains(t.TrimEnd('…')[^1]));
    }

    /// <summary>
    /// Coordinates are in points, with y counted from the top of the page down.
    /// </summary>
    private sealed record WordBox(string Text, double XMin, double YMin, double XMax, double YMax);

    /// <summary>Each page's size and the boxes of its words, as poppler reads them back from the PDF.</summary>
    private static List<(double Width, double Height, List<WordBox> Words)> WordBoxes(string path)
    {
        // With -bbox the tool writes markup with one element for each page and each word, which
        // the patterns below take apart.
        var html = Tool.Run("pdftotext", "-bbox", path, "-");
        // The tool writes a decimal point whatever the machine's language, so the numbers are read
        // with the invariant culture.
        static double At(System.Text.RegularExpressions.Match m, string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
        var pages = new List<(double, double, List<WordBox>)>();
        // Singleline lets the body run over line breaks, and the lazy .*? ends it at the first
        // closing tag, so that two pages never come out as one.
        foreach (System.Text.RegularExpressions.Match page in System.Text.RegularExpressions.Regex.Matches(html, "<page width=\"(?<w>[0-9.]+)\" height=\"(?<h>[0-9.]+)\">(?<body>.*?)</page>", System.Text.RegularExpressions.RegexOptions.Singleline))
        {
            // Words are HTML-encoded in the output and are decoded, so that an ampersand, for
            // instance, reads as it was drawn.
            var words = System.Text.RegularExpressions.Regex.Matches(page.Groups["body"].Value,
                    "<word xMin=\"(?<x0>[0-9.]+)\" yMin=\"(?<y0>[0-9.]+)\" xMax=\"(?<x1>[0-9.]+)\" yMax=\"(?<y1>[0-9.]+)\">(?<t>[^<]*)</word>")
                .Select(m => new WordBox(System.Net.WebUtility.HtmlDecode(m.Groups["t"].Value), At(m, "x0"), At(m, "y0"), At(m, "x1"), At(m, "y1"))).ToList();
            pages.Add((At(page, "w"), At(page, "h"), words));
        }

        // With no pages the callers' loops would have nothing to check and would pass.
        Assert.NotEmpty(pages);
        return pages;
    }

    /// <summary>
    /// Two words share more than a hair's breadth across and their letters meet up and down. Poppler gives a glyph
    /// of the report's (Type 3) fonts the font's whole bounding box, some 2.6 times its size, of which the letters
    /// take the band from 35 % to 75 % down.
    /// </summary>
    private static bool Overlap(WordBox a, WordBox b)
    {
        // Narrows a box to the band of its letters: one from 0 to 26 down the page gives 9.1 to
        // 19.5. Whole boxes of neighbouring lines overlap even when the text is well apart.
        static (double Top, double Bottom) Letters(WordBox w) => (w.YMin + 0.35 * (w.YMax - w.YMin), w.YMin + 0.75 * (w.YMax - w.YMin));
        var (aTop, aBottom) = Letters(a);
        var (bTop, bBottom) = Letters(b);
        // The shared length is the smaller end less the larger start, and is negative when the two
        // are apart. Words at 10 to 20 and 19.8 to 30 share 0.2 across, under the 0.5 allowed, and
        // do not count as overlapping.
        return Math.Min(a.XMax, b.XMax) - Math.Max(a.XMin, b.XMin) > 0.5 && Math.Min(aBottom, bBottom) - Math.Max(aTop, bTop) > 0.5;
    }

    /// <summary>
    /// A period counts today as its last day: thirty days back from 14 March start on 13 February,
    /// 29 days earlier, and the month-based ones start on the 15th. The date passed as third
    /// argument decides the start for All and leaves the other rows unchanged.
    /// </summary>
    [Theory]
    [InlineData(ReportPeriod.Last30Days, "2025-02-13")]
    [InlineData(ReportPeriod.Last3Months, "2024-12-15")]
    [InlineData(ReportPeriod.Last12Months, "2024-03-15")]
    [InlineData(ReportPeriod.All, "2020-01-05")]
    public void Periods_start_where_the_user_expects(ReportPeriod period, string start) =>
        Assert.Equal(start, ReportPeriods.Start(period, Today, new DateTime(2020, 1, 5)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    /// <summary>
    /// Needs a host already opened with its history. The choices and the dialog's answer are set
    /// before the click, as the click is what reads them; the two steps then carry the work through
    /// the dialog and the writing. A failed save stops here with the popup's own status text.
    /// </summary>
    private static DoctorReportController MakeReport(TestHost host, string path, bool english, ReportPeriod period)
    {
        var report = host.Main.Report;
        report.OpenReportPopup();
        (english ? report.englishToggle : report.chineseToggle).IsOn = true;
        report.periodToggles[(int)period].IsOn = true;
        host.Files.NextPath = path;
        report.makePdfButton.Click();
        host.Step(2);
        Assert.False(report.isWorking);
        Assert.True(File.Exists(path), "the report was written: " + report.statusText.Text);
        return report;
    }

    /// <summary>
    /// Makes the same choices as MakeReport but asks for the document directly, so no dialog is
    /// opened and no file is written.
    /// </summary>
    private static ReportDocument Report(TestHost host, bool english, ReportPeriod period)
    {
        var report = host.Main.Report;
        report.OpenReportPopup();
        (english ? report.englishToggle : report.chineseToggle).IsOn = true;
        report.periodToggles[(int)period].IsOn = true;
        return report.BuildReport();
    }

    /// <summary>Every text the report draws from its document: the title and heading, the sections' blocks and the calendar's words.</summary>
    private static IEnumerable<string> DrawnTexts(ReportDocument document) =>
        new[] { document.Title, document.Footnote }.Concat(document.Heading.SelectMany(h => new[] { h.Label, h.Value })).Concat(document.Sections.Select(s => s.Title)).Concat(Texts(document))
            .Concat(document.Sections.SelectMany(s => s.Blocks).OfType<ReportCalendar>().SelectMany(c => c.Months.Select(m => m.Title).Concat(c.LevelWords).Concat(c.WeekdayInitials).Append(c.NoRecordWord)));

    /// <summary>
    /// Removes all white space, so that texts can be compared across line breaks and column
    /// padding.
    /// </summary>
    private static string Squeezed(string text) => string.Concat(text.Where(ch => !char.IsWhiteSpace(ch)));

    /// <summary>
    /// Takes the words of facts, paragraphs and tables. Charts and calendars fall to the empty
    /// case; DrawnTexts adds the calendar's words itself.
    /// </summary>
    private static IEnumerable<string> Texts(ReportDocument document) => document.Sections.SelectMany(s => s.Blocks).SelectMany(b => b switch
    {
        ReportFacts f => f.Rows.SelectMany(r => new[] { r.Label, r.Value }),
        ReportText t => [t.Text],
        ReportTable t => t.Header.Concat(t.Rows.SelectMany(r => r)),
        _ => [],
    });

    private static string Iso(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the patient by hand, so the expected limits do not pass through the profile or the
    /// report. Its values must agree with the profile that OpenWithHistory stores, or the z-scores
    /// and LLN figures will not match. LimitsOn can return null, which the ! rules out for this
    /// complete patient.
    /// </summary>
    private static Fev1Limits ExpectedLimits(DateTime day) =>
        new Fev1Patient(true, new DateTime(2014, 9, 1), 140, Fev1Equation.Gli2012SouthEastAsian).LimitsOn(new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly), day)!;

    /// <summary>The text of every page as pypdf reads it: from the fonts' Unicode maps alone, nothing normalised.</summary>
    private static string PypdfText(string path) =>
        // Debian's python3-pypdf belongs to the system's Python, which another Python on the path would not see.
        Tool.Run("/usr/bin/python3", "-c", "import sys, pypdf; sys.stdout.buffer.write(''.join(p.extract_text() for p in pypdf.PdfReader(sys.argv[1]).pages).encode())", path);
}
