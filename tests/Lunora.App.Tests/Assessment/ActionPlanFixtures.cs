/*
 * Supplies the JSON replies and the registered player shared by the plan tests. Plan5 is the usual
 * starting point, and Plan6 is what a later download brings: a new id and edit date, and a
 * controller dosage of 250 where Plan5 has 125. The short replies answer an update check. Tests
 * compare ids, dates and cached text with these constants, so a changed value here must be
 * followed there.
 */
using Lunora.App.Shell;

namespace Lunora.App.Tests.Assessment;

/// <summary>Plan replies as the server sends them, and the users who ask for them.</summary>
public static class ActionPlanFixtures
{
    /// <summary>
    /// Must equal the edit_date inside Plan5, since the expected body of an update check is built
    /// from it.
    /// </summary>
    public const string EditDate = "2025-03-01 10:00:00";

    /// <summary>A complete plan of id 5 in the current shape, with every list filled.</summary>
    public const string Plan5 = """
        {"ok":true,"has_plan":true,"should_update":false,"message":"","data":{"id":5,"uid":7,"create_date":"2025-01-02 09:00:00","edit_date":"2025-03-01 10:00:00","notes":"",
        "controller_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2}],
        "reliever_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":2,"unit":"puff","interval_hours":4,"max_times_per_day":4,"notes":"Use spacer"}],
        "green_medications":[{"opt_id":1,"category":"controller","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2}],
        "yellow_medications":[{"opt_id":2,"category":"reliever","name_en":"Ventolin","dosage":4,"unit":"puff","interval_hours":4},{"opt_id":1,"category":"controller","name_en":"Flixotide","dosage":250,"unit":"mcg","daily_times":2}],
        "red_medications":[{"opt_id":3,"category":"reliever","name_en":"Ventolin","dosage":6,"unit":"puff","interval_hours":1},{"opt_id":4,"category_code":1,"name_en":"Prednisolone","dosage":20,"unit":"mg","daily_times":1}],
        "green_info":"","yellow_info":"","red_info":"Call 999"}}
        """;

    /// <summary>The same plan edited: id 6, one more daily dose.</summary>
    public const string Plan6 = """
        {"ok":true,"has_plan":true,"data":{"id":6,"edit_date":"2025-03-10 08:30:00",
        "controller_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":250,"unit":"mcg","daily_times":2}]}}
        """;

    /// <summary>
    /// Here ok is true, so this is a valid answer that there is no plan, not a failed request.
    /// </summary>
    public const string NoPlan = """{"ok":true,"has_plan":false,"should_update":false,"message":"no action plan"}""";

    /// <summary>
    /// Differs from Changed only in should_update, the flag that decides whether a download
    /// follows.
    /// </summary>
    public const string UpToDate = """{"ok":true,"has_plan":true,"should_update":false}""";

    public const string Changed = """{"ok":true,"has_plan":true,"should_update":true}""";

    /// <summary>
    /// The spaces around the token are deliberate: requests must carry "tok-7" without them. Each
    /// call makes a new player, so a test may alter its own.
    /// </summary>
    public static Player Registered() => new() { id = 7, token = " tok-7 ", userName = "kit", nickname = "Kit" };
}
