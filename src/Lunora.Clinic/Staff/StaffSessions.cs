using System.Security.Cryptography;
using System.Text;
using Dapper;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Staff;

/// <summary>A live session with its staff member as stored.</summary>
public sealed class StaffSessionRow
{
    public long SessionId { get; init; }

    public long StaffId { get; init; }

    public string Username { get; init; } = "";

    public string Role { get; init; } = "";

    public long IsActive { get; init; }

    public long MustChangePassword { get; init; }

    public long LastSeenAt { get; init; }

    /// <summary>An admin requires an authenticator of this staff member, who has none set up yet.</summary>
    public long NeedsTotpSetup { get; init; }
}

/// <summary>
/// Server-side sign-in sessions. The cookie holds a random token; the server keeps its SHA-256, when it was last
/// used and whether it ended, so signing out, being disabled or staying idle past <see cref="IDLE"/> makes the
/// cookie worthless on every server of the database.
/// </summary>
public sealed class StaffSessions(IClinicHost host, TimeProvider time)
{
    public static readonly TimeSpan IDLE = TimeSpan.FromMinutes(30);

    /// <summary>A session's last use is written at most this often, so a busy page does not write on every request.</summary>
    public static readonly TimeSpan TOUCH_EVERY = TimeSpan.FromMinutes(1);

    private IClinicDatabase Database => host.Database;

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public async Task<string> StartAsync(long staffId)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = Now;
        await Database.ExecuteAsync(
            "INSERT INTO staff_sessions (staff_id, token_hash, created_at, last_seen_at) VALUES (@staffId, @hash, @now, @now)",
            new { staffId, hash = HashOf(token), now });
        return token;
    }

    /// <summary>The session of a token when it is live (not ended, not idle too long) and its staff member active; else none.</summary>
    public async Task<StaffSessionRow?> FindLiveAsync(string token)
    {
        var row = await Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<StaffSessionRow>(
            """
            SELECT s.id AS session_id, s.staff_id, st.username, st.role, st.is_active, st.must_change_password, s.last_seen_at,
                   CASE WHEN st.totp_required = 1 AND st.totp_secret IS NULL THEN 1 ELSE 0 END AS needs_totp_setup
            FROM staff_sessions s JOIN staff st ON st.id = s.staff_id
            WHERE s.token_hash = @hash AND s.ended_at IS NULL
            """,
            new { hash = HashOf(token) }));
        if (row == null || row.IsActive == 0) return null;
        var now = Now;
        if (now - row.LastSeenAt > (long)IDLE.TotalSeconds)
        {
            await EndAsync(row.SessionId);
            return null;
        }

        if (now - row.LastSeenAt >= (long)TOUCH_EVERY.TotalSeconds)
            await Database.ExecuteAsync("UPDATE staff_sessions SET last_seen_at = @now WHERE id = @id AND ended_at IS NULL", new { id = row.SessionId, now });
        return row;
    }

    public async Task EndAsync(long sessionId) =>
        await Database.ExecuteAsync("UPDATE staff_sessions SET ended_at = @now WHERE id = @sessionId AND ended_at IS NULL", new { sessionId, now = Now });

    public async Task EndByTokenAsync(string token) =>
        await Database.ExecuteAsync("UPDATE staff_sessions SET ended_at = @now WHERE token_hash = @hash AND ended_at IS NULL", new { hash = HashOf(token), now = Now });

    public async Task EndAllAsync(long staffId) =>
        await Database.ExecuteAsync("UPDATE staff_sessions SET ended_at = @now WHERE staff_id = @staffId AND ended_at IS NULL", new { staffId, now = Now });

    private static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
