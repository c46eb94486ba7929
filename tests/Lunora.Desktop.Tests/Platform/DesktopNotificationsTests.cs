/*
 * Follows a reminder from LocalNotificationSchedule and its preference store to
 * FreedesktopNotifier on a session bus started for the test. A fake clock decides what is due: the
 * tests advance it and call TakeDue, which hands out a due entry once and drops it from the
 * schedule. The schedule is tried with a notification service, with a bus that has none, and with
 * no notifier at all.
 */
using Lunora.Desktop.Platform;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Lunora.Desktop.Tests.Platform;

/// <summary>The desktop's notification schedule: kept in the store, fired through the session bus's notification service.</summary>
public sealed class DesktopNotificationsTests
{
    /// <summary>
    /// This is 10:00 in Hong Kong, the zone that Clock sets, so an hour more stays within the same
    /// local day on any machine.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 14, 2, 0, 0, TimeSpan.Zero);

    private static FakeTimeProvider Clock()
    {
        var clock = new FakeTimeProvider(Now);
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Asia/Hong_Kong"));
        return clock;
    }

    /// <summary>
    /// The delay counts from the fixed Now, not from the advanced clock, so a notification made
    /// late in a test can already be overdue.
    /// </summary>
    private static LocalNotification Due(int id, TimeSpan after, string title = "FEV1 Reminder") =>
        new(id, "lunora_notifications", title, "Time to measure your FEV1.", Now + after, "FEV1");

    [Fact]
    public async Task A_due_notification_reaches_the_desktop_service_once()
    {
        await using var bus = await SessionBus.StartAsync();
        using var notifier = new FreedesktopNotifier(bus.Address);
        var clock = Clock();
        var schedule = new LocalNotificationSchedule(new MemoryPreferenceStore(), clock, notifier);
        schedule.RequestPermission();
        schedule.Schedule(Due(10000, TimeSpan.FromMinutes(1)));

        Assert.Empty(schedule.TakeDue());
        // Lands exactly on the due time, which already counts as due.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(10000, Assert.Single(schedule.TakeDue()).Id);
        Assert.Empty(schedule.TakeDue());

        // The number 2 shows that the bus had received one notification before this: the second
        // TakeDue sent nothing.
        Assert.Equal(2u, await notifier.ShowAsync("Lunora", "check", "second"));
        Assert.Equal([("Lunora", "FEV1 Reminder", "Time to measure your FEV1."), ("Lunora", "check", "second")], bus.Received);
    }

    [Fact]
    public async Task Without_a_notification_service_the_schedule_still_hands_out_what_is_due()
    {
        await using var bus = await SessionBus.StartAsync(withNotificationServer: false);
        using var notifier = new FreedesktopNotifier(bus.Address);
        using var noBus = new FreedesktopNotifier(busAddress: null);
        var clock = Clock();
        var schedule = new LocalNotificationSchedule(new MemoryPreferenceStore(), clock, notifier);
        // Due at once, and handed out below although permission was never asked for.
        schedule.Schedule(Due(30000, TimeSpan.Zero, "Diary Reminder"));

        Assert.Equal("Diary Reminder", Assert.Single(schedule.TakeDue()).Title);
        // A bus without the service and a missing address both give null instead of an exception.
        Assert.Null(await notifier.ShowAsync("Lunora", "t", "b"));
        Assert.Null(await noBus.ShowAsync("Lunora", "t", "b"));
    }

    [Fact]
    public void The_schedule_outlives_a_restart_drops_what_fell_due_on_an_earlier_day_and_shows_nothing_when_denied()
    {
        var prefs = new MemoryPreferenceStore();
        var clock = Clock();
        var before = new LocalNotificationSchedule(prefs, clock);
        before.Schedule(Due(10000, TimeSpan.FromHours(1)));
        before.Schedule(Due(10001, TimeSpan.FromDays(1)));
        before.Schedule(Due(10002, TimeSpan.FromDays(2)));
        // The same id replaces the earlier entry instead of adding a second one.
        before.Schedule(Due(10001, TimeSpan.FromDays(1), "replaced"));
        before.Cancel(10002);
        Assert.Equal(["FEV1 Reminder", "replaced"], before.Scheduled.Select(n => n.Title));

        // It is now 11:00 on the next local day. Entry 10000 fell due yesterday at 11:00 and is
        // dropped without being shown; entry 10001 fell due today at 10:00 and is still handed
        // out.
        clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromHours(1));
        var after = new LocalNotificationSchedule(prefs, clock);
        Assert.Equal("replaced", Assert.Single(after.TakeDue()).Title);
        Assert.Empty(after.Scheduled);

        after.SetPermission(granted: false);
        // With the clock 25 hours on, this entry is already an hour overdue, so only the denial
        // can keep it from being handed out. Asking again does not lift the denial.
        after.Schedule(Due(20000, TimeSpan.FromDays(1)));
        Assert.Equal(NotificationPermission.Denied, after.RequestPermission());
        Assert.Empty(after.TakeDue());
        Assert.Empty(after.Scheduled);

        // An emptied store has to read as an empty schedule, not as an error.
        prefs.DeleteAll();
        Assert.Empty(after.Scheduled);
    }
}
