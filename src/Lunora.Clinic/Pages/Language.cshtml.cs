using Lunora.Clinic.Web;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>Switches the portal between Traditional Chinese and English and goes back to the page it came from.</summary>
public sealed class LanguageModel : ClinicPageModel
{
    protected override bool OpenBeforeFirstSteps => true;

    public IActionResult OnGet() => Redirect(ClinicPortal.PATH);

    public IActionResult OnPost(string? lang, string? returnUrl)
    {
        ClinicLanguage.Choose(HttpContext, lang == "en");
        return Redirect(SafeReturn(returnUrl));
    }
}
