using System.Collections;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>One of the user's alerts the clinic has seen, as "app/user-alert-record/seen" lists it.</summary>
public sealed class SeenAlertItem
{
    public long id;
    public int record_type;
    public int signal_level;
    /// <summary>The local date-time of the reading or result that raised it; empty from apps that did not send it.</summary>
    public string event_time = "";
    public long seen_at;
}

/// <summary>One of the user's questions with the clinic's answer, as "app/question/answers" lists it.</summary>
public sealed class QuestionAnswerItem
{
    public long id;
    public string question = "";
    public long create_time;
    public string answer = "";
    /// <summary>"app" with the answer's text, "phone" or "email" when the clinic answered that way; empty while unanswered.</summary>
    public string answered_by = "";
    public long answered_at;
}

public sealed class ClinicRepliesResponse<T>
{
    public bool ok;
    public List<T>? records;
}

/// <summary>
/// What the clinic did in its portal with what this app sent: the alerts it has seen and the answers to the
/// user's questions. Fetched when the home page is shown (at most once a minute) and kept in the store until
/// logout, so they show offline too. A server from before the portal answers 404: nothing new is shown. An
/// answer given in the portal that the user has not heard of yet brings a notification.
/// </summary>
public sealed class ClinicRepliesController : Behaviour
{
    public const string SEEN_ALERTS_OPERATION = "app/user-alert-record/seen";
    public const string ANSWERS_OPERATION = "app/question/answers";
    public const string SEEN_ALERTS_KEY = "Lunora_ClinicSeenAlerts";
    public const string ANSWERS_KEY = "Lunora_QuestionAnswers";
    public const string NOTIFIED_KEY = "Lunora_NotifiedAnswers";
    public const string TOLD_SEEN_KEY = "Lunora_ToldSeenAlerts";
    public const double SYNC_COOLDOWN_SEC = 60;
    /// <summary>The one notification of new answers: the base identifier of its category.</summary>
    public static readonly int ANSWER_NOTIFICATION_ID = NotificationController.GetBaseId(NotificationCategory.ClinicAnswer);

    /// <summary>The home page: each time it is shown, the replies are fetched again.</summary>
    public PageObject? homePage { get; set; }

    /// <summary>The one way to the API server.</summary>
    public required ApiClient api { get; init; }

    public required MsgController? msg { get; init; }

    public required DataController? data { get; init; }

    /// <summary>Announces a new answer; set by the server part once every part exists.</summary>
    public NotificationController? notifications { get; set; }

    /// <summary>The ask-a-doctor page's texts, in which the clinic's replies are told of.</summary>
    public UILocalizedTextArray? texts { get; set; }

    public bool isSyncingReplies { get; private set; }

    private double lastSyncRealtime = -SYNC_COOLDOWN_SEC;

    /// <summary>After every fetch that changed what is known.</summary>
    public event Action? RepliesChanged;

    public IReadOnlyList<SeenAlertItem> SeenAlerts => Read<SeenAlertItem>(SEEN_ALERTS_KEY);

    public IReadOnlyList<QuestionAnswerItem> Questions => Read<QuestionAnswerItem>(ANSWERS_KEY);

    protected override void Awake()
    {
        if (homePage != null) homePage.ActiveInHierarchyChanged += OnHomeShownChanged;
    }

    protected override void OnDestroy()
    {
        if (homePage != null) homePage.ActiveInHierarchyChanged -= OnHomeShownChanged;
    }

    /// <summary>True when the clinic has seen the alert of the reading or ACT result taken at <paramref name="createDate"/>.</summary>
    public bool IsSeenByClinic(int recordType, string? createDate) =>
        !string.IsNullOrWhiteSpace(createDate) && SeenAlerts.Any(a => a.record_type == recordType && a.event_time == createDate.Trim());

    /// <summary>Fetches both lists now, unless a fetch is running or the user is no registered one.</summary>
    public void SyncReplies()
    {
        if (isSyncingReplies || !IsActiveAndEnabled) return;
        if (data?.GetPlayer() is not { IsRegistered: true } player || string.IsNullOrWhiteSpace(player.token)) return;
        lastSyncRealtime = Clock.RealSeconds;
        StartRoutine(Sync(player.token.Trim()));
    }

    private void OnHomeShownChanged(bool shown)
    {
        if (shown && Clock.RealSeconds - lastSyncRealtime >= SYNC_COOLDOWN_SEC) SyncReplies();
    }

    private IEnumerator Sync(string token)
    {
        isSyncingReplies = true;
        var changed = false;
        try
        {
            ApiReply? seen = null;
            yield return api.Call(SeenAlertsCall, "{}", token, r => seen = r);
            if (Keep(SEEN_ALERTS_KEY, seen!))
            {
                changed = true;
                TellNewlySeen();
            }
            ApiReply? answers = null;
            yield return api.Call(AnswersCall, "{}", token, r => answers = r);
            if (Keep(ANSWERS_KEY, answers!))
            {
                changed = true;
                NotifyNewAnswers();
            }
        }
        finally
        {
            isSyncingReplies = false;
        }

        if (changed) RepliesChanged?.Invoke();
    }

    /// <summary>Stores a reply that reads; false (and nothing stored) for an older server, a refusal or unreadable text.</summary>
    private bool Keep(string key, ApiReply reply)
    {
        var request = reply.Request;
        if (ApiClient.IsRouteMissing(request))
        {
            AppLog.Info($"The server does not offer {reply.Operation}; nothing new from the clinic is shown.");
            return false;
        }

        var text = request.Text.Trim();
        if (request.ResponseCode is < 200 or > 299 || !JsonMapper.TryFromJson<ClinicRepliesResponse<object>>(text, out var read) || read is not { ok: true, records: not null })
        {
            AppLog.Warning($"⚠️ {reply.Operation} failed - HTTP {request.ResponseCode}");
            return false;
        }

        if (Services.Prefs.GetString(key) == text) return false;
        Services.Prefs.SetString(key, text);
        Services.Prefs.Save();
        return true;
    }

    /// <summary>Says once, in a message, that the clinic has seen an alert; an alert that is never seen again says nothing.</summary>
    private void TellNewlySeen()
    {
        var fresh = TakeUntold(TOLD_SEEN_KEY, SeenAlerts.Select(a => a.id));
        if (fresh.Count == 0) return;
        var alert = SeenAlerts.First(a => a.id == fresh[0]);
        var when = LocalTime.TryParse(alert.event_time, out var at) ? at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "";
        msg?.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("alertSeen"), Text(alert.record_type == 1 ? "alertSeenAct" : "alertSeenFev1"), when).TrimEnd());
    }

    /// <summary>The ids not yet told of, which are told of from now on.</summary>
    private List<long> TakeUntold(string key, IEnumerable<long> ids)
    {
        var told = Services.Prefs.GetString(key) is { Length: > 0 } stored && JsonMapper.TryFromJson<List<long>>(stored, out var known) && known != null ? known : [];
        var fresh = ids.Where(id => !told.Contains(id)).ToList();
        if (fresh.Count == 0) return fresh;
        told.AddRange(fresh);
        Services.Prefs.SetString(key, JsonMapper.ToJson(told));
        Services.Prefs.Save();
        return fresh;
    }

    private void NotifyNewAnswers()
    {
        var fresh = TakeUntold(NOTIFIED_KEY, Questions.Where(q => q.answered_by == "app" && q.answer.Length > 0).Select(q => q.id));
        if (fresh.Count == 0) return;
        var title = Text("answerNotificationTitle");
        var body = Text("answerNotificationBody");
        notifications?.ScheduleNotification(NotificationCategory.ClinicAnswer, ANSWER_NOTIFICATION_ID, title, body, Clock.UtcNow.AddSeconds(2));
        msg?.Show(title);
    }

    private string Text(string key) => texts?[key].Text ?? key;

    private IReadOnlyList<T> Read<T>(string key) =>
        Services.Prefs.GetString(key) is { Length: > 0 } text && JsonMapper.TryFromJson<ClinicRepliesResponse<T>>(text, out var reply) && reply?.records != null
            ? reply.records
            : [];

    /// <summary>One POST each with the compatible header set, sent once more when the server says the bearer token is missing.</summary>
    private static readonly ApiCall SeenAlertsCall = new("POST", SEEN_ALERTS_OPERATION, AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible };

    private static readonly ApiCall AnswersCall = new("POST", ANSWERS_OPERATION, AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible };
}
