/*
 * Checks that a plan survives the trip through the editor's form in both directions.
 * PlanFormat.Read turns plan JSON into a PlanForm and PlanFormat.Write turns it back, while
 * PlanFile.Normalize gives two plan texts a common shape to compare. The tests start from plan
 * text, from a filled form, and from text without the editor's labels; they need no server and
 * share no state.
 */
using System.Text.Json;
using Lunora.Api.Admin;
using Lunora.Clinic.Plans;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Tests;

/// <summary>The editor's form and the plan file the app reads: written and read back without a change, checked as set-plan checks a file.</summary>
public sealed class PlanFormatTests
{
    private static string DemoPlan()
    {
        // The tests run from a build output folder, so this climbs parent by parent to the folder
        // holding Lunora.slnx. Above the root GetDirectoryName gives null and Path.Combine throws,
        // so the loop can't run forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lunora.slnx"))) root = Path.GetDirectoryName(root)!;
        return File.ReadAllText(Path.Combine(root, "src", "Lunora.Api", "Admin", "demo-plan.json"));
    }

    public static TheoryData<string> SuppliedPlans => new() { PlanTemplates.Supplied(PlanTemplates.CHILD), PlanTemplates.Supplied(PlanTemplates.ADULT), DemoPlan() };

    [Theory]
    [MemberData(nameof(SuppliedPlans))]
    public void A_plan_in_the_editors_shape_reads_into_the_form_and_writes_back_as_the_same_plan(string plan)
    {
        var form = PlanFormat.Read(plan);

        Assert.Empty(PlanChecks.Check(form, ClinicTexts.English));
        // Both sides are normalised, so Write need not repeat the supplied text character by
        // character.
        Assert.Equal(PlanFile.Normalize(plan), PlanFile.Normalize(PlanFormat.Write(form)));
    }

    [Fact]
    public void Every_part_of_the_form_comes_back_as_it_was_written()
    {
        // Awkward cases on purpose: names, notes and zone texts in one language only, a blank line
        // inside a text, and typed text that begins like a label the writer adds itself, such as
        // "Signs:".
        var form = new PlanForm
        {
            Daily =
            [
                new MedicineForm { NameZh = "甲", NameEn = "A", Category = MedicineForm.CONTROLLER, Dose = "0.25", Unit = "mg", TimesADay = "2", NotesZh = "早晚", NotesEn = "Morning and evening" },
                new MedicineForm { NameEn = "Reliever only in English", Category = MedicineForm.RELIEVER, Dose = "2", Unit = "puff", IntervalHours = "4", MaxPerDay = "6" },
                new MedicineForm { NameZh = "其他藥", Category = MedicineForm.OTHER, NotesZh = "只有中文備註" },
            ],
            Zones =
            [
                new ZoneForm { SignsZh = "沒有咳嗽\n\n晚上睡得好", ActionsEn = "Keep going.\nDo not stop the preventer." },
                new ZoneForm { SignsEn = "Signs: typed with its own label", ActionsZh = "要做的事：也一樣" },
                new ZoneForm { Medicines = [new MedicineForm { NameEn = "Prednisolone", Category = MedicineForm.OTHER, Dose = "40", Unit = "mg", TimesADay = "1" }] },
            ],
            TriggersZh = "煙、塵",
            TriggersEn = "smoke, dust",
            Emergency = [new EmergencyNumberForm { NameZh = "救護車", NameEn = "Ambulance", Number = "999" }, new EmergencyNumberForm { NameEn = "Clinic (day)", Number = "+852 2345-6789" }],
        };
        Assert.Empty(PlanChecks.Check(form, ClinicTexts.English));

        // OrderBy is stable and puts false first, so A, reliever, 其他藥 is expected back as A, 其他藥,
        // reliever.
        var back = PlanFormat.Read(PlanFile.Normalize(PlanFormat.Write(form)));

        // The daily relievers come back after the controllers: the plan keeps them in lists of their own.
        Assert.Equal(JsonSerializer.Serialize(form.Daily.OrderBy(m => m.IsReliever)), JsonSerializer.Serialize(back.Daily));
        Assert.Equal(JsonSerializer.Serialize(Rest(form)), JsonSerializer.Serialize(Rest(back)));
    }

    /// <summary>
    /// Leaves out Daily, whose order may change; serialising the rest compares nested lists by
    /// content, not by reference.
    /// </summary>
    private static object Rest(PlanForm f) => new { f.Zones, f.TriggersZh, f.TriggersEn, f.Emergency };

    [Fact]
    public void A_zone_text_not_written_by_the_editor_reads_its_lines_by_language()
    {
        // No labels here, and dose and unit share one string: " 200mcg " must split into 200 and
        // mcg.
        const string plan = """{"reliever_medications":[{"name":"Ventolin","medication_dosage":" 200mcg ","category":"reliever"}],"green_info":"狀況良好\nDoing well\n"}""";

        var form = PlanFormat.Read(plan);

        Assert.Equal(("狀況良好", "Doing well"), (form.Zones[0].SignsZh, form.Zones[0].SignsEn));
        var reliever = Assert.Single(form.Daily);
        Assert.Equal(("Ventolin", "200", "mcg", MedicineForm.RELIEVER), (reliever.NameEn, reliever.Dose, reliever.Unit, reliever.Category));
    }
}
