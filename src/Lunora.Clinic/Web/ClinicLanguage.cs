/*
 * Picks the portal's language for each request from the cookie or the Accept-Language header, and
 * writes the cookie when a choice is made.
 */
using Microsoft.AspNetCore.Http;

namespace Lunora.Clinic.Web;

/// <summary>The language a browser chose, kept in a cookie of its own; before any choice, the browser's first language.</summary>
public static class ClinicLanguage
{
    public const string COOKIE = "lunora_clinic_lang";

    public static bool IsEnglish(HttpContext http)
    {
        // A cookie settles it: any value but "en" means Chinese.
        if (http.Request.Cookies.TryGetValue(COOKIE, out var chosen)) return chosen == "en";
        // "en-GB,zh;q=0.8" gives English, "zh-HK,en;q=0.8" Chinese; a missing header reads as
        // empty, so Chinese.
        var accept = http.Request.Headers.AcceptLanguage.ToString();
        return accept.StartsWith("en", StringComparison.OrdinalIgnoreCase);
    }

    public static ClinicTexts Texts(HttpContext http) => ClinicTexts.For(IsEnglish(http));

    public static void Choose(HttpContext http, bool isEng) =>
        http.Response.Cookies.Append(COOKIE, isEng ? "en" : "zh", new CookieOptions
        {
            Path = ClinicPortal.PATH,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            MaxAge = TimeSpan.FromDays(365),
            IsEssential = true,
        });
}
