using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// Records the server refuses for their dates, made while this computer's clock was ahead: the user is told
/// once which they are and why, and may give each its right date or remove it (after saying yes). Until then
/// they stay here and go up again at every pass; the home page keeps a line with the way back to the list
/// while any is left.
/// </summary>
public sealed partial class RefusedRecordsController : Behaviour
{
    /// <summary>The records the user has been told of, so each is told of once (the logout wipe forgets them with the records).</summary>
    public const string TOLD_KEY = "Lunora_RefusedRecordsTold";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The server client, whose pages read the stores again and send what is pending.</summary>
    public required AppAuthManager? authManager { get; init; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    public PageObject refusedPopup { get; } = new("refusedPopup", active: false);

    public ItemList<RefusedRecordItem> refusedItems { get; } = new(() => new RefusedRecordItem(), "refusedItems");

    /// <summary>On the home page while any refused record is left.</summary>
    public PageObject refusedHomeNotice { get; } = new("refusedHomeNotice", active: false);

    public TextWidget refusedHomeText { get; } = new("refusedHomeText") { RichText = false };

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    /// <summary>The reply refuses the record sent for its date (reason "date"), not for anything else about it.</summary>
    public static bool IsRefusedForDate(WebRequest request) =>
        request.ResponseCode == 400 && ApiJson.TryRead<RecordDateResponse>(request.Text, out var reply) && reply.reason == "date";

    public void NoteDay(DiaryRecord day) => Note(RefusedRecordItem.Of(day));

    public void NoteReading(string createDate, float value) => Note(RefusedRecordItem.Of(createDate, value));

    public void NoteResult(ACTRecord result) => Note(RefusedRecordItem.Of(result));

    /// <summary>The home line's button, and the list again.</summary>
    public void OnOpenClick()
    {
        KeepOnlyTheRefused();
        refusedPopup.SetActive(refusedItems.Count > 0);
    }

    public void OnCloseClick() => refusedPopup.SetActive(false);

    private void Note(RefusedRecordItem? item)
    {
        // A pass that was on its way with a record since put right is refused for what is no longer stored.
        if (item == null || refusedItems.Items.Any(i => i.Identity == item.Identity) || !IsStored(item)) return;
        AppLog.Warning($"⚠️ The server refused {item.Identity} for its date; it stays here until its date is put right.");
        var listed = refusedItems.Instantiate(() => item);
        listed.moveButton.OnClick.AddListener(() => OnMoveClick(listed));
        listed.removeButton.OnClick.AddListener(() => listed.confirmRemovePanel.SetActive(true));
        listed.keepButton.OnClick.AddListener(() => listed.confirmRemovePanel.SetActive(false));
        listed.confirmRemoveButton.OnClick.AddListener(() => OnConfirmRemoveClick(listed));
        listed.Show(language.isEng);

        var told = Told();
        if (told.Add(item.Identity))
        {
            Services.Prefs.SetString(TOLD_KEY, JsonMapper.ToJson(told.Order(StringComparer.Ordinal).ToList()));
            Services.Prefs.Save();
            refusedPopup.SetActive(true);
        }

        ShowHomeNotice();
    }

    private void OnMoveClick(RefusedRecordItem item)
    {
        var today = Clock.Today;
        if (!TryReadDay(item.dateInput.Text, out var day) || day > today || day < EarliestDay)
        {
            item.problemText.Text = language.Text(TextKeys.Login.typeDateSuchAs, today);
            return;
        }

        if (!TryMove(item, day, out var problem))
        {
            item.problemText.Text = problem;
            return;
        }

        AppLog.Info($"✅ {item.Identity} moved to {day:yyyy-MM-dd}; it goes up again.");
        msg?.Show(language.Text(TextKeys.Login.movedWillSentAgain, day));
        Settled(item);
    }

    private void OnConfirmRemoveClick(RefusedRecordItem item)
    {
        Remove(item);
        AppLog.Info($"🗑 {item.Identity}, refused by the server for its date, was removed by the user.");
        msg?.Show(language.Text(TextKeys.Login.recordRemoved));
        Settled(item);
    }

    /// <summary>A record moved or removed: off the list, the pages read the stores again and what is pending goes up.</summary>
    private void Settled(RefusedRecordItem item)
    {
        refusedItems.Remove(item);
        authManager?.PagesReadRecordsAgain();
        healthCenter?.Refresh();
        authManager?.SendWhatIsPending();
        if (refusedItems.Count == 0) refusedPopup.SetActive(false);
        ShowHomeNotice();
    }

    private HashSet<string> Told() =>
        JsonMapper.TryFromJson<List<string>>(Services.Prefs.GetString(TOLD_KEY), out var told) ? [.. told.OfType<string>()] : [];

    private void ShowHomeNotice()
    {
        var n = refusedItems.Count;
        refusedHomeNotice.SetActive(n > 0);
        refusedHomeText.Text = language.Text(TextKeys.Login.serverDidNotAccept, EnglishCount.Of(n, "record"), (n == 1 ? "its date" : "their dates"), n);
    }

    private void OnLanguageChanged(bool isEng)
    {
        foreach (var item in refusedItems.Items)
        {
            item.Show(isEng);
            item.problemText.Text = "";
        }

        ShowHomeNotice();
    }

    /// <summary>A date typed as 2025-03-14 or 2025/03/14.</summary>
    private static bool TryReadDay(string text, out DateTime day) =>
        DateTime.TryParseExact(text.Trim(), ["yyyy-MM-dd", "yyyy/MM/dd", "yyyy-M-d", "yyyy/M/d"], CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    private static readonly DateTime EarliestDay = new(1900, 1, 1);
}
