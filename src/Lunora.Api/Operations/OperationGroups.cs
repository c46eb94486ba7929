namespace Lunora.Api.Operations;

/// <summary>The server's operations by group, each group made with the stores and services it works with.</summary>
public sealed record OperationGroups(
    LoginOperation Login,
    LogoutOperation Logout,
    PasswordResetOperation PasswordReset,
    PasswordChangeOperation PasswordChange,
    VersionOperations Version,
    VideoOperations Video,
    ProfileOperations Profile,
    DiaryOperations Diary,
    Fev1Operations Fev1,
    ActOperations Act,
    AlertOperations Alert,
    PlanOperations Plan,
    EngagementOperations Engagement,
    QuestionOperations Question,
    ClinicReplyOperations ClinicReplies);
