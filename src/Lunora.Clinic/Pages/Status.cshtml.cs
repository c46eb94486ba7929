using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lunora.Clinic.Pages;

/// <summary>The portal's page for an error status (400, 403, 404, 413, 429, 500), in the chosen language.</summary>
[IgnoreAntiforgeryToken]
public sealed class StatusModel : ClinicPageModel
{
    public int Code { get; private set; }

    protected override bool OpenBeforeFirstSteps => true;

    public IActionResult OnGet(int code) => Show(code);

    public IActionResult OnPost(int code) => Show(code);

    private PageResult Show(int code)
    {
        Code = code is 400 or 403 or 404 or 413 or 429 ? code : 500;
        // Asked for directly, the page keeps the status it names; re-run for another request, that request's status stands.
        if (HttpContext.Features.Get<Microsoft.AspNetCore.Diagnostics.IStatusCodeReExecuteFeature>() == null) Response.StatusCode = Code;
        return Page();
    }
}
