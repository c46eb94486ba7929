using Microsoft.Playwright;

namespace Lunora.Clinic.Tests.Browser;

/// <summary>What a staff member does in the browser, step by step.</summary>
public static class PortalPages
{
    public static async Task SignInAsync(this IPage page, string origin, TestStaff staff)
    {
        await page.GotoAsync(origin + "/clinic/signin");
        await page.FillAsync("#username", staff.Name);
        await page.FillAsync("#password", staff.Password);
        await page.ClickAsync("main button[type=submit]");
        // Done when the page the form leads to is there: signed in (the header's sign-out form), asked for a code, or
        // refused. A load state alone races the navigation the click starts and can wait for a load already seen.
        await page.Locator("header form[action='/clinic/signout'], #code, main p.error").First.WaitForAsync();
    }

    /// <summary>
    /// The page's language switch, the button in the page's header; done when the page it leads back to is in the
    /// other language (a load state alone may be the old page's, and a second switch would then race the first).
    /// </summary>
    public static async Task SwitchLanguageAsync(this IPage page)
    {
        var before = await page.LangAsync();
        await page.ClickAsync("header form[action='/clinic/language'] button");
        await page.WaitForFunctionAsync("before => document.documentElement.lang !== before", before);
        await page.WaitForLoadStateAsync();
    }

    public static Task<string> LangAsync(this IPage page) => page.GetAttributeAsync("html", "lang")!;
}
