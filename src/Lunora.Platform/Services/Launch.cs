namespace Lunora.Platform.Services;

/// <summary>
/// The outcome of handing a file, folder or web address to the desktop's opener: done once the opener said
/// whether something opened it. A routine waits on it to tell the user when nothing did.
/// </summary>
public sealed class Launch
{
    private volatile bool opened;
    private volatile bool done;

    public bool IsDone => done;

    /// <summary>True when a viewer, file manager or browser took it.</summary>
    public bool Opened => opened;

    /// <summary>Called once, from any thread.</summary>
    public void Complete(bool wasOpened)
    {
        opened = wasOpened;
        done = true;
    }

    public static Launch Done(bool wasOpened)
    {
        var launch = new Launch();
        launch.Complete(wasOpened);
        return launch;
    }

    /// <summary>Completed when <paramref name="opening"/> ends; a task that fails opened nothing.</summary>
    public static Launch Of(Task<bool> opening)
    {
        var launch = new Launch();
        opening.ContinueWith(t => launch.Complete(t.IsCompletedSuccessfully && t.Result), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return launch;
    }
}
