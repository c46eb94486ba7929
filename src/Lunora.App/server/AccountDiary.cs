using Lunora.App.Diary;

namespace Lunora.App.Server;

/// <summary>
/// The account's diary days as a login downloaded them, held until the days recorded on this computer are
/// settled with them; the days left here are then merged into the stored diary.
/// </summary>
public sealed class AccountDiary(UserProfile profile)
{
    public UserProfile profile { get; } = profile;

    public List<DiaryRecord> days { get; } = [];

    /// <summary>Every page came down: a date missing from <see cref="days"/> is one the account has no day of.</summary>
    public bool complete { get; set; }

    /// <summary>How many days the server sent, and how many it said it has (−1: not told).</summary>
    public int received { get; set; }

    public int total { get; set; } = -1;
}
