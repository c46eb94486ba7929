namespace Lunora.App.Insights;

/// <summary>The kinds of local notification; a kind's identifiers start at (kind + 1) × 10000.</summary>
public enum NotificationCategory
{
    FEV1 = 0,
    ACT = 1,
    Diary = 2,
    HealthAdvice = 3,
    ActionPlanUpdate = 4,
    /// <summary>The clinic answered a question in its portal.</summary>
    ClinicAnswer = 5,
    /// <summary>The weather warning the evening before a day.</summary>
    Weather = 6,
}
