/*
 * Checks staff sessions, sign-in counting and the audit trail against a migrated scratch database,
 * once on SQLite and once on PostgreSQL. OpenAsync wires up the portal host by hand and returns it
 * in Parts together with the database and a fake clock. The stores, limits and sessions are given
 * that same clock, so time passes for them only when a test advances it, and timeouts can be
 * checked to the minute without waiting. Each test opens its own Parts and disposes them at the
 * end.
 */
using System.Globalization;
using Dapper;
using Lunora.Api;
using Lunora.Api.Security;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Microsoft.Extensions.Time.Testing;

namespace Lunora.Clinic.Tests;

/// <summary>Staff sessions, sign-in limits and the audit trail on each database, with a clock moved by hand.</summary>
public sealed class StaffSessionTests
{
    public static readonly TheoryData<ScratchDatabase.Kind> Backends = [ScratchDatabase.Kind.Sqlite, ScratchDatabase.Kind.Postgres];

    /// <summary>
    /// Owns the database handle and the scratch database behind it for the length of one test; hold
    /// it with await using so that both are released when an assertion fails.
    /// </summary>
    private sealed class Parts : IAsyncDisposable
    {
        public required ScratchDatabase Scratch { get; init; }
        public required Database Database { get; init; }
        public required FakeTimeProvider Clock { get; init; }
        public required ClinicPortalHost Host { get; init; }

        /// <summary>
        /// Builds a new StaffSessions at each read, so a session started through one instance is
        /// looked up through another and can't live in an instance field.
        /// </summary>
        public StaffSessions Sessions => new(Host, Clock);

        public async ValueTask DisposeAsync()
        {
            // The handle goes first, so that its connections are given up before the database they
            // lead to.
            await Database.DisposeAsync();
            await Scratch.DisposeAsync();
        }
    }

    private static async Task<Parts> OpenAsync(ScratchDatabase.Kind kind, int perAccount = 10)
    {
        // Without a PostgreSQL cluster the case is reported as skipped, not failed; the SQLite
        // case runs regardless.
        Assert.SkipWhen(kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        var scratch = await ScratchDatabase.CreateAsync(kind);
        // Only one of the two settings is filled in, and FromSettings has nothing else to tell the
        // kind of database by.
        var settings = kind == ScratchDatabase.Kind.Sqlite ? new ApiSettings { DatabasePath = scratch.Settings["Lunora:DatabasePath"]! } : new ApiSettings { PostgresConnectionString = scratch.Settings["Lunora:PostgresConnectionString"]! };
        var database = Database.FromSettings(settings);
        // The audit test expects this start time literally in its CSV, so the two must be changed
        // together.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 1, 0, 0, TimeSpan.Zero));
        // Creates the tables, so it has to come before a store is used.
        await Migrator.MigrateAsync(database, clock);
        var limits = new AttemptLimits(new AttemptLimitSettings { LoginPerAccountPer15Minutes = perAccount }, new AttemptStore(database, clock));
        // The service provider has no registrations, so host code that needs an application
        // service from it can't be tested through these Parts. The hasher runs at MIN_ITERATIONS
        // to keep account creation quick.
        var host = new ClinicPortalHost(database, new PasswordHasher(PasswordHasher.MIN_ITERATIONS), limits, new AttemptStore(database, clock), new PlanStore(database, clock), new VersionStore(database, clock), Microsoft.Extensions.DependencyInjection.ServiceCollectionContainerBuilderExtensions.BuildServiceProvider(new Microsoft.Extensions.DependencyInjection.ServiceCollection()));
        return new Parts { Scratch = scratch, Database = database, Clock = clock, Host = host };
    }

    /// <summary>
    /// Returns the new row's id, which sessions and audit entries refer to. The account need not
    /// change its password first, so that rule stays out of these tests.
    /// </summary>
    private static async Task<long> StaffAsync(Parts parts, string name = "nurse") =>
        await new StaffStore(parts.Host, parts.Clock).CreateAsync(name, parts.Host.HashPassword("a-long-password-1"), StaffRoles.NURSE, mustChangePassword: false);

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_session_idle_for_30_minutes_ends_while_one_in_use_goes_on(ScratchDatabase.Kind kind)
    {
        await using var parts = await OpenAsync(kind);
        var staff = await StaffAsync(parts);
        var used = await parts.Sessions.StartAsync(staff);
        var idle = await parts.Sessions.StartAsync(staff);

        // Five rounds of 10 minutes. Each lookup counts as use and starts the 30 minutes again, so
        // this session outlives 50 minutes although no single gap exceeds 10.
        for (var minute = 0; minute < 50; minute += 10)
        {
            parts.Clock.Advance(TimeSpan.FromMinutes(10));
            Assert.NotNull(await parts.Sessions.FindLiveAsync(used));
        }

        // Not looked up since it was started 50 minutes ago, hence over. Looking it up earlier to
        // check on it would have kept it alive.
        Assert.Null(await parts.Sessions.FindLiveAsync(idle));
        // 29 minutes after the last lookup the session still lives, and this lookup renews it; the
        // 31 minutes that follow therefore count from here and are just too long.
        parts.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.NotNull(await parts.Sessions.FindLiveAsync(used));
        parts.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Null(await parts.Sessions.FindLiveAsync(used));
        // Once ended it stays ended, even for a session started since that is in use.
        var later = await parts.Sessions.StartAsync(staff);
        Assert.NotNull(await parts.Sessions.FindLiveAsync(later));
        Assert.Null(await parts.Sessions.FindLiveAsync(used));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Signing_out_ends_only_that_session_and_a_new_password_ends_them_all(ScratchDatabase.Kind kind)
    {
        await using var parts = await OpenAsync(kind);
        var staff = await StaffAsync(parts);
        var (first, second) = (await parts.Sessions.StartAsync(staff), await parts.Sessions.StartAsync(staff));
        await parts.Sessions.EndByTokenAsync(first);
        Assert.Null(await parts.Sessions.FindLiveAsync(first));
        Assert.NotNull(await parts.Sessions.FindLiveAsync(second));

        // StaffAccounts receives the sessions along with the store, which lets a password change
        // end the sessions still open for that account.
        var accounts = new StaffAccounts(new StaffStore(parts.Host, parts.Clock), parts.Sessions, parts.Host);
        await accounts.SetPasswordAsync((await new StaffStore(parts.Host, parts.Clock).FindByIdAsync(staff))!, "another-long-password", mustChange: false);
        Assert.Null(await parts.Sessions.FindLiveAsync(second));
        // Text that was never issued as a token must give null like an ended session, not an
        // exception.
        Assert.Null(await parts.Sessions.FindLiveAsync("not a token"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Wrong_passwords_lock_the_account_out_from_that_address_as_patients_logins_do(ScratchDatabase.Kind kind)
    {
        await using var parts = await OpenAsync(kind, perAccount: 3);
        await StaffAsync(parts, "limited");
        // Each round asks first and then records a failure, so the questions are put at 0, 1 and 2
        // failures and all pass. The next one, at 3, meets the limit and returns the time to wait.
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(await parts.Host.CountSignInAsync("10.0.0.1", "limited"));
            await parts.Host.CountSignInFailureAsync("10.0.0.1", "limited");
        }

        var wait = await parts.Host.CountSignInAsync("10.0.0.1", "limited");
        Assert.NotNull(wait);
        Assert.InRange(wait.Value.TotalMinutes, 1, 15);
        // Another address, and a patient of the same name, are not held up.
        Assert.Null(await parts.Host.CountSignInAsync("10.0.0.2", "limited"));
        // Patients' limits built with the same maximum over the same database, for the same
        // address and name. RequireAsync returns nothing to check here: the test passes if it does
        // not throw, which shows that staff failures are counted apart.
        var limits = new AttemptLimits(new AttemptLimitSettings { LoginPerAccountPer15Minutes = 3 }, new AttemptStore(parts.Database, parts.Clock));
        await limits.RequireAsync(limits.LoginFailuresByAccountAndAddress, "10.0.0.1", "limited");
        // One minute more than the 15-minute window, so the recorded failures no longer count.
        parts.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Null(await parts.Host.CountSignInAsync("10.0.0.1", "limited"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_audit_trail_takes_entries_and_refuses_to_change_or_lose_one(ScratchDatabase.Kind kind)
    {
        await using var parts = await OpenAsync(kind);
        var staff = await StaffAsync(parts);
        var audit = new AuditTrail(parts.Host, parts.Clock);
        await audit.RecordAsync(staff, "nurse", AuditActions.VIEW_PATIENTS, detail: "all");
        await audit.RecordAsync(staff, "nurse", AuditActions.SIGN_OUT);

        // Plain SQL goes around AuditTrail, so the refusal must come from the database itself.
        // ThrowsAny accepts whichever exception type the provider in use raises.
        await Assert.ThrowsAnyAsync<Exception>(() => parts.Database.ExecuteAsync("UPDATE audit_events SET staff_name = 'someone else'"));
        await Assert.ThrowsAnyAsync<Exception>(() => parts.Database.ExecuteAsync("DELETE FROM audit_events"));
        var rows = await audit.PageAsync(0);
        // Pages run newest first. The clock has not moved between the two entries, so their times
        // are equal and the order can't come from the time alone.
        Assert.Equal([AuditActions.SIGN_OUT, AuditActions.VIEW_PATIENTS], rows.Select(r => r.Action));
        Assert.All(rows, r => Assert.Equal("nurse", r.StaffName));

        using var csv = new MemoryStream();
        await audit.WriteCsvAsync(csv);
        // GetString keeps a leading byte order mark as a character, which would otherwise spoil
        // the comparison of the header line.
        var text = System.Text.Encoding.UTF8.GetString(csv.ToArray()).TrimStart('\uFEFF');
        var lines = text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("id,time_utc,staff,action,patient_id,patient,detail", lines[0]);
        // The header and two entries. The export runs oldest first, the reverse of the page, so
        // the first data line is the view-patients entry with id 1 in this fresh database.
        Assert.Equal(3, lines.Length);
        Assert.Contains(",view-patients,", lines[1]);
        Assert.StartsWith("1,2026-12-01T01:00:00Z", lines[1].ToString(CultureInfo.InvariantCulture));
    }
}
