/*
 * Starts the game several times on one data folder and checks what becomes of the daily reminder
 * and the answer to the permission question. Launch prepares a host, gives its notification
 * service a fixed clock and loads the splash scene, where the notification manager does its work.
 * State passes between starts only through the folder, so a first host is disposed before the
 * second opens the same one. The results are read from the pending list, the current dialog and
 * the log lines.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game.Tests;

/// <summary>The reminder: cleared and scheduled again at every start, with permission asked on the first.</summary>
public sealed class NotificationManagerTests
{
    static readonly DateTime T0 = new(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock is replaced before the splash scene loads, because the reminder is scheduled
    /// during the steps after it and takes its time from this clock. The seed only sets up the
    /// host; the folder carries the state.
    /// </summary>
    static HeadlessHost Launch(string folder, DateTime now, int seed)
    {
        var host = BootHarness.Prepare(backendUrl: null, dataPath: folder, seed: seed);
        LocalNotifications.Of(host.World).Clock = () => now;
        host.World.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        host.Step(3);
        return host;
    }

    [Fact]
    public void The_first_start_asks_permission_and_schedules_a_daily_reminder_and_the_next_start_replaces_it()
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            // The block ends the first game before the second start reads the folder.
            using (var first = Launch(folder, T0, seed: 1))
            {
                var service = LocalNotifications.Of(first.World);
                var dialogs = NativeDialogs.Of(first.World);
                Assert.Equal(DialogKind.Permission, dialogs.Current!.Kind);
                // The reminder is already pending while the permission dialog is still open.
                var pending = Assert.Single(service.Pending);
                var r = pending.Request;
                Assert.Equal((ARC_NotificationManager.NotificationId, "Zero Ridge"), (r.Identifier, r.Title));
                Assert.Contains(r.Body, BootScenes.ReminderMessages);
                Assert.Equal((TimeSpan.FromHours(24), true), (r.Trigger.Interval, r.Trigger.Repeats));

                // The player allows it: both lines, and the reminder scheduled once more.
                Assert.True(dialogs.Press("Continue"));
                // The second dialog appears only after Continue, so the order of the two presses
                // matters.
                Assert.True(dialogs.Press("Allow"));
                first.Step(2);
                Assert.Equal(AuthorizationStatus.Authorized, service.Status);
                var lines = first.Log.LinesStartingWith("ArcFrame: ");
                Assert.Contains("ArcFrame: Request for access finished.", lines);
                Assert.Contains("ArcFrame: Notification access status: Authorized", lines);
                // One success comes from the start and one from the answer, yet a single reminder
                // is pending: the second schedule replaces the first and does not add to it.
                Assert.Equal(2, lines.Count(l => l == "ArcFrame: Request to schedule notification finished successfully."));
                Assert.Single(service.Pending);
            }

            var later = T0.AddHours(5);
            using var second = Launch(folder, later, seed: 2);
            var again = LocalNotifications.Of(second.World);
            // The answer was kept in the folder, so the player is not asked again.
            Assert.Null(NativeDialogs.Of(second.World).Current);
            var p = Assert.Single(again.Pending);
            // The reminder of the first start is gone: the new one counts from this start.
            Assert.Equal(later, p.AnchorUtc);
            // The first start was at 09:00 and this one at 14:00, so the next reminder is due at
            // 14:00 the day after. A leftover from the first start would be due at 09:00.
            Assert.Equal(later.AddHours(24), p.NextFireUtc);
            Assert.Single(second.Log.LinesStartingWith("ArcFrame: Request to schedule notification finished successfully."));
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    [Fact]
    public void Refused_permission_is_kept_and_each_start_still_tries_with_the_failure_logged()
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            using (var first = Launch(folder, T0, seed: 1))
            {
                var dialogs = NativeDialogs.Of(first.World);
                dialogs.Press("Continue");
                dialogs.Press("Don't Allow");
                first.Step(2);
                Assert.Contains("ArcFrame: Notification access status: Denied", first.Log.LinesStartingWith("ArcFrame: "));
            }
            using var second = Launch(folder, T0.AddDays(1), seed: 3);
            // The refusal is read back from the folder: scheduling is tried once, is turned down,
            // and leaves nothing pending.
            Assert.Empty(LocalNotifications.Of(second.World).Pending);
            var failed = Assert.Single(second.Log.LinesStartingWith("ArcFrame: Request to schedule notification failed with error. Error: "));
            Assert.Contains("not allowed", failed, StringComparison.Ordinal);
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    [Fact]
    public void A_schedule_that_cannot_be_saved_is_reported_failed_not_scheduled()
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            using (var first = Launch(folder, T0, seed: 1))
            {
                var dialogs = NativeDialogs.Of(first.World);
                dialogs.Press("Continue");
                dialogs.Press("Allow");
                first.Step(2);
            }
            // The store is readable but no new copy can be written beside it.
            Directory.CreateDirectory(AtomicFile.TemporaryPathFor(Path.Combine(folder, LocalNotifications.FileName)));
            // A directory now occupies the path of the temporary file, so the write that should
            // replace the store fails, while the store itself can still be read.
            using var second = Launch(folder, T0.AddDays(1), seed: 2);
            var lines = second.Log.LinesStartingWith("ArcFrame: Request to schedule notification");
            // The prefix fits success and failure alike, so a single line proves that no success
            // was logged beside the failure.
            var failed = Assert.Single(lines);
            Assert.StartsWith("ArcFrame: Request to schedule notification failed with error. Error: ", failed, StringComparison.Ordinal);
            Assert.Contains("could not be saved", failed, StringComparison.Ordinal);
            // No dialog shows that the permission granted earlier was still read from the store.
            Assert.Null(NativeDialogs.Of(second.World).Current);
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    [Fact]
    public void No_reminder_texts_is_one_warning_and_no_reminder()
    {
        using var host = BootHarness.Prepare(backendUrl: null);
        // No scene is loaded, so nothing gives this manager any texts.
        var manager = host.World.CreateObject("ARC_NotificationManager").AddComponent<ARC_NotificationManager>();
        host.Step(3);
        Assert.Empty(LocalNotifications.Of(host.World).Pending);
        // Three steps ran, but the warning must come once and not on each frame.
        Assert.Equal(1, host.Log.Count("no reminder texts are authored"));
        Assert.Same(manager, ARC_NotificationManager.Instance);
    }
}
