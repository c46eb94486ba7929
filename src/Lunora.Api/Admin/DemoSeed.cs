using System.Reflection;
using System.Security.Cryptography;
using Lunora.Api.Storage;

namespace Lunora.Api.Admin;

/// <summary>
/// "serve --demo": on the first start, a demo account (user name "demo") with a profile, an action plan and
/// three weeks of diary days and FEV1 readings before the day it was created, a few education videos and a
/// published version, so the app can be tried at once. Each part is added only when missing, so restarts
/// change nothing.
/// </summary>
public static class DemoSeed
{
    public const string DEMO_USER = "demo";
    private const string APP_VERSION = "1.3";
    private const string VIDEO_SITE = "https://videos.example.org/lunora/";

    /// <summary>Seeds what is missing; the account's password is printed only when it was generated here.</summary>
    public static async Task SeedAsync(ClinicAdmin admin, VideoStore videos, VersionStore versions, DemoHistory history, ApiSettings settings, TextWriter console)
    {
        if (await admin.FindUserAsync(DEMO_USER) == null)
        {
            var generated = string.IsNullOrEmpty(settings.DemoPassword);
            var password = generated ? NewPassword() : settings.DemoPassword;
            var id = await admin.AddUserAsync(DEMO_USER, password, "Demo");
            await admin.SetProfileAsync(DEMO_USER, new ProfileChange("Demo", "2015/03/07", 135, DemoHistory.PREDICTED_FEV1, 0, null));
            await admin.SetPlanAsync(DEMO_USER, ReadDemoPlan());
            await history.AddAsync(id);
            console.WriteLine(generated
                ? $"Demo account created: user name \"{DEMO_USER}\", password \"{password}\" (shown this once)."
                : $"Demo account created: user name \"{DEMO_USER}\", password as set in Lunora:DemoPassword.");
        }
        else if (!await admin.EverHadPlanAsync(DEMO_USER))
        {
            // An account made before plans were seeded; a plan the clinic withdrew stays withdrawn.
            await admin.SetPlanAsync(DEMO_USER, ReadDemoPlan());
        }

        if ((await videos.AllAsync()).Count == 0)
        {
            await admin.AddVideoAsync("正確使用吸入器", "Using your inhaler", "一步一步學習使用吸入器及儲霧器。", "Step by step: the inhaler with a spacer.", VIDEO_SITE + "inhaler-technique.mp4");
            await admin.AddVideoAsync("認識哮喘", "What is asthma?", "哮喘的成因、誘發因素及控制方法。", "What happens in asthma, its triggers and its control.", VIDEO_SITE + "what-is-asthma.mp4");
            await admin.AddVideoAsync("哮喘行動計劃", "Your action plan", "綠、黃、紅區代表甚麼，應該怎樣做。", "What the green, yellow and red zones mean and what to do.", VIDEO_SITE + "action-plan.mp4");
        }

        if ((await versions.AllAsync()).Count == 0)
        {
            await admin.SetVersionAsync("android", APP_VERSION, "https://apps.example.org/lunora/android");
            await admin.SetVersionAsync("ios", APP_VERSION, "https://apps.example.org/lunora/ios");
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
