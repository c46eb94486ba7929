using System.Collections.Frozen;

namespace Lunora.Api.Operations;

/// <summary>One operation: how it is asked for, whether it needs a signed-in user, and what answers it.</summary>
public sealed record Operation(string Path, string Method, bool NeedsUser, Func<OperationContext, Task<object>> Handle);

/// <summary>Every operation the app calls, by the value of <c>?path=</c>, including the alternate paths it falls back to.</summary>
public static class OperationTable
{
    private const bool USER = true;
    private const bool ANYONE = false;

    public static readonly IReadOnlyList<Operation> All =
    [
        new("app/login", "POST", ANYONE, LoginOperation.Handle),
        new("app/logout", "POST", USER, LogoutOperation.Handle),
        new("app/forgot-password", "POST", ANYONE, PasswordResetOperation.Handle),
        new("app/version/check", "GET", ANYONE, VersionOperations.Check),
        new("app/version/check", "POST", ANYONE, VersionOperations.Check),
        new("app/video/v2", "GET", ANYONE, VideoOperations.List),

        new("app/profile", "GET", USER, ProfileOperations.Get),
        new("app/profile/get", "POST", USER, ProfileOperations.Get),
        new("app/profile/update", "POST", USER, ProfileOperations.Update),

        new("app/diary/upload", "POST", USER, DiaryOperations.Upload),
        new("app/diary/delete", "POST", USER, DiaryOperations.Delete),
        new("app/diary/download", "POST", USER, DiaryOperations.DownloadMonth),
        new("app/diary/download-all", "POST", USER, DiaryOperations.DownloadAll),

        new("app/fev1-record/upload", "POST", USER, Fev1Operations.Upload),
        new("app/fev1-record/update", "POST", USER, Fev1Operations.Update),
        new("app/fev1-record/delete", "POST", USER, Fev1Operations.Delete),
        new("app/fev1/history", "GET", USER, Fev1Operations.History),
        new("app/fev1-record/download-all", "POST", USER, Fev1Operations.DownloadAll),

        new("app/act-record/upload", "POST", USER, ActOperations.Upload),
        new("app/act-record/upload/", "POST", USER, ActOperations.Upload),
        new("app/act/upload", "POST", USER, ActOperations.Upload),
        new("app/act-record/download-all", "POST", USER, ActOperations.DownloadAll),

        new("app/user-alert-record/upload", "POST", USER, AlertOperations.Upload),
        new("app/user-aleart-record/upload", "POST", USER, AlertOperations.Upload),

        new("app/asthma-plan/check-update", "POST", USER, PlanOperations.CheckUpdate),
        new("app/asthma-plan/get", "POST", USER, PlanOperations.Get),

        new("app/engagement/upload", "POST", USER, EngagementOperations.Upload),
        new("app/question/upload", "POST", USER, QuestionOperations.Upload),

        // What the clinic did in its portal.
        new("app/user-alert-record/seen", "POST", USER, ClinicReplyOperations.SeenAlerts),
        new("app/question/answers", "POST", USER, ClinicReplyOperations.Answers),
    ];

    /// <summary>Path → method → operation.</summary>
    public static readonly FrozenDictionary<string, FrozenDictionary<string, Operation>> ByPath =
        All.GroupBy(o => o.Path, StringComparer.Ordinal)
            .ToFrozenDictionary(
                g => g.Key,
                g => g.ToFrozenDictionary(o => o.Method, StringComparer.OrdinalIgnoreCase),
                StringComparer.Ordinal);
}
