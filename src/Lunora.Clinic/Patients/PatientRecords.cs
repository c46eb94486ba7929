using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Patients;

/// <summary>A patient's account and profile as the server keeps them.</summary>
public sealed class PatientRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public string Nickname { get; init; } = "";

    public string Birthday { get; init; } = "";

    public double Height { get; init; }

    public double Fev1Predicted { get; init; }

    /// <summary>"male", "female" or "" as the app sent it.</summary>
    public string Sex { get; init; } = "";

    /// <summary>The code of the reference equation the patient chose; "" for the default.</summary>
    public string Fev1Equation { get; init; } = "";

    public string Medications { get; init; } = "[]";

    public long IsActive { get; init; }

    /// <summary>The nickname the patient gave, else the account name.</summary>
    public string DisplayName => string.IsNullOrWhiteSpace(Nickname) ? Username : Nickname.Trim();
}

/// <summary>What staff read of engagement: how many videos were watched and games completed.</summary>
public sealed record Engagement(int VideosWatched, int DistinctVideos, int GamesCompleted);

/// <summary>
/// One patient's records turned into the app's own records (diary days with their data text, FEV1 readings, ACT
/// results, the profile as a player and the plan as the app receives it), so the app's analysis, charts and
/// report read them exactly as they read a phone's.
/// </summary>
public sealed record PatientRecords(
    PatientRow Patient, Player Player, List<DiaryRecord> Diary, List<FEV1Record> Fev1, List<ACTRecord> Act, string? PlanReply, Engagement Engagement);

/// <summary>Reads one patient's records in a few queries.</summary>
public sealed class PatientRecordsStore(IClinicHost host)
{
    private const string PATIENT_COLUMNS = "id, username, nickname, birthday, height, fev1_predicted, sex, fev1_equation, medications, is_active";

    public Task<PatientRow?> FindAsync(long id) =>
        host.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<PatientRow>($"SELECT {PATIENT_COLUMNS} FROM users WHERE id = @id", new { id }));

    /// <summary>The patient's records; diary days only from <paramref name="diaryFrom"/> on when given (the page shows a year of them).</summary>
    public async Task<PatientRecords?> ReadAsync(long id, DateTime? diaryFrom = null)
    {
        var from = diaryFrom is { } day ? day.Year * 10000L + day.Month * 100 + day.Day : 0;
        return await host.Database.ReadAsync(async c =>
        {
            var patient = await c.QuerySingleOrDefaultAsync<PatientRow>($"SELECT {PATIENT_COLUMNS} FROM users WHERE id = @id", new { id });
            if (patient == null) return null;
            var diary = await c.QueryAsync<DiaryRow>(
                "SELECT year, month, day, level_of_signal, data FROM diary_days WHERE user_id = @id AND year * 10000 + month * 100 + day >= @from ORDER BY id", new { id, from });
            var fev1 = await c.QueryAsync<Fev1Row>("SELECT fev1_record, fev1_predicted, create_date, level_of_signal FROM fev1_readings WHERE user_id = @id ORDER BY id", new { id });
            var act = await c.QueryAsync<ActRow>(
                "SELECT flow_type, total_score, level_of_signal, child_answers, caregiver_answers, single_answers, create_date FROM act_results WHERE user_id = @id ORDER BY id",
                new { id });
            var plan = await c.QueryFirstOrDefaultAsync<PlanRow>(
                "SELECT id, plan, create_date, edit_date FROM asthma_plans WHERE user_id = @id AND withdrawn_at IS NULL ORDER BY id DESC LIMIT 1", new { id });
            var engagement = await c.QuerySingleAsync<EngagementRow>(
                """
                SELECT COALESCE(SUM(CASE WHEN item_type = 'video' THEN 1 ELSE 0 END), 0) AS videos,
                       COUNT(DISTINCT CASE WHEN item_type = 'video' THEN item_id END) AS distinct_videos,
                       COALESCE(SUM(CASE WHEN item_type <> 'video' THEN 1 ELSE 0 END), 0) AS games
                FROM engagements WHERE user_id = @id
                """,
                new { id });
            return new PatientRecords(
                patient,
                PlayerOf(patient),
                [.. diary.Select(d => new DiaryRecord { year = d.Year, month = d.Month, day = d.Day, levelofSignal = d.LevelOfSignal, data = d.Data, uploadedToServer = true })],
                [.. fev1.Select(f => new FEV1Record
                {
                    uid = (int)patient.Id, fev1_record = (float)f.Fev1Record, fev1_predicted = (float)f.Fev1Predicted, createDate = f.CreateDate,
                    levelofSignal = f.LevelOfSignal, uploadedToServer = true, alertUploadedToServer = true,
                })],
                [.. act.Select(a => new ACTRecord
                {
                    flowType = a.FlowType, totalScore = a.TotalScore, levelOfSignal = a.LevelOfSignal, childAnswers = a.ChildAnswers,
                    caregiverAnswers = a.CaregiverAnswers, singleAnswers = a.SingleAnswers, createDate = a.CreateDate, uploadedToServer = true, alertUploadedToServer = true,
                })],
                plan == null ? null : PlanReplyOf(plan, patient.Id),
                new Engagement((int)engagement.Videos, (int)engagement.DistinctVideos, (int)engagement.Games));
        });
    }

    /// <summary>The profile as the app's player after a login, with the sex and reference equation the app sent.</summary>
    private static Player PlayerOf(PatientRow patient)
    {
        List<Medication> medications;
        try
        {
            medications = JsonSerializer.Deserialize<List<MedicationText>>(patient.Medications)?.Where(m => m != null)
                .Select(m => new Medication { category = m.category, name = m.name ?? "", dosage = m.dosage ?? "", frequency = m.frequency, note = m.note ?? "" }).ToList() ?? [];
        }
        catch (JsonException)
        {
            medications = [];
        }

        return new Player
        {
            id = (int)patient.Id, userName = patient.Username, nickname = patient.Nickname, birthday = patient.Birthday,
            height = (float)patient.Height, fev1_predicted = (float)patient.Fev1Predicted, sex = patient.Sex, fev1_equation = patient.Fev1Equation,
            data = new UserData { medications = medications },
        };
    }

    /// <summary>The plan as "app/asthma-plan/get" answers it, the text the app keeps.</summary>
    private static string PlanReplyOf(PlanRow plan, long userId)
    {
        JsonObject data;
        try
        {
            data = JsonNode.Parse(plan.Plan) as JsonObject ?? [];
        }
        catch (JsonException)
        {
            data = [];
        }

        data["id"] = plan.Id;
        data["uid"] = userId;
        data["create_date"] = plan.CreateDate;
        data["edit_date"] = plan.EditDate;
        return new JsonObject { ["ok"] = true, ["has_plan"] = true, ["should_update"] = false, ["message"] = "", ["data"] = data }.ToJsonString();
    }

    private sealed record MedicationText(int category, string? name, string? dosage, int frequency, string? note);

    private sealed class DiaryRow
    {
        public int Year { get; init; }
        public int Month { get; init; }
        public int Day { get; init; }
        public int LevelOfSignal { get; init; }
        public string Data { get; init; } = "";
    }

    private sealed class Fev1Row
    {
        public double Fev1Record { get; init; }
        public double Fev1Predicted { get; init; }
        public string CreateDate { get; init; } = "";
        public int LevelOfSignal { get; init; }
    }

    private sealed class ActRow
    {
        public int FlowType { get; init; }
        public int TotalScore { get; init; }
        public int LevelOfSignal { get; init; }
        public string ChildAnswers { get; init; } = "";
        public string CaregiverAnswers { get; init; } = "";
        public string SingleAnswers { get; init; } = "";
        public string CreateDate { get; init; } = "";
    }

    private sealed class PlanRow
    {
        public long Id { get; init; }
        public string Plan { get; init; } = "{}";
        public string CreateDate { get; init; } = "";
        public string EditDate { get; init; } = "";
    }

    private sealed class EngagementRow
    {
        public long Videos { get; init; }
        public long DistinctVideos { get; init; }
        public long Games { get; init; }
    }
}
