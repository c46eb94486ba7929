namespace Lunora.App.Insights;

/// <summary>The analysis time window.</summary>
public enum AnalysisTimeCategory
{
    SevenDays = 0,
    ThirtyDays = 1,
    All = 2,
}

/// <summary>The highest diary level of a day, 0..2.</summary>
public readonly record struct DailySignalPoint(DateTime date, int level, bool hasRecord);

/// <summary>A day's symptoms (0, 1, or 2 on a day with a night-time attack) and attack level (0 none, 1 daytime, 2 night-time).</summary>
public readonly record struct DailySymptomAttackPoint(DateTime date, int cough, int wheeze, int shortness, int chestTightness, int attackLevel, bool hasRecord);

/// <summary>The day's latest FEV1 reading and the predicted value it is compared with, in litres.</summary>
public readonly record struct DailyFev1Point(DateTime date, float fev1Value, float predictedValue, bool hasRecord);

/// <summary>Medication taken that day, each 0 or 1.</summary>
public readonly record struct DailyMedicationPoint(DateTime date, int relieverUsed, int preventerUsed, int anyMedicationUsed, bool hasRecord);

/// <summary>One ACT result; <see cref="date"/> is <see cref="DateTime.MinValue"/> when its date does not read.</summary>
public readonly record struct ACTAnalysisPoint(DateTime date, int totalScore, bool hasRecord);

/// <summary>The two members of a diary day's v3 text that the analysis reads.</summary>
public sealed class AnalysisDiaryDataV3
{
    public string schema = "";

    public string compact = "";
}

/// <summary>The answers of a compact record the analysis reads.</summary>
public sealed class ParsedCompactSymptomAttack
{
    public List<int> symptom = [];

    public List<int> attack = [];

    public List<int> trigger = [];

    public int preventer = -1;

    public int reliever = -1;
}
