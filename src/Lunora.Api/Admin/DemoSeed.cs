using System.Reflection;
using System.Security.Cryptography;
using Lunora.Api.Storage;

namespace Lunora.Api.Admin;

/// <summary>
/// "serve --demo": on the first start, a demo account (user name "demo") with a profile, an action plan and
/// four months of diary days and FEV1 readings before the day it was created, a few education videos and a
/// published version, so the app can be tried at once. Each part is added only when missing, so restarts
/// change nothing.
/// </summary>
public static class DemoSeed
{
    public const string DEMO_USER = "demo";
    private const string APP_VERSION = "1.3";

    /// <summary>Where earlier demo servers pointed their videos: addresses that never played, replaced by our own files.</summary>
    private const string OLD_VIDEO_SITE = "https://videos.example.org/lunora/";

    /// <summary>The demo videos beside the program (demo-videos/&lt;file&gt;.mp4 with its .png thumbnail).</summary>
    private static readonly (string File, string Title, string TitleEn, string Content, string ContentEn)[] DEMO_VIDEOS =
    [
        ("inhaler-spacer", "使用定量吸入器及儲霧器", "Using an inhaler with a spacer",
            "一步一步學習搖勻、接上儲霧器、按壓及慢慢呼吸。", "Step by step: shake, fit the spacer, press once and breathe slowly."),
        ("three-zones", "認識三個區域", "Knowing the three zones",
            "綠、黃、紅區代表甚麼，每一區應該怎樣做。", "What the green, yellow and red zones mean and what to do in each."),
        ("common-triggers", "常見誘發因素", "Common triggers",
            "煙霧、塵蟎、寵物、感冒及冷空氣，以及出門前留意空氣質素。", "Smoke, dust mites, pets, colds and cold air, and checking the air quality."),
    ];

    /// <summary>
    /// Seeds what is missing. A password generated here is printed only to a terminal (<paramref name="consoleIsTerminal"/>):
    /// written into a log it would stay there for anyone who reads the log.
    /// </summary>
    public static async Task SeedAsync(ClinicAdmin admin, VideoStore videos, VersionStore versions, DemoHistory history, ApiSettings settings,
        TextWriter console, bool consoleIsTerminal)
    {
        if (await admin.FindUserAsync(DEMO_USER) == null)
        {
            var generated = string.IsNullOrEmpty(settings.DemoPassword);
            var password = generated ? NewPassword() : settings.DemoPassword;
            var id = await admin.AddUserAsync(DEMO_USER, password, "Demo");
            await admin.SetProfileAsync(DEMO_USER, new ProfileChange("Demo", "2015/03/07", 135, DemoHistory.PREDICTED_FEV1, 0, null));
            await admin.SetPlanAsync(DEMO_USER, ReadDemoPlan());
            await history.AddAsync(id);
            console.WriteLine((generated, consoleIsTerminal) switch
            {
                (false, _) => $"Demo account created: user name \"{DEMO_USER}\", password as set in Lunora:DemoPassword.",
                (true, true) => $"Demo account created: user name \"{DEMO_USER}\", password \"{password}\" (shown this once).",
                (true, false) => $"Demo account created: user name \"{DEMO_USER}\". Its generated password is shown only on a terminal, not in a log: " +
                                 $"give it one with \"admin set-password {DEMO_USER}\".",
            });
        }
        else if (!await admin.EverHadPlanAsync(DEMO_USER))
        {
            // An account made before plans were seeded; a plan the clinic withdrew stays withdrawn.
            await admin.SetPlanAsync(DEMO_USER, ReadDemoPlan());
        }

        await SeedVideosAsync(admin, videos, console);

        if ((await versions.AllAsync()).Count == 0)
        {
            await admin.SetVersionAsync("android", APP_VERSION, "https://apps.example.org/lunora/android");
            await admin.SetVersionAsync("ios", APP_VERSION, "https://apps.example.org/lunora/ios");
        }
    }

    private static async Task SeedVideosAsync(ClinicAdmin admin, VideoStore videos, TextWriter console)
    {
        var listed = await videos.AllAsync();
        var placeholders = listed.Where(v => v.Link.StartsWith(OLD_VIDEO_SITE, StringComparison.Ordinal)).ToList();
        foreach (var old in placeholders) await admin.RemoveVideoAsync(old.Id);
        if (listed.Count > placeholders.Count) return;

        var folder = Path.Combine(AppContext.BaseDirectory, "demo-videos");
        foreach (var (file, title, titleEn, content, contentEn) in DEMO_VIDEOS)
        {
            try
            {
                await admin.AddVideoFileAsync(title, titleEn, content, contentEn, Path.Combine(folder, file + ".mp4"), Path.Combine(folder, file + ".png"));
            }
            catch (AdminException missing)
            {
                console.WriteLine($"Demo video {file} not published: {missing.Message}");
            }
        }
    }

    private static string NewPassword() => RandomNumberGenerator.GetString("abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789", 12);

    private static string ReadDemoPlan()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("demo-plan.json")
            ?? throw new StartupException("The demo plan is missing from the server.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
