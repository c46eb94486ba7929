namespace Lunora.Platform.Services;

/// <summary>
/// The computer's sleep. While it sleeps the monotonic clock stands still and the wall clock does not, so
/// whatever waits for a time of day (a reminder) is to look again when it wakes.
/// </summary>
public interface ISystemSleep
{
    /// <summary>Raised, on any thread, when the computer has woken from sleep: a sleeping window wakes to look.</summary>
    event Action? Resumed
    {
        add { }
        remove { }
    }
}

/// <summary>No word of the computer's sleep: the tests' default, and where the system gives none.</summary>
public sealed class NoSystemSleep : ISystemSleep
{
}
