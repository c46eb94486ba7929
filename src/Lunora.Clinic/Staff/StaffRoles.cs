namespace Lunora.Clinic.Staff;

/// <summary>
/// The three roles. Nurses and doctors see patients and handle alerts, questions and plans; admins also manage
/// staff and read the audit trail.
/// </summary>
public static class StaffRoles
{
    public const string NURSE = "nurse";
    public const string DOCTOR = "doctor";
    public const string ADMIN = "admin";

    public static readonly IReadOnlyList<string> All = [NURSE, DOCTOR, ADMIN];

    /// <summary>The authorization policy of pages every staff member may open.</summary>
    public const string STAFF_POLICY = "staff";

    /// <summary>The authorization policy of the admins' pages.</summary>
    public const string ADMIN_POLICY = "admin";

    public static bool IsRole(string? role) => role != null && All.Contains(role);
}
