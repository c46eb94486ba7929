using System.Collections;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// Changes the disk would not take (it is full): the store keeps them in memory and writes them with the next
/// save that succeeds. A notice says so from the moment a save is refused until they are saved; they are saved
/// again after a pause that doubles from <see cref="FIRST_RETRY_SECONDS"/> up to <see cref="LAST_RETRY_SECONDS"/>
/// until a save succeeds (any other save writes them too), which a toast tells. Closing the window while they
/// are still unsaved asks first.
/// </summary>
public sealed class UnsavedChangesController : Behaviour
{
    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    public const double FIRST_RETRY_SECONDS = 2;
    public const double LAST_RETRY_SECONDS = 60;

    /// <summary>Over every page while changes wait in memory.</summary>
    public PageObject unsavedNotice { get; } = new("unsavedNotice", active: false);

    /// <summary>The question asked before the window closes with changes unsaved.</summary>
    public PageObject closeQuestionPopup { get; } = new("closeQuestionPopup", active: false);

    /// <summary>Shown after "Try again" was refused as well.</summary>
    public PageObject stillNotSavedNote { get; } = new("stillNotSavedNote", active: false);

    /// <summary>Raised when the window may close now: the user chose to close without saving, or a save asked for before closing succeeded.</summary>
    public event Action? WindowMayClose;

    /// <summary>The texts of the notice and the question, and of the toast once the changes are saved.</summary>
    public UILocalizedTextArray? texts;

    private Routine? retrying;

    protected override void Update()
    {
        if (Services.Prefs.IsSaveRefused) NotSaved();
        else if (retrying != null) Saved();
    }

    /// <summary>
    /// The window is about to close: true when everything is saved (a last save is tried first); otherwise the
    /// question is asked and the window stays open.
    /// </summary>
    public bool MayClose()
    {
        if (Services.Prefs.Save()) return true;
        AppLog.Warning("⚠️ The window was asked to close with changes the disk has refused; asking first.");
        NotSaved();
        stillNotSavedNote.SetActive(false);
        closeQuestionPopup.SetActive(true);
        return false;
    }

    /// <summary>"Try again", on the notice or in the question: once saved, the window closes when it was closing.</summary>
    public void OnRetrySaveClick()
    {
        if (!Services.Prefs.Save())
        {
            stillNotSavedNote.SetActive(true);
            return;
        }

        var closing = closeQuestionPopup.IsActive;
        Saved();
        if (closing) WindowMayClose?.Invoke();
    }

    /// <summary>"Keep Lunora open" (and Escape): the question goes, the notice and the retries stay.</summary>
    public void OnKeepOpenClick() => closeQuestionPopup.SetActive(false);

    public void OnCloseWithoutSavingClick()
    {
        AppLog.Warning("⚠️ The user closed the window with changes the disk refused; they are lost.");
        closeQuestionPopup.SetActive(false);
        WindowMayClose?.Invoke();
    }

    private void NotSaved()
    {
        if (retrying != null) return;
        AppLog.Warning("⚠️ A save was refused; the changes are kept in memory and saved again shortly.");
        unsavedNotice.SetActive(true);
        retrying = StartRoutine(RetryWithPauses());
    }

    private void Saved()
    {
        StopRoutine(retrying);
        retrying = null;
        unsavedNotice.SetActive(false);
        stillNotSavedNote.SetActive(false);
        closeQuestionPopup.SetActive(false);
        AppLog.Info("✅ The changes the disk refused earlier are saved now.");
        if (texts != null) msg?.Show(texts["savedNow"].Text);
    }

    private IEnumerator RetryWithPauses()
    {
        for (var pause = FIRST_RETRY_SECONDS; ; pause = Math.Min(pause * 2, LAST_RETRY_SECONDS))
        {
            yield return new WaitForSeconds(pause);
            Services.Prefs.Save();
        }
    }
}
