using System.Reflection;
using Dapper;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Plans;

/// <summary>A clinic template as the editor lists it: its name, its plan file, and who last changed it (none: as supplied).</summary>
public sealed record PlanTemplate(string Name, string Plan, string? UpdatedBy, long? UpdatedAt);

/// <summary>
/// The clinic's starting points for a plan: an adult and a child template, supplied with the portal in our own
/// words and kept in the database once an admin changes one.
/// </summary>
public sealed class PlanTemplates(IClinicHost host, TimeProvider time)
{
    public const string ADULT = "adult";
    public const string CHILD = "child";

    public static readonly IReadOnlyList<string> Names = [CHILD, ADULT];

    public static bool IsName(string? name) => name != null && Names.Contains(name);

    public async Task<PlanTemplate> GetAsync(string name)
    {
        var stored = await host.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<PlanTemplate>(
            "SELECT name, plan, updated_by, updated_at FROM plan_templates WHERE name = @name", new { name }));
        return stored ?? new PlanTemplate(name, Supplied(name), null, null);
    }

    /// <summary>Keeps an admin's version of a template (a plan file the server has checked).</summary>
    public Task SaveAsync(string name, string plan, string staffName) =>
        host.Database.ExecuteAsync(
            """
            INSERT INTO plan_templates (name, plan, updated_by, updated_at) VALUES (@name, @plan, @staffName, @now)
            ON CONFLICT (name) DO UPDATE SET plan = excluded.plan, updated_by = excluded.updated_by, updated_at = excluded.updated_at
            """,
            new { name, plan, staffName, now = time.GetUtcNow().ToUnixTimeSeconds() });

    /// <summary>The template as supplied with the portal.</summary>
    public static string Supplied(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Clinic/PlanTemplates/" + name + ".json")
            ?? throw new InvalidOperationException($"The plan template {name} is missing from the portal.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
