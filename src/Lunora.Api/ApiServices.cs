/*
 * Registers the server's stores, operations and security services in the dependency injection
 * container, and readies the database before use. AddLunoraApi comes first and only describes how
 * to build things: each service it adds itself is a singleton, so the whole process shares one
 * Database and one set of attempt limits. PrepareAsync then takes the built provider, forces the
 * password and limit services into being, and runs the migrations.
 */
using System.Data.Common;
using Lunora.Api.Admin;
using Lunora.Api.Operations;
using Lunora.Api.Security;
using Lunora.Api.Storage;
using Lunora.Clinic;

namespace Lunora.Api;

/// <summary>The services of the server and of the admin commands, registered in one place.</summary>
public static class ApiServices
{
    public static IServiceCollection AddLunoraApi(this IServiceCollection services, ApiSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        // A factory runs when its service is first asked for, not here, so a bad setting shows
        // itself only at that point.
        services.AddSingleton(_ => Database.FromSettings(settings));
        services.AddSingleton(_ => new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(provider => new PasswordChecks(provider.GetRequiredService<PasswordHasher>(), settings.Limits));
        services.AddSingleton<AttemptStore>();
        services.AddSingleton(provider => new AttemptLimits(settings.Limits, provider.GetRequiredService<AttemptStore>()));
        // Only the server needs the signing key; the admin commands run without it.
        services.AddSingleton(provider => new LoginSignature(settings.RequireSigningKey(), provider.GetRequiredService<TimeProvider>()));

        services.AddSingleton<UserStore>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<DiaryStore>();
        services.AddSingleton<Fev1Store>();
        services.AddSingleton<ActStore>();
        services.AddSingleton<AlertStore>();
        services.AddSingleton<PlanStore>();
        services.AddSingleton<VideoStore>();
        services.AddSingleton<MediaLibrary>();
        services.AddSingleton<MediaFaststart>();
        services.AddSingleton<MediaProbe>();
        services.AddSingleton<VersionStore>();
        services.AddSingleton<EngagementStore>();
        services.AddSingleton<QuestionStore>();
        services.AddSingleton<PasswordResetStore>();
        services.AddSingleton<ClinicAdmin>();
        services.AddSingleton<ClinicPortalHost>();
        // Forwards to the registration above, so both types give the same object. Registering the
        // class a second time would build a second host with its own derived key.
        services.AddSingleton<Lunora.Clinic.Hosting.IClinicHost>(provider => provider.GetRequiredService<ClinicPortalHost>());
        services.AddClinicData();

        services.AddSingleton<SignedPassword>();
        services.AddSingleton<LoginOperation>();
        services.AddSingleton<PasswordChangeOperation>();
        services.AddSingleton<LogoutOperation>();
        services.AddSingleton<PasswordResetOperation>();
        services.AddSingleton<VersionOperations>();
        services.AddSingleton<VideoOperations>();
        services.AddSingleton<ProfileOperations>();
        services.AddSingleton<DiaryOperations>();
        services.AddSingleton<Fev1Operations>();
        services.AddSingleton<ActOperations>();
        services.AddSingleton<AlertOperations>();
        services.AddSingleton<PlanOperations>();
        services.AddSingleton<EngagementOperations>();
        services.AddSingleton<QuestionOperations>();
        services.AddSingleton<ClinicReplyOperations>();
        services.AddSingleton<OperationGroups>();
        return services;
    }

    /// <summary>Brings the schema up to date and checks the settings the server cannot run without.</summary>
    public static async Task PrepareAsync(IServiceProvider services)
    {
        // The results are dropped on purpose: asking for these two runs their factories now, so
        // whatever they throw stops the start instead of a later login. They stand outside the
        // try, so their errors are not reported as a database that cannot be opened.
        services.GetRequiredService<PasswordChecks>();
        services.GetRequiredService<AttemptLimits>();
        var settings = services.GetRequiredService<ApiSettings>();
        try
        {
            await Migrator.MigrateAsync(services.GetRequiredService<Database>(), services.GetRequiredService<TimeProvider>());
        }
        catch (Exception error) when (error is DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Names the setting for PostgreSQL rather than its value, since a connection string
            // can hold a password; for SQLite the resolved path is shown. Exceptions outside the
            // filter, a StartupException among them, pass through unchanged.
            var where = settings.UsesPostgres ? "the PostgreSQL database (Lunora:PostgresConnectionString)" : settings.ResolveDatabasePath();
            throw new StartupException($"Cannot open {where}: {error.Message}");
        }
    }
}
