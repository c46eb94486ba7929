/*
 * Maps a request's path and HTTP method to the handler that answers it. The rows are written once
 * as a flat list, from which a frozen two-level lookup is built when the type is initialised. A
 * row holds no store or service: its static lambda receives the operation groups and the request
 * context at call time, so one table serves all requests. Static fields initialise in textual
 * order, so the list must stay above the lookup built from it.
 */
using System.Collections.Frozen;

namespace Lunora.Api.Operations;

/// <summary>One operation: how it is asked for, whether it needs a signed-in user, and which group's handler answers it.</summary>
public sealed record Operation(string Path, string Method, bool NeedsUser, Func<OperationGroups, OperationContext, Task<object>> Handle);

/// <summary>Every operation the app calls, by the value of <c>?path=</c>, including the alternate paths it falls back to.</summary>
public static class OperationTable
{
    /// <summary>
    /// Only a flag on the row; nothing here enforces it. A handler that reads the context's UserId
    /// needs it, because that property throws InvalidOperationException when there is no user.
    /// </summary>
    private const bool USER = true;
    /// <summary>
    /// No session is needed, which is not the same as no check: login and password change verify
    /// the signed password inside their handlers.
    /// </summary>
    private const bool ANYONE = false;

    /// <summary>
    /// Rows sharing a path become one entry keyed by method: "app/version/check" holds GET and
    /// POST, while "app/fev1/history" holds GET alone. Paths match exactly, case included, so the
    /// form of "app/act-record/upload" with a trailing slash needs its own row; methods ignore
    /// case. Repeating a path with the same method makes building the lookup throw, and the type
    /// then fails to initialise.
    /// </summary>
    public static readonly IReadOnlyList<Operation> All =
    [
        new("app/login", "POST", ANYONE, static (g, op) => g.Login.Handle(op)),
        new("app/logout", "POST", USER, static (g, op) => g.Logout.Handle(op)),
        new("app/forgot-password", "POST", ANYONE, static (g, op) => g.PasswordReset.Handle(op)),
        new("app/password/change", "POST", ANYONE, static (g, op) => g.PasswordChange.Handle(op)),
        new("app/version/check", "GET", ANYONE, static (g, op) => g.Version.Check(op)),
        new("app/version/check", "POST", ANYONE, static (g, op) => g.Version.Check(op)),
        new("app/video/v2", "GET", ANYONE, static (g, op) => g.Video.List(op)),

        new("app/profile", "GET", USER, static (g, op) => g.Profile.Get(op)),
        new("app/profile/get", "POST", USER, static (g, op) => g.Profile.Get(op)),
        new("app/profile/update", "POST", USER, static (g, op) => g.Profile.Update(op)),

        new("app/diary/upload", "POST", USER, static (g, op) => g.Diary.Upload(op)),
        new("app/diary/delete", "POST", USER, static (g, op) => g.Diary.Delete(op)),
        new("app/diary/download", "POST", USER, static (g, op) => g.Diary.DownloadMonth(op)),
        new("app/diary/download-all", "POST", USER, static (g, op) => g.Diary.DownloadAll(op)),

        new("app/fev1-record/upload", "POST", USER, static (g, op) => g.Fev1.Upload(op)),
        new("app/fev1-record/update", "POST", USER, static (g, op) => g.Fev1.Update(op)),
        new("app/fev1-record/delete", "POST", USER, static (g, op) => g.Fev1.Delete(op)),
        new("app/fev1/history", "GET", USER, static (g, op) => g.Fev1.History(op)),
        new("app/fev1-record/download-all", "POST", USER, static (g, op) => g.Fev1.DownloadAll(op)),

        new("app/act-record/upload", "POST", USER, static (g, op) => g.Act.Upload(op)),
        new("app/act-record/upload/", "POST", USER, static (g, op) => g.Act.Upload(op)),
        new("app/act/upload", "POST", USER, static (g, op) => g.Act.Upload(op)),
        new("app/act-record/download-all", "POST", USER, static (g, op) => g.Act.DownloadAll(op)),

        new("app/user-alert-record/upload", "POST", USER, static (g, op) => g.Alert.Upload(op)),
        new("app/user-aleart-record/upload", "POST", USER, static (g, op) => g.Alert.Upload(op)),

        new("app/asthma-plan/check-update", "POST", USER, static (g, op) => g.Plan.CheckUpdate(op)),
        new("app/asthma-plan/get", "POST", USER, static (g, op) => g.Plan.Get(op)),

        new("app/engagement/upload", "POST", USER, static (g, op) => g.Engagement.Upload(op)),
        new("app/question/upload", "POST", USER, static (g, op) => g.Question.Upload(op)),

        // What the clinic did in its portal.
        new("app/user-alert-record/seen", "POST", USER, static (g, op) => g.ClinicReplies.SeenAlerts(op)),
        new("app/question/answers", "POST", USER, static (g, op) => g.ClinicReplies.Answers(op)),
    ];

    /// <summary>Path → method → operation.</summary>
    public static readonly FrozenDictionary<string, FrozenDictionary<string, Operation>> ByPath =
        All.GroupBy(o => o.Path, StringComparer.Ordinal)
            .ToFrozenDictionary(
                g => g.Key,
                g => g.ToFrozenDictionary(o => o.Method, StringComparer.OrdinalIgnoreCase),
                StringComparer.Ordinal);
}
