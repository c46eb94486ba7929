namespace Lunora.App.Diary;

/// <summary>The JSON wrapper every wizard save writes into a record's <c>data</c>: levels, answers and the FEV1 link.</summary>
public sealed class DiaryDataV3
{
    public const string SCHEMA = "v3";

    public string schema = SCHEMA;

    /// <summary>The level from the answered symptoms alone, 0 to 2.</summary>
    public int baseSignalLevel;

    /// <summary>The level after combining with FEV1; equals the record's level when the diary wrote it.</summary>
    public int finalSignalLevel;

    /// <summary>The compact v2 record of the answers; empty when absent.</summary>
    public string compact = "";

    public Fev1ConfirmData? fev1Confirm = new();
}

/// <summary>The link between a diary day and an FEV1 reading.</summary>
public sealed class Fev1ConfirmData
{
    public const string STATUS_NOT_REQUIRED = "not_required";
    public const string STATUS_PENDING = "pending";
    public const string STATUS_CONFIRMED = "confirmed";

    /// <summary>An FEV1 reading is expected for this day.</summary>
    public bool required;

    public string status = STATUS_NOT_REQUIRED;

    /// <summary>Unix seconds of the linked reading's <c>timestamp</c>; 0 when none.</summary>
    public long linkedFev1Timestamp;

    /// <summary>The linked reading's signal level; -1 when none.</summary>
    public int fev1Level = -1;

    /// <summary>The FEV1 value in litres shown for the day; -1 when none.</summary>
    public float fev1Record = -1f;

    /// <summary>Local time of the confirmation, "yyyy-MM-dd HH:mm:ss"; empty until confirmed.</summary>
    public string confirmedAt = "";
}
