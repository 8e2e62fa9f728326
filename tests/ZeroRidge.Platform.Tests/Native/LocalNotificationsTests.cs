/*
 * Checks the local notification service: asking for permission, scheduling, showing, and keeping
 * its state in a JSON file. Each test points a HeadlessHost at a private data folder, and starting
 * a second host on the same folder plays the part of an app restart. Callbacks are delivered on a
 * later frame, so tests step the host before they read an answer. Time is the host's simulated
 * time, so long intervals pass without waiting. Damaged files are written before the host starts,
 * because the service reads its state from them.
 */
using System.Text.Json.Nodes;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Platform.Tests.Native;

public sealed class LocalNotificationsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so each one gets
    /// its own folder and no state leaks between them.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zr-notify-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clean-up is best effort. The folder may not exist, as in the test that starts no host, and a
    /// failed delete must not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dataDir, true); } catch (Exception) { } }

    /// <summary>
    /// Keeps each presented request in order, so tests can count how often a notification came up
    /// and when.
    /// </summary>
    sealed class Recorder : INotificationPresenter
    {
        public readonly List<NotificationRequest> Shown = new();
        public void Present(NotificationRequest n) => Shown.Add(n);
    }

    /// <summary>
    /// Builds a repeating reminder with a fixed identifier, so two reminders made here count as the
    /// same one to the scheduler.
    /// </summary>
    static NotificationRequest Reminder(double seconds, string body = "Come back!") => new()
    {
        Identifier = "notification-default", Title = "Zero Ridge", Body = body, Trigger = TimeIntervalTrigger.Seconds(seconds, repeats: true),
    };

    /// <summary>
    /// Walks through the permission dialogs and returns the status reported. With pre set, an
    /// explanatory dialog comes first and Continue leads to the actual question. It needs a status
    /// that is still undetermined: once answered, no dialog opens and the title check fails.
    /// </summary>
    static AuthorizationStatus Allow(HeadlessHost host, bool pre)
    {
        AuthorizationStatus? got = null;
        NativeServices.Notifications.RequestAuthorization((NotificationOptions)39, pre, s => got = s);
        if (pre)
        {
            Assert.Equal("Stay in the fight", NativeServices.Dialogs.Current!.Title);
            NativeServices.Dialogs.Press("Continue");
        }
        Assert.Contains("would like to send you notifications", NativeServices.Dialogs.Current!.Title);
        NativeServices.Dialogs.Press("Allow");
        // The answer arrives on the next frame; without this step the result would still be null
        // and reading it would throw.
        host.Step();
        return got!.Value;
    }

    [Fact]
    public void Permission_starts_undetermined_is_asked_once_and_remembered()
    {
        using (var host = new HeadlessHost(dataPath: dataDir))
        {
            NotificationSettings? settings = null;
            NativeServices.Notifications.GetSettings(s => settings = s);
            Assert.Null(settings); // answers come on a later frame
            host.Step();
            Assert.Equal(AuthorizationStatus.NotDetermined, settings!.AuthorizationStatus);

            Assert.Equal(AuthorizationStatus.Authorized, Allow(host, pre: true));

            AuthorizationStatus? again = null;
            // Asks again with the explanatory dialog requested. As the question is already
            // answered, nothing opens and the stored status comes back.
            NativeServices.Notifications.RequestAuthorization(NotificationOptions.Alert, true, s => again = s);
            Assert.False(NativeServices.Dialogs.IsModalOpen);
            host.Step();
            Assert.Equal(AuthorizationStatus.Authorized, again);
        }
        using (var host = new HeadlessHost(dataPath: dataDir))
        {
            Assert.Equal(AuthorizationStatus.Authorized, NativeServices.Notifications.Status);
            NotificationSettings? s = null;
            NativeServices.Notifications.GetSettings(x => s = x);
            host.Step();
            // The options granted the first time survive the restart, and the later request for
            // Alert alone has not narrowed them.
            Assert.Equal((NotificationOptions)39, s!.Options);
        }
    }

    /// <summary>
    /// The two ways of saying no differ. Not now closes only the explanatory dialog and leaves the
    /// status undetermined, so the question can be put again; Don't Allow settles it as Denied,
    /// after which schedules are refused and nothing becomes pending.
    /// </summary>
    [Fact]
    public void Not_now_on_the_pre_permission_dialog_leaves_the_question_open_and_a_refusal_blocks_schedules()
    {
        using var host = new HeadlessHost(dataPath: dataDir);
        var n = NativeServices.Notifications;
        AuthorizationStatus? got = null;
        n.RequestAuthorization(NotificationOptions.Alert, true, s => got = s);
        NativeServices.Dialogs.Press("Not now");
        host.Step();
        Assert.Equal(AuthorizationStatus.NotDetermined, got);

        n.RequestAuthorization(NotificationOptions.Alert, false, s => got = s);
        NativeServices.Dialogs.Press("Don't Allow");
        host.Step();
        Assert.Equal(AuthorizationStatus.Denied, got);

        // Starts with a text because a null error means success, so a callback that never ran
        // cannot be taken for one.
        string? error = "none yet";
        n.Schedule(Reminder(3600), e => error = e);
        host.Step();
        Assert.Contains("not allowed", error);
        Assert.Empty(n.Pending);
    }

    /// <summary>
    /// Follows a 60 s reminder through two showings and a restart. Frames of 0.25 s keep the run
    /// short while still being fine enough to tell 59 s from 60.5 s.
    /// </summary>
    [Fact]
    public void A_repeating_reminder_is_kept_on_disk_and_shows_after_each_interval()
    {
        var recorder = new Recorder();
        using (var host = new HeadlessHost(dataPath: dataDir, frameTime: 0.25f))
        {
            var n = NativeServices.Notifications;
            Allow(host, pre: false);
            n.AddPresenter(recorder);
            string? error = "pending";
            n.Schedule(Reminder(60), e => error = e);
            host.Step();
            Assert.Null(error);

            var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, LocalNotifications.FileName)))!;
            var entry = stored["scheduled"]![0]!;
            Assert.Equal("notification-default", (string?)entry["id"]);
            Assert.Equal(60.0, (double)entry["interval"]!);
            Assert.True((bool)entry["repeats"]!);
            Assert.Equal("Authorized", (string?)stored["status"]);
            // The file is written through a temporary one, which must not be left behind once the
            // save is done.
            Assert.False(File.Exists(Path.Combine(dataDir, LocalNotifications.FileName + ".tmp")));

            host.RunFor(59f);
            Assert.Empty(recorder.Shown);
            // About 60.5 s after scheduling, so one showing is due. Another 60 s brings the total
            // to some 120.5 s and the second showing.
            host.RunFor(1.5f);
            Assert.Single(recorder.Shown);
            Assert.Equal("Come back!", recorder.Shown[0].Body);
            Assert.Contains(NativeServices.Dialogs.Toasts, t => t.Body == "Come back!");
            host.RunFor(60f);
            Assert.Equal(2, recorder.Shown.Count);
            Assert.Single(n.Pending); // a repeating one stays
        }
        using (var host = new HeadlessHost(dataPath: dataDir))
        {
            var p = Assert.Single(NativeServices.Notifications.Pending);
            Assert.Equal("Come back!", p.Request.Body);
            // After the restart the next showing must lie in the future, so the reminder goes on
            // from there.
            Assert.True(p.NextFireUtc > NativeServices.Notifications.UtcNow);
        }
    }

    /// <summary>
    /// No permission is asked for here: an undetermined status still accepts schedules, and only a
    /// refusal blocks them. The second request replaces the first under the same identifier, and 24
    /// * 3600 s puts the next showing exactly one day after the anchor.
    /// </summary>
    [Fact]
    public void Scheduling_the_same_identifier_replaces_it_and_cancel_all_clears_the_file()
    {
        using var host = new HeadlessHost(dataPath: dataDir);
        var n = NativeServices.Notifications;
        n.Schedule(Reminder(24 * 3600, "first"));
        n.Schedule(Reminder(24 * 3600, "second"));
        var p = Assert.Single(n.Pending);
        Assert.Equal("second", p.Request.Body);
        Assert.Equal(TimeSpan.FromDays(1), p.NextFireUtc - p.AnchorUtc);

        n.CancelAll();
        Assert.Empty(n.Pending);
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, LocalNotifications.FileName)))!;
        Assert.Empty(stored["scheduled"]!.AsArray());
    }

    /// <summary>
    /// Each row breaks one rule: an identifier is required, a repeating interval must be 60 s or
    /// more, and a one-shot interval must be above zero. The 60 s floor does not apply to
    /// one-shots, as the 5 s one below shows.
    /// </summary>
    [Theory]
    [InlineData("", 3600, true, "identifier")]
    [InlineData("x", 30, true, "at least 60")]
    [InlineData("x", 0, false, "positive")]
    [InlineData("x", -5, false, "positive")]
    public void Bad_requests_are_refused_with_a_reason(string id, double seconds, bool repeats, string reason)
    {
        using var host = new HeadlessHost(dataPath: dataDir);
        string? error = null;
        NativeServices.Notifications.Schedule(new NotificationRequest { Identifier = id, Trigger = TimeIntervalTrigger.Seconds(seconds, repeats) }, e => error = e);
        host.Step();
        Assert.Contains(reason, error);
        Assert.Empty(NativeServices.Notifications.Pending);
    }

    [Fact]
    public void A_one_shot_notification_is_shown_once_and_leaves_the_schedule()
    {
        using var host = new HeadlessHost(dataPath: dataDir, frameTime: 0.5f);
        var rec = new Recorder();
        Allow(host, false);
        var n = NativeServices.Notifications;
        n.AddPresenter(rec);
        n.Schedule(new NotificationRequest { Identifier = "once", Title = "T", Body = "B", Trigger = TimeIntervalTrigger.Seconds(5) });
        // Runs twice the 5 s interval, leaving room for a wrong second showing.
        host.RunFor(10f);
        Assert.Single(rec.Shown);
        Assert.Empty(n.Pending);
    }

    /// <summary>
    /// The first two rows cannot be used as a whole, one being broken JSON and the other an array
    /// instead of an object, so the service starts afresh and logs it. The third is well formed:
    /// its status is kept, and only the entries with a text interval and an empty identifier are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"status\":\"Authorized\",\"scheduled\":[{\"id\":\"a\",\"interval\":\"soon\"},{\"id\":\"\",\"interval\":100}]}")]
    public void A_damaged_file_gives_a_clean_start_or_skips_bad_entries(string content)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, LocalNotifications.FileName), content);
        using var host = new HeadlessHost(dataPath: dataDir);
        Assert.Empty(NativeServices.Notifications.Pending);
        if (content.StartsWith("{\"status\""))
            Assert.Equal(AuthorizationStatus.Authorized, NativeServices.Notifications.Status);
        else
        {
            Assert.Equal(AuthorizationStatus.NotDetermined, NativeServices.Notifications.Status);
            Assert.True(host.Log.Contains("unreadable"));
        }
    }

    /// <summary>
    /// A valid stored reminder placed beside each bad value. Its interval of 86400 s agrees with
    /// the one day between anchor and next.
    /// </summary>
    const string Good = "{\"id\":\"keep\",\"title\":\"T\",\"body\":\"B\",\"interval\":86400,\"repeats\":true,\"anchor\":\"2030-01-01T00:00:00.0000000Z\",\"next\":\"2030-01-02T00:00:00.0000000Z\"}";

    // Each row mistypes one field; the stored "Denied" and the good reminder must survive it.
    [Theory]
    [InlineData("{\"status\":\"Denied\",\"options\":\"seven\",\"scheduled\":[" + Good + "]}", "the granted options")]
    [InlineData("{\"status\":\"Denied\",\"scheduled\":[" + Good + ",{\"id\":5,\"interval\":100}]}", "1 reminder")]
    [InlineData("{\"status\":\"Denied\",\"scheduled\":[" + Good + ",{\"id\":\"b\",\"title\":7,\"interval\":100}]}", "1 reminder")]
    [InlineData("{\"status\":\"Denied\",\"scheduled\":[" + Good + ",{\"id\":\"c\",\"interval\":100,\"anchor\":[]}]}", "1 reminder")]
    [InlineData("{\"status\":\"Denied\",\"version\":{},\"scheduled\":[" + Good + ",\"x\"]}", "1 reminder")]
    public void One_mistyped_field_costs_only_its_own_entry(string content, string dropped)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, LocalNotifications.FileName), content);
        using var host = new HeadlessHost(dataPath: dataDir);
        var n = NativeServices.Notifications;
        Assert.Equal(AuthorizationStatus.Denied, n.Status);
        Assert.Equal("keep", Assert.Single(n.Pending).Request.Identifier);
        // One warning covers the load and names what was lost; a second line at warning level or
        // above would fail the test.
        var warning = Assert.Single(host.Log.Lines, l => l.Level >= LogLevel.Warning).Message;
        Assert.Contains("dropped " + dropped, warning);
    }

    /// <summary>
    /// Both callers must learn that their reminder was not saved, yet the log gets a single error
    /// for the repeated failure and no message claiming success.
    /// </summary>
    [Fact]
    public void A_schedule_that_cannot_be_saved_is_not_reported_scheduled_and_is_logged_once()
    {
        using var host = new HeadlessHost(dataPath: dataDir);
        // Makes just the write operation fail, as on a full disk; for other operations the
        // function returns null, meaning no failure.
        AtomicFile.FileSystem = new RecordingFileSystem { Fail = (op, _) => op == "write" ? new IOException("No space left on device") : null };
        var n = NativeServices.Notifications;
        var errors = new List<string?>();
        n.Schedule(Reminder(3600), errors.Add);
        n.Schedule(Reminder(7200), errors.Add);
        host.Step();

        Assert.All(errors, e => Assert.Contains("could not be saved (No space left on device)", e));
        Assert.Equal(2, errors.Count);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("scheduled in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Texts may look like options or shell syntax. With no shell involved, each list element
    /// reaches the program as one argument with nothing expanded, and the -- separator ends the
    /// options, so a title starting with --help is shown as text.
    /// </summary>
    [Fact]
    public void The_desktop_notifier_gets_the_texts_as_separate_arguments_after_a_separator()
    {
        var psi = DesktopNotifier.BuildStartInfo("/usr/bin/notify-send", "Zero Ridge", "--help; rm -rf ~", "Body $(x) `y`");
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { "--app-name=Zero Ridge", "--", "--help; rm -rf ~", "Body $(x) `y`" }, psi.ArgumentList);
    }
}
