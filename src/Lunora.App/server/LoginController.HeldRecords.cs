using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// Records that must not be lost or go to the wrong account at a login or logout: a guest's records join
/// the account only when the user says so (else they are removed); a user's records that have not reached
/// the server are kept aside at logout and come back at that user's next login; and a logout with such
/// records says how many and offers to wait for them to be sent.
/// </summary>
public sealed partial class LoginController
{
    private enum GuestRecordsAnswer
    {
        Add,
        Remove,
        Cancel,
    }

    /// <summary>Asks whether the records a guest made on this computer join the account being logged in to.</summary>
    public PageObject guestRecordsPopup { get; } = new("guestRecordsPopup", active: false);

    public TextWidget guestRecordsText { get; } = new("guestRecordsText");

    /// <summary>In the logout popup: how many records have not reached the server, with the offer to wait for them.</summary>
    public PageObject logoutUnsentPanel { get; } = new("logoutUnsentPanel", active: false);

    public TextWidget logoutUnsentText { get; } = new("logoutUnsentText");

    /// <summary>The logout popup is waiting for the records to be sent before it logs out.</summary>
    public bool isWaitingForUpload { get; private set; }

    private GuestRecordsAnswer? guestRecordsAnswer;
    private bool loginAbandoned;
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
    /// Runs once the login's session is stored and before the history comes down. The stored player is still
    /// the guest (or none); when records are there, the user says whether they join this account.
    /// </summary>
    private IEnumerator AskAboutGuestRecords(UserProfile profile, Action<bool> goOn)
    {
        // Records on a machine without a registered user are a guest's (or of no one known): not this account's.
        var prefs = Services.Prefs;
        var guest = DataController.inst?.GetPlayer() is null or { id: 0 } ? HeldRecords.All(prefs) : null;
        if (guest == null || guest.IsEmpty)
        {
            goOn(true);
            yield break;
        }

        guestRecordsAnswer = null;
        guestRecordsText.Text = GuestRecordsQuestion(guest);
        loginProgressText.SetActive(false);
        guestRecordsPopup.SetActive(true);
        yield return new WaitUntil(() => guestRecordsAnswer != null);
        guestRecordsPopup.SetActive(false);
        ShowProgress("", 0);

        switch (guestRecordsAnswer)
        {
            case GuestRecordsAnswer.Add:
                // Stored as this user's records still to be sent; the download then merges the history as
                // always (the server's copy of a record it has wins), and the rest go up.
                guest.MarkUnsentFor(profile.id);
                guest.SaveAsTheStores(prefs, Clock.UnixSeconds);
                AppAuthManager.PagesReadRecordsAgain();
                goOn(true);
                break;
            case GuestRecordsAnswer.Remove:
                HeldRecords.RemoveAllFrom(prefs, Clock.UnixSeconds);
                AppAuthManager.PagesReadRecordsAgain();
                goOn(true);
                break;
            default:
                loginAbandoned = true;
                goOn(false);
                break;
        }
    }

    /// <summary>
    /// After the history came down: this user's records kept aside at an earlier logout come back, each in
    /// place of the server's older copy, to be sent.
    /// </summary>
    private void BringBackHeldRecords(int userId)
    {
        var prefs = Services.Prefs;
        if (HeldRecords.TakeKeptAside(userId, prefs, Clock.UnixSeconds) is not { } kept) return;
        kept.MergeInto(prefs, Clock.UnixSeconds);
        prefs.Save();
        AppAuthManager.PagesReadRecordsAgain();
    }

    private static string GuestRecordsQuestion(HeldRecords guest)
    {
        var readings = guest.Readings;
        return guest.Results == 0
            ? LangauageController.Pick(
                $"Add the {EnglishCount.Of(guest.Days, "day")} and {EnglishCount.Of(readings, "reading")} recorded on this computer to this account?",
                $"要把這部電腦上記錄的 {guest.Days} 日日記和 {readings} 個 FEV1 讀數加入這個帳戶嗎？", englishWhenMissing: true)
            : LangauageController.Pick(
                $"Add the {EnglishCount.Of(guest.Days, "day")}, {EnglishCount.Of(readings, "reading")} and {EnglishCount.Of(guest.Results, "test result")} recorded on this computer to this account?",
                $"要把這部電腦上記錄的 {guest.Days} 日日記、{readings} 個 FEV1 讀數和 {guest.Results} 次哮喘控制測試結果加入這個帳戶嗎？", englishWhenMissing: true);
    }

    /// <summary>The logout popup tells of records not yet on the server, for a registered user, naming their kinds.</summary>
    private void ShowUnsentBeforeLogout()
    {
        var unsent = DataController.inst?.HasRegisteredUser() == true ? HeldRecords.CountUnsent(Services.Prefs) : null;
        logoutUnsentPanel.SetActive(unsent is { Total: > 0 });
        if (unsent is { Total: > 0 }) logoutUnsentText.Text = UnsentText(unsent, triedNow: false);
    }

    private IEnumerator SendThenLogout()
    {
        isWaitingForUpload = true;
        try
        {
            logoutUnsentText.Text = LangauageController.Pick("Sending your records…", "正在傳送你的記錄…", englishWhenMissing: true);
            AppAuthManager.SendWhatIsPending();
            yield return null;
            yield return new WaitWhile(AppAuthManager.IsSendingPending);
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

    private static string UnsentText(UnsentCounts counts, bool triedNow)
    {
        CountsText.Kind[] kinds =
        [
            new(counts.Days, "diary day", "diary days", "{0} 日日記"),
            new(counts.Readings, "FEV1 reading", "FEV1 readings", "{0} 個 FEV1 讀數"),
            new(counts.Results, "ACT result", "ACT results", "{0} 次哮喘控制測試結果"),
            new(counts.Alerts, "alert for your care team", "alerts for your care team", "{0} 個給醫護團隊的警報"),
        ];
        var (english, chinese) = (CountsText.English(kinds), CountsText.Chinese(kinds));
        var (have, them, stay, are) = counts.Total == 1 ? ("has", "it", "it stays", "is") : ("have", "them", "they stay", "are");
        return triedNow
            ? LangauageController.Pick(
                $"{english} could not be sent now. If you log out, {stay} on this computer and {are} sent when you log in again.",
                $"有 {chinese}現在未能傳送。如登出，記錄會保留在這部電腦，並在你再次登入時傳送。", englishWhenMissing: true)
            : LangauageController.Pick(
                $"{english} {have} not reached the server yet. Send {them} first, or log out now: {stay} on this computer and {are} sent when you log in again.",
                $"有 {chinese}尚未傳送到伺服器。你可以先傳送，或現在登出：記錄會保留在這部電腦，並在你再次登入時傳送。", englishWhenMissing: true);
    }
}
