using System.Collections.Concurrent;
using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>The desktop's notification popups, recorded in the order they were asked for.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    private readonly ConcurrentQueue<(string Title, string Body)> shown = new();

    public IReadOnlyList<(string Title, string Body)> Shown => [.. shown];

    public void Show(string appName, string title, string body) => shown.Enqueue((title, body));
}
