using System.Globalization;
using System.Security.Cryptography;
using Lunora.Api.Operations;
using Lunora.Api.Storage;
using Lunora.Clinic.Staff;

namespace Lunora.Api.Admin;

/// <summary>
/// "serve --demo" for the clinic portal: a demo nurse whose one-time password the start script chose, and a
/// handful of invented patients with four months of diary days, readings and ACT results, with alerts and
/// questions, so the portal has someone to triage at once. The demo account gets alerts of its own bad readings
/// and results and a question, so what the nurse does shows in a logged-in app. Each part only when missing.
/// </summary>
public static class DemoClinic
{
    public const string DEMO_NURSE = "nurse";
    public const string PASSWORD_SETTING = "Lunora:DemoStaffPassword";
    private const int DAYS = 120;

    /// <summary>Who the demo patients are and how their asthma goes: the chance of a symptom day, how low the readings run, the last ACT score.</summary>
    private static readonly (string Name, string Nickname, string Birthday, double Height, double Predicted, double SymptomChance, double Fev1Share, int LastAct, int QuietDays, string? Question)[] Patients =
    [
        ("demo-chan", "陳小明", "2014/06/12", 138, 1.9, 0.45, 0.70, 13, 0, "這星期晚上咳得很厲害，舒緩藥用了三次，需要提早覆診嗎？"),
        ("demo-wong", "Wong Mei", "1988/02/03", 160, 2.9, 0.30, 0.86, 17, 0, "Can I take my reliever before swimming lessons?"),
        ("demo-lee", "李嘉欣", "2011/09/30", 150, 2.4, 0.05, 0.97, 23, 0, null),
        ("demo-cheung", "Cheung Wing", "1975/11/18", 172, 3.5, 0.15, 0.92, 21, 19, null),
        ("demo-ho", "何少玲", "2016/01/25", 125, 1.5, 0.20, 0.76, 19, 0, null),
    ];

    public static async Task SeedAsync(ClinicAdmin admin, DiaryStore diary, Fev1Store fev1, ActStore act, AlertStore alerts, QuestionStore questions,
        EngagementStore engagements, TimeProvider time, string? nursePassword, TextWriter console, ILogger log)
    {
        if (await admin.FindStaffAsync(DEMO_NURSE) == null)
        {
            if (string.IsNullOrEmpty(nursePassword) || nursePassword.Length < StaffAccounts.MIN_PASSWORD)
            {
                log.LogWarning("No demo nurse: {Setting} gives no one-time password of at least {Length} characters (the start script sets one)", PASSWORD_SETTING, StaffAccounts.MIN_PASSWORD);
            }
            else
            {
                await admin.AddStaffAsync(DEMO_NURSE, nursePassword, StaffRoles.NURSE, mustChangePassword: true);
                console.WriteLine($"Demo nurse created: staff name \"{DEMO_NURSE}\", one-time password as set in {PASSWORD_SETTING}.");
            }
        }

        var today = TimeZoneInfo.ConvertTime(time.GetUtcNow(), TimeZoneInfo.Local).Date;
        foreach (var p in Patients)
        {
            if (await admin.FindUserAsync(p.Name) != null) continue;
            var id = await admin.AddUserAsync(p.Name, RandomNumberGenerator.GetString("abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789", 16), p.Nickname);
            await admin.SetProfileAsync(p.Name, new ProfileChange(p.Nickname, p.Birthday, p.Height, p.Predicted, 0,
                "[{\"category\":1,\"name\":\"Flixotide\",\"dosage\":\"125mcg\",\"frequency\":2,\"note\":\"\"},{\"category\":2,\"name\":\"Ventolin\",\"dosage\":\"2puff\",\"frequency\":8,\"note\":\"\"}]"));
            var random = new Random(p.Name.Sum(c => c));
            for (var back = p.QuietDays + DAYS; back > p.QuietDays; back--)
            {
                var date = today.AddDays(-back);
                // Worse towards today for those whose asthma is slipping.
                var chance = p.SymptomChance * (back < 14 ? 1.5 : 1);
                var symptoms = random.NextDouble() < chance;
                var night = symptoms && random.NextDouble() < 0.4;
                var reading = Math.Round(p.Predicted * (back < 14 ? p.Fev1Share : Math.Min(1.0, p.Fev1Share + 0.1)) * (0.95 + random.NextDouble() * 0.1), 2);
                var level = SignalLevels.Fev1(reading, p.Predicted);
                var dayLevel = !symptoms ? 0 : level == 2 ? 2 : 1;
                var compact = symptoms
                    ? $"v2|s=0,{(night ? "1,2" : "1")}|t={(night ? "1" : "0")}|i=0|p=0|r=0|x={random.Next(0, 10)}"
                    : "v2|s=|t=|i=|p=0|r=-1|x=";
                await diary.UpsertAsync(id, new DiaryDay { Year = date.Year, Month = date.Month, Day = date.Day, LevelOfSignal = dayLevel, Data = compact });
                if (back % 3 != 0) continue;
                var taken = LocalTime.Format(date.AddHours(8));
                await fev1.AddAsync(id, new Fev1Reading { Fev1Record = reading, Fev1Predicted = p.Predicted, CreateDate = taken, LevelOfSignal = level });
                if (level > 0 && back < 30) await alerts.AddAsync(id, AlertOperations.RECORD_TYPE_FEV1, level, taken);
            }

            for (var month = 3; month >= 0; month--)
            {
                var score = month == 0 ? p.LastAct : Math.Clamp(p.LastAct + month - 1, 5, 25);
                var taken = LocalTime.Format(today.AddDays(-p.QuietDays - 1 - 30 * month).AddHours(20));
                await act.AddAsync(id, new ActResult { FlowType = 1, TotalScore = score, LevelOfSignal = SignalLevels.Act(score), SingleAnswers = "2,2,2,2,2", CreateDate = taken });
                if (score < 20 && month == 0) await alerts.AddAsync(id, AlertOperations.RECORD_TYPE_ACT, SignalLevels.Act(score), taken);
            }

            if (p.Question != null) await questions.AddAsync(id, p.Question, p.Name + "@example.org", "");
            for (var watched = 0; watched < random.Next(0, 5); watched++)
                await engagements.AddAsync(id, new Engagement("video", 1 + watched % 3, LocalTime.Format(today.AddDays(-watched * 7)), "demo"));
        }

        await SeedDemoAccountAsync(admin, fev1, act, alerts, questions);
    }

    /// <summary>The demo account's own bad readings and ACT results as alerts, and a question, once.</summary>
    private static async Task SeedDemoAccountAsync(ClinicAdmin admin, Fev1Store fev1, ActStore act, AlertStore alerts, QuestionStore questions)
    {
        if (await admin.FindUserAsync(DemoSeed.DEMO_USER) is not { } demo) return;
        foreach (var reading in (await fev1.AllAsync(demo.Id)).Where(r => r.LevelOfSignal > 0))
            await alerts.AddAsync(demo.Id, AlertOperations.RECORD_TYPE_FEV1, reading.LevelOfSignal, reading.CreateDate, "demo-fev1-" + reading.CreateDate);
        foreach (var result in (await act.PageAsync(demo.Id, 100, 0)).Items.Where(r => r.LevelOfSignal > 0))
            await alerts.AddAsync(demo.Id, AlertOperations.RECORD_TYPE_ACT, result.LevelOfSignal, result.CreateDate, "demo-act-" + result.CreateDate);
        if ((await questions.ListAsync()).All(q => q.Username != DemoSeed.DEMO_USER))
            await questions.AddAsync(demo.Id, "Is it all right to play football this weekend after last week's bad night?", "demo@example.org", "");
    }
}
