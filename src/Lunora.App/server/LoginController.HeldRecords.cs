using System.Collections;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// Records that must not be lost or go to the wrong account at a login or logout: a guest's records join
/// the account only when the user says so (else they are removed), and where a guest's day and the
/// account's day share a date the user keeps one of the two, the other saved aside; a user's records that
/// have not reached the server are kept aside at logout and come back at that user's next login; and a
/// logout with such records says what they are and offers to wait for them to be sent.
/// </summary>
public sealed partial class LoginController
{
    private enum GuestRecordsAnswer
    {
        Add,
        Remove,
        Cancel,
    }

    /// <summary>The diary's own text table names the answers of a day in the clash list.</summary>
    public LocalizationCsvDatabase? textTables { get; set; }

    /// <summary>Asks whether the records a guest made on this computer join the account being logged in to.</summary>
    public PageObject guestRecordsPopup { get; } = new("guestRecordsPopup", active: false);

    public TextWidget guestRecordsText { get; } = new("guestRecordsText");

    /// <summary>Shown when days here share their dates with days of the account: the list to choose from.</summary>
    public PageObject guestRecordsClashPanel { get; } = new("guestRecordsClashPanel", active: false);

    /// <summary>Each date both have, with the two versions and the choice of the one to keep.</summary>
    public ItemList<DayClashItem> guestRecordsClashes { get; } = new(() => new DayClashItem(), "guestRecordsClashes");

    /// <summary>In the logout popup: what has not reached the server, with the offer to wait for it.</summary>
    public PageObject logoutUnsentPanel { get; } = new("logoutUnsentPanel", active: false);

    public TextWidget logoutUnsentText { get; } = new("logoutUnsentText");

    /// <summary>The logout popup is waiting for the records to be sent before it logs out.</summary>
    public bool isWaitingForUpload { get; private set; }

    private GuestRecordsAnswer? guestRecordsAnswer;
    private HeldRecords? guestRecordsAsked;
    private bool loginAbandoned;
    private bool accountDiaryUnread;
    private Routine? waitingForUpload;

    public void OnGuestRecordsAddClick() => guestRecordsAnswer = GuestRecordsAnswer.Add;

    public void OnGuestRecordsRemoveClick() => guestRecordsAnswer = GuestRecordsAnswer.Remove;

    public void OnGuestRecordsCancelClick() => guestRecordsAnswer = GuestRecordsAnswer.Cancel;

    /// <summary>The logout popup's offer: send what is waiting, then log out; what cannot be sent now is said and kept.</summary>
    public void OnLogoutSendFirstClick()
    {
        if (isWaitingForUpload) return;
        waitingForUpload = StartRoutine(SendThenLogout());
    }

    /// <summary>
    /// Runs once the login's session is stored and the account's diary has come down, before anything is
    /// merged. The stored player is still the guest (or none); when records are there, the user says whether
    /// they join this account and, for each date both have, which day stays. Each step leaves the stores
    /// whole: what is not kept is saved aside first, then this computer's records become the account's, and
    /// only then is the account's history merged, so a stop at any point loses no one's day.
    /// </summary>
    private IEnumerator AskAboutGuestRecords(AccountDiary account, Action<bool> goOn)
    {
        // Records are a guest's (or of no one known) only when no account has made them its own; another
        // account's are kept aside for it, as at its logout, and never offered to this one.
        var prefs = Services.Prefs;
        var here = data?.GetPlayer();
        var owner = RecordsOwner.Of(prefs, here);
        if (owner > 0 && owner != account.profile.id) KeepAsideForTheirOwner(owner);
        var guest = owner == 0 && here is null or { id: 0 } ? HeldRecords.All(prefs) : null;
        if (guest == null || guest.IsEmpty)
        {
            goOn(true);
            yield break;
        }

        // Without the account's whole diary a day here could silently take the place of one there: nothing changes.
        if (guest.Days > 0 && !account.complete)
        {
            accountDiaryUnread = true;
            loginAbandoned = true;
            goOn(false);
            yield break;
        }

        guestRecordsAnswer = null;
        ShowGuestRecordsQuestion(guest, guest.DaysClashingWith(account.days));
        loginProgressText.SetActive(false);
        guestRecordsPopup.SetActive(true);
        yield return new WaitUntil(() => guestRecordsAnswer != null);
        guestRecordsPopup.SetActive(false);
        guestRecordsAsked = null;
        ShowProgress("", 0);

        switch (guestRecordsAnswer)
        {
            case GuestRecordsAnswer.Add:
                AddGuestRecords(guest, account);
                authManager.PagesReadRecordsAgain();
                goOn(true);
                break;
            case GuestRecordsAnswer.Remove:
                HeldRecords.RemoveAllFrom(prefs, Clock.UnixSeconds);
                authManager.PagesReadRecordsAgain();
                goOn(true);
                break;
            default:
                loginAbandoned = true;
                goOn(false);
                break;
        }

        guestRecordsClashes.Clear();
        guestRecordsClashPanel.SetActive(false);
    }

    /// <summary>
    /// The records here are another account's: what has not reached its server waits under its kept-aside key
    /// for its next login, and the stores are emptied, named a guest's again in the same save.
    /// </summary>
    private void KeepAsideForTheirOwner(int owner)
    {
        var prefs = Services.Prefs;
        AppLog.Warning($"⚠️ The records on this computer are user {owner}'s: they are kept aside for that user, not offered to this account.");
        var unsent = HeldRecords.Unsent(prefs);
        if (!unsent.IsEmpty) unsent.KeepAsideFor(owner, prefs, Clock.UnixSeconds);
        RecordsOwner.Stage(prefs, 0);
        HeldRecords.RemoveAllFrom(prefs, Clock.UnixSeconds);
        authManager.PagesReadRecordsAgain();
    }

    /// <summary>
    /// This computer's records become the account's still to be sent, each clashing date keeping the day the
    /// user chose: the other is saved aside first; a day of the account that stays goes into the merge, one
    /// that gives way is left out of it, and this computer's day goes up in its place.
    /// </summary>
    private void AddGuestRecords(HeldRecords guest, AccountDiary account)
    {
        var prefs = Services.Prefs;
        var now = Clock.UnixSeconds;
        var clashes = guestRecordsClashes.Items.ToList();
        var notKept = new DaysNotKept
        {
            userId = account.profile.id,
            savedAt = now,
            fromThisComputer = [.. clashes.Where(c => !c.KeepsHere).Select(c => c.here)],
            fromAccount = [.. clashes.Where(c => c.KeepsHere).Select(c => c.account)],
        };
        if (!notKept.IsEmpty) notKept.SaveIn(prefs);

        var givingWay = clashes.Where(c => !c.KeepsHere).Select(c => c.here).ToHashSet(ReferenceEqualityComparer.Instance);
        guest.diary.RemoveAll(givingWay.Contains);
        guest.MarkUnsentFor(account.profile.id);
        guest.SaveAsTheStores(prefs, now);

        var keptHere = clashes.Where(c => c.KeepsHere).Select(c => c.Date).ToHashSet();
        account.days.RemoveAll(d => keptHere.Contains((d.year, d.month, d.day)));
    }

    /// <summary>The question with its counts and, when dates clash, the list of them with the more severe day of each chosen.</summary>
    private void ShowGuestRecordsQuestion(HeldRecords guest, List<(DiaryRecord Here, DiaryRecord Account)> clashes)
    {
        guestRecordsAsked = guest;
        guestRecordsClashes.Clear();
        foreach (var (here, accountDay) in clashes) guestRecordsClashes.Instantiate().Hold(here, accountDay);
        guestRecordsClashPanel.SetActive(clashes.Count > 0);
        WriteGuestRecordsQuestion();
    }

    /// <summary>The question and the clash list in the current language (again when it changes while they are shown).</summary>
    private void WriteGuestRecordsQuestion()
    {
        if (guestRecordsAsked is not { } guest) return;
        var isEng = language.isEng;
        guestRecordsText.Text = GuestRecordsQuestion(guest, guestRecordsClashes.Count);
        textTables ??= new LocalizationCsvDatabase(Services.Resources);
        foreach (var clash in guestRecordsClashes.Items) clash.Show(isEng, textTables);
    }

    /// <summary>
    /// After the history was merged: this user's records kept aside at an earlier logout come back, each in
    /// place of the server's older copy, to be sent.
    /// </summary>
    private void BringBackHeldRecords(int userId)
    {
        var prefs = Services.Prefs;
        if (HeldRecords.TakeKeptAside(userId, prefs, Clock.UnixSeconds) is not { } kept) return;
        kept.MergeInto(prefs, Clock.UnixSeconds);
        prefs.Save();
        authManager.PagesReadRecordsAgain();
    }

    private string GuestRecordsQuestion(HeldRecords guest, int clashes)
    {
        TextKey? clash = clashes == 0 ? null
            : clashes < guest.Days ? clashes == 1 ? TextKeys.Login.clashSomeOne : TextKeys.Login.clashSomeMany
            : clashes == 1 ? TextKeys.Login.clashTheOne : TextKeys.Login.clashAll;
        var (onDatesHad, onDatesHadZh) = clash is { } c ? (" " + c.In(true, clashes), c.In(false, clashes)) : ("", "");
        CountsText.Kind[] kinds =
        [
            new(guest.Days, TextKeys.Login.countGuestDay, TextKeys.Login.countGuestDayMany, onDatesHad, onDatesHadZh),
            new(guest.Readings, TextKeys.Login.countReading, TextKeys.Login.countReadingMany),
            new(guest.Results, TextKeys.Login.countTestResult, TextKeys.Login.countTestResultMany),
        ];
        return language.Text(TextKeys.Login.addRecordedOnComputer, CountsText.English(kinds), CountsText.Chinese(kinds));
    }

    /// <summary>The logout popup tells of records not yet on the server, for a registered user, naming their kinds.</summary>
    private void ShowUnsentBeforeLogout()
    {
        var unsent = data?.HasRegisteredUser() == true ? HeldRecords.CountUnsent(Services.Prefs) : null;
        logoutUnsentPanel.SetActive(unsent is { Total: > 0 });
        if (unsent is { Total: > 0 }) logoutUnsentText.Text = UnsentText(unsent, triedNow: false);
    }

    private IEnumerator SendThenLogout()
    {
        isWaitingForUpload = true;
        try
        {
            logoutUnsentText.Text = language.Text(TextKeys.Login.sendingRecords);
            authManager.SendWhatIsPending();
            yield return null;
            yield return new WaitWhile(authManager.IsSendingPending);
            var left = HeldRecords.CountUnsent(Services.Prefs);
            if (left.Total == 0)
            {
                logoutConfirmPopup.SetActive(false);
                Logout();
                yield break;
            }

            logoutUnsentText.Text = UnsentText(left, triedNow: true);
        }
        finally
        {
            isWaitingForUpload = false;
        }
    }

    private void StopWaitingForUpload()
    {
        StopRoutine(waitingForUpload);
        waitingForUpload = null;
    }

    private string UnsentText(UnsentCounts counts, bool triedNow)
    {
        CountsText.Kind[] kinds =
        [
            new(counts.Days, TextKeys.Login.countDiaryDay, TextKeys.Login.countDiaryDayMany),
            new(counts.Readings, TextKeys.Login.countFev1Reading, TextKeys.Login.countFev1ReadingMany),
            new(counts.Results, TextKeys.Login.countActResult, TextKeys.Login.countActResultMany),
            new(counts.Alerts, TextKeys.Login.countAlert, TextKeys.Login.countAlertMany),
        ];
        var (english, chinese) = (CountsText.English(kinds), CountsText.Chinese(kinds));
        var one = counts.Total == 1;
        var text = triedNow ? one ? TextKeys.Login.couldNotSentNowOne : TextKeys.Login.couldNotSentNow : one ? TextKeys.Login.notReachedServerYetOne : TextKeys.Login.notReachedServerYet;
        return language.Text(text, english, chinese);
    }
}
