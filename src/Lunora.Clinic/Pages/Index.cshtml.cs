/*
 * Lists patients from the filter, search, sort and page number in the address. OnGetAsync turns
 * these into a PatientQuery and runs it through RecordedAsync, so the view is audited alongside
 * the read. The links the page offers are built from the same properties, which keeps the list's
 * state in the address and not in a session.
 */
using Lunora.Clinic.Audit;
using Lunora.Clinic.Patients;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>The landing page: the patients, those needing attention first and by default only those.</summary>
public sealed class IndexModel : ClinicPageModel
{
    [BindProperty(SupportsGet = true)] public string Show { get; set; } = "attention";

    [BindProperty(SupportsGet = true)] public string Q { get; set; } = "";

    [BindProperty(SupportsGet = true)] public string Sort { get; set; } = "attention";

    [BindProperty(SupportsGet = true)] public string Dir { get; set; } = "asc";

    [BindProperty(SupportsGet = true)] public int P { get; set; }

    public PatientPage Patients { get; private set; } = new([], 0, 0, 1);

    public bool AttentionOnly => Show != "all";

    public async Task OnGetAsync()
    {
        // Cut before the query and the links are made, so both use the same 64 characters at most.
        if (Q.Length > 64) Q = Q[..64];
        // A sort name that does not parse falls back to Attention instead of failing.
        var sort = Enum.TryParse<PatientSort>(Sort, ignoreCase: true, out var s) ? s : PatientSort.Attention;
        // The entry notes that a search was made, not the text searched for. A negative page
        // number is read as the first page.
        Patients = await RecordedAsync(AuditActions.VIEW_PATIENTS, null, (AttentionOnly ? "needs attention" : "all") + (Q.Length > 0 ? ", searched" : ""),
            () => Service<PatientList>().QueryAsync(new PatientQuery(AttentionOnly, Q, sort, Dir == "desc", Math.Max(0, P))));
    }

    /// <summary>The address of this list sorted by <paramref name="column"/>, the other way round when it is sorted by it already.</summary>
    public string SortLink(string column)
    {
        // With the defaults, "attention" and "asc", the link for "attention" gives "desc", and the
        // next one "asc" again; another column starts at "asc". Sorting returns to page 0, since
        // the old page would hold other patients.
        var dir = Sort.Equals(column, StringComparison.OrdinalIgnoreCase) && Dir != "desc" ? "desc" : "asc";
        return Link(column, dir, 0);
    }

    public string PageLink(int page) => Link(Sort, Dir, page);

    public string? AriaSort(string column) =>
        Sort.Equals(column, StringComparison.OrdinalIgnoreCase) ? (Dir == "desc" ? "descending" : "ascending") : null;

    /// <summary>
    /// Null values are filtered out, so an empty search and page 0 stay out of the address; page 2
    /// adds p=2.
    /// </summary>
    private string Link(string sort, string dir, int page) =>
        ClinicPortal.PATH + Microsoft.AspNetCore.Http.QueryString.Create(new Dictionary<string, string?>
        {
            ["show"] = Show, ["q"] = Q.Length > 0 ? Q : null, ["sort"] = sort, ["dir"] = dir, ["p"] = page > 0 ? page.ToString(System.Globalization.CultureInfo.InvariantCulture) : null,
        }.Where(kv => kv.Value != null));
}
