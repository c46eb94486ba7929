using Dapper;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Web;
using Microsoft.Extensions.Caching.Memory;

namespace Lunora.Clinic.Patients;

/// <summary>What the status row says of a patient at the moment: the revision of their records and their open alerts and questions.</summary>
public sealed class PatientPageStatus
{
    public long RecordsRevision { get; init; }

    public long OpenAlerts { get; init; }

    public long OpenQuestions { get; init; }
}

/// <summary>
/// The patients' pages, each kept built for the next look: the database counts a patient's records revision up with
/// every record of theirs written, changed or removed, by any server or the app's sync, so one read of the status row
/// says whether the kept page still holds. A page is kept per language and for the day it was built on (its periods,
/// calendar and age count from today), until <see cref="CACHE_BYTES"/> of pages push the least used out.
/// </summary>
public sealed class PatientPages(IClinicHost host, PatientRecordsStore records, PatientCharts charts)
{
    public const long CACHE_BYTES = 256L * 1024 * 1024;

    /// <summary>What a kept page holds besides its charts, roughly: its tables' rows, calendar, counts and plan.</summary>
    private const long VIEW_BYTES = 16 * 1024;

    private readonly MemoryCache built = new(new MemoryCacheOptions { SizeLimit = CACHE_BYTES });

    private sealed record Kept(long Revision, DateTime Day, PatientView View);

    /// <summary>The patient's status; none for no such patient.</summary>
    public Task<PatientPageStatus?> StatusAsync(long id) =>
        host.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<PatientPageStatus>(
            "SELECT records_revision, open_alerts, open_questions FROM patient_status WHERE user_id = @id", new { id }));

    /// <summary>
    /// The patient's page as it reads on <paramref name="today"/> in the language of <paramref name="texts"/>, built
    /// again only when the records moved on from <paramref name="status"/>'s revision or the day changed.
    /// </summary>
    public async Task<PatientView?> ViewAsync(long id, PatientPageStatus status, ClinicTexts texts, DateTime today)
    {
        var key = (id, texts.IsEnglish);
        if (built.TryGetValue(key, out Kept? kept) && kept!.Revision == status.RecordsRevision && kept.Day == today) return kept.View;

        // The records are read after the revision, so they are at least as new as what the kept page is filed under.
        if (await records.ReadAsync(id, today.AddDays(1 - PatientView.Periods[^1].Days)) is not { } read) return null;
        var view = PatientView.Of(read, texts, today, charts);
        built.Set(key, new Kept(status.RecordsRevision, today, view), new MemoryCacheEntryOptions
        {
            Size = VIEW_BYTES + (view.Fev1Image?.Length ?? 0) + (view.ActImage?.Length ?? 0),
        });
        return view;
    }
}
