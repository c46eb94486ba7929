using Deque.AxeCore.Playwright;
using Microsoft.Playwright;

namespace Lunora.Clinic.Tests.Browser;

/// <summary>
/// Debian's Chromium (/usr/bin/chromium, headless) driven by Playwright; test.sh installs it when run as root.
/// Without it the browser tests are skipped and say so.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public const string EXECUTABLE = "/usr/bin/chromium";

    private IPlaywright? playwright;

    public IBrowser? Browser { get; private set; }

    public string? Missing { get; private set; }

    public async ValueTask InitializeAsync()
    {
        if (!File.Exists(EXECUTABLE))
        {
            Missing = $"Chromium is not installed at {EXECUTABLE} (Debian package \"chromium\"; test.sh installs it when run as root).";
            return;
        }

        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = EXECUTABLE,
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
    }

    /// <summary>A fresh browser window of its own cookies, in the language given first.</summary>
    public async Task<IPage> NewPageAsync(string? language = null)
    {
        Assert.SkipWhen(Browser == null, Missing ?? "No browser.");
        // Axe is injected into the page, which the portal's policy of no script at all would refuse.
        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions { BypassCSP = true, Locale = language ?? "zh-HK" });
        return await context.NewPageAsync();
    }

    /// <summary>Runs axe-core in the page: no serious or critical violation may be found.</summary>
    public static async Task AssertAccessibleAsync(IPage page)
    {
        var result = await page.RunAxe();
        var bad = result.Violations.Where(v => v.Impact is "serious" or "critical").ToList();
        Assert.True(bad.Count == 0, page.Url + ": " + string.Join("; ", bad.Select(v => $"{v.Id} ({v.Impact}) {v.Help}: {string.Join(" | ", v.Nodes.Take(3).Select(n => n.Html))}")));
    }

    /// <summary>The whole page as a picture under the test output, for people to look at.</summary>
    public static Task SaveScreenshotAsync(IPage page, string name) =>
        page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "screenshots", name), FullPage = true });

    public async ValueTask DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        playwright?.Dispose();
    }
}
