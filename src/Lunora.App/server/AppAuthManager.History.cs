using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// The part of the history a login could not bring down: fetched again kind by kind in the background, soon
/// after the login and then after longer and longer pauses, at every start and at once when the network comes
/// back, until all of it has arrived. Records changed here meanwhile keep their place until they are sent.
/// While any is missing the home page says so.
/// </summary>
public sealed partial class AppAuthManager
{
    /// <summary>The pause after the first round that leaves something missing; each further round doubles it, up to the longest.</summary>
    public const double HISTORY_RETRY_FIRST_SECONDS = 15;

    public const double HISTORY_RETRY_LONGEST_SECONDS = 600;

    /// <summary>Shown on the home page while part of the user's history has not arrived.</summary>
    public PageObject historyNotice { get; } = new("historyNotice", active: false);

    /// <summary>The background fetch of the missing history is running (fetching or waiting for its next round).</summary>
    public bool isCompletingHistory => completingHistory is { IsDone: false };

    private Routine? completingHistory;
    private int completingHistoryOf;
    private bool waitingForNextHistoryRound;

    /// <summary>What is missing of the registered user's history; none when all of it is here, and for a guest.</summary>
    public MissingHistory? MissingOfCurrentUser() =>
        data?.GetPlayer() is { IsRegistered: true } player ? MissingHistory.Of(Services.Prefs, player.id) : null;

    /// <summary>Starts fetching what is missing of the user's history, unless all of it is here or a fetch is running already.</summary>
    public void CompleteHistoryInBackground()
    {
        ShowHistoryNotice();
        if (data?.GetPlayer() is not { IsRegistered: true } player) return;
        if (isCompletingHistory && completingHistoryOf == player.id) return;
        StopHistory();
        if (MissingHistory.Of(Services.Prefs, player.id) == null) return;
        completingHistoryOf = player.id;
        completingHistory = StartRoutine(CompleteHistory(player.id));
    }

    /// <summary>The network is back: a fetch pausing between rounds starts its next round now.</summary>
    private void RetryHistoryNow()
    {
        if (!waitingForNextHistoryRound) return;
        StopHistory();
        CompleteHistoryInBackground();
    }

    /// <summary>Stops the background fetch (at a logout); never from inside it, which ends itself when its user is gone.</summary>
    public void StopHistory()
    {
        StopRoutine(completingHistory);
        completingHistory = null;
        waitingForNextHistoryRound = false;
    }

    private IEnumerator CompleteHistory(int userId)
    {
        try
        {
            for (var round = 0; ; round++)
            {
                foreach (var kind in MissingHistory.Kinds)
                {
                    if (data?.GetPlayer()?.id != userId) yield break;
                    if (MissingHistory.Of(Services.Prefs, userId)?.Lacks(kind) != true) continue;
                    yield return Guard(DownloadKind(kind, null, keepUnsent: true), kind);
                }

                if (data?.GetPlayer()?.id != userId) yield break;
                if (MissingHistory.Of(Services.Prefs, userId) == null)
                {
                    AppLog.Info("✅ The rest of the history has arrived.");
                    healthCenter?.Refresh();
                    yield break;
                }

                var pause = Math.Min(HISTORY_RETRY_LONGEST_SECONDS, HISTORY_RETRY_FIRST_SECONDS * Math.Pow(2, Math.Min(round, 16)));
                AppLog.Warning($"⚠️ Part of the history has not arrived; asking again in {pause:0} s.");
                waitingForNextHistoryRound = true;
                yield return new WaitForSeconds(pause);
                waitingForNextHistoryRound = false;
            }
        }
        finally
        {
            waitingForNextHistoryRound = false;
            ShowHistoryNotice();
        }
    }

    /// <summary>
    /// Stages, for the save that writes a kind's download, what the history still lacks: the kind left out when
    /// all of it came, else how much of it came. Only a history a login has begun is kept this way.
    /// </summary>
    private void StageHistoryEnd(string kind, DownloadEnd end)
    {
        var prefs = Services.Prefs;
        if (MissingHistory.Of(prefs, RecordsOwner.Of(prefs, data?.GetPlayer())) is not { } missing) return;
        (end.Complete ? missing.Without(kind) : missing.Still(kind, end.Received, end.Total)).Stage(prefs);
        ShowHistoryNotice();
    }

    /// <summary>The home page's notice follows what is stored: shown exactly while part of the user's history is missing.</summary>
    public void ShowHistoryNotice() => historyNotice.SetActive(MissingOfCurrentUser() != null);
}
