/*
 * Checks what the analytics SDK writes to its event file, what it refuses and when it writes.
 * Events are queued on the frame loop and written elsewhere, so a test adds events, triggers a
 * write by timer, Flush, pause or quit, waits with WaitForWrites where the write is not
 * synchronous, and then parses ReadBack. Started configures two platforms and initialises the SDK,
 * which also queues a session start event; that is why the expected counts are one higher than the
 * events a test adds.
 */
using System.Text.Json;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Analytics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Tests.Ads;

namespace ZeroRidge.Platform.Tests.Analytics;

public sealed class AnalyticsSdkTests
{
    const string GameKey = "5c6bcb5402204249437fb5a7a80a4959";
    const string SecretKey = "16cc472e91296c839529e85491535e7e48899a1d";
    /// <summary>
    /// The second platform's keys. Events here are marked as android, but the leak check covers
    /// this pair as well.
    /// </summary>
    const string IosGame = "aaaabbbbccccdddd1111222233334444";
    const string IosSecret = "9999888877776666555544443333222211110000";

    /// <summary>
    /// The parameters set only the Android pair. When that is bad the SDK stays off, even though
    /// the iOS pair is filled in.
    /// </summary>
    static (AdTestKit Kit, AnalyticsSdk Sdk) Started(string gameKey = GameKey, string secretKey = SecretKey)
    {
        var kit = new AdTestKit();
        var sdk = AnalyticsSdk.Instance;
        var s = sdk.Settings;
        // Clearing first makes the indexes below reliable: 0 is Android and 1 is iOS, in the order
        // they are added.
        s.ClearPlatforms();
        s.AddPlatform(AnalyticsPlatform.Android);
        s.AddPlatform(AnalyticsPlatform.iOS);
        s.UseAppVersionAsBuild = true;
        s.UpdateGameKey(0, gameKey); s.UpdateSecretKey(0, secretKey);
        s.UpdateGameKey(1, IosGame); s.UpdateSecretKey(1, IosSecret);
        // Tests that rely on the timer run 2.1 seconds, just past this interval.
        s.FlushIntervalSeconds = 2f;
        sdk.Initialize();
        return (kit, sdk);
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so the elements stay usable on their own.
    /// </summary>
    static List<JsonElement> Parse(IEnumerable<string> lines) => lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_user_id_and_a_new_event_file_have_their_folder_flushed_after_they_appear()
    {
        var kit = new AdTestKit();
        using var _ = kit;
        var fs = new RecordingFileSystem();
        // Swapped in before Initialize, so the calls that create the user id are recorded too.
        AtomicFile.FileSystem = fs;
        var sdk = AnalyticsSdk.Instance;
        var s = sdk.Settings;
        s.ClearPlatforms();
        s.AddPlatform(AnalyticsPlatform.Android);
        s.UpdateGameKey(0, GameKey); s.UpdateSecretKey(0, SecretKey);
        sdk.Initialize();
        sdk.Flush();
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));

        var dir = Path.GetDirectoryName(sdk.EventFilePath)!;
        var calls = fs.Calls.ToList();
        // The id file is put in place by a rename, so this finds the rename whose target is
        // user.id.
        int idRename = calls.FindIndex(c => c.StartsWith("move ", StringComparison.Ordinal) && c.EndsWith("user.id", StringComparison.Ordinal));
        Assert.True(idRename >= 0);
        // The first folder flush after the rename must be for the file's own folder. Without one,
        // a power cut could undo the rename although the file's contents had been saved.
        Assert.Contains("flush-dir " + dir, calls.Skip(idRename + 1).First(c => c.StartsWith("flush-dir", StringComparison.Ordinal)));
        Assert.Equal(2, calls.Count(c => c == "flush-dir " + dir)); // once for the id, once for the new event file
        Assert.Single(sdk.ReadBack());
    }

    [Fact]
    public void Events_are_written_in_batches_read_back_and_carry_no_keys()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        Assert.True(sdk.IsInitialized);
        sdk.AddProgressionEvent(ProgressionStatus.Start, "3");
        sdk.AddProgressionEvent(ProgressionStatus.Complete, "GamePlay", "3", score: 1200);
        sdk.AddProgressionEvent(ProgressionStatus.Fail, "World1", "Stage2", "Level3");
        sdk.AddAdEvent(AdAction.Show, AnalyticsAdType.Banner, "lumenadbanner", "Some Game");
        sdk.AddAdEvent(AdAction.Clicked, AnalyticsAdType.OfferWall, "lumenadnative", "Other Game");
        // ReadBack returns only what has been written; the queued events do not show yet.
        Assert.Empty(sdk.ReadBack());

        // The timer writes the batch off the frame loop.
        kit.RunFor(2.1f);
        // Running frames only hands the batch over. Without this wait, reading back would race the
        // writer.
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        var events = Parse(sdk.ReadBack());
        // The status and the level parts are joined with colons, however many parts were given. Ad
        // types are written in snake case, so OfferWall becomes offer_wall.
        Assert.Equal(new[] { "session_start", "Start:3", "Complete:GamePlay:3", "Fail:World1:Stage2:Level3", "show:banner", "clicked:offer_wall" },
            events.Select(e => e.GetProperty("event_id").GetString()));
        Assert.Equal(1200, events[2].GetProperty("score").GetInt32());
        Assert.Equal("lumenadbanner", events[4].GetProperty("ad_sdk_name").GetString());
        Assert.Equal("Other Game", events[5].GetProperty("ad_placement").GetString());
        Assert.All(events, e => Assert.Equal(sdk.SessionId, e.GetProperty("session_id").GetString()));
        Assert.All(events, e => Assert.Equal("android", e.GetProperty("platform").GetString()));
        // n numbers the events of the session from 1, the session start included, so a gap or a
        // swap would show.
        Assert.Equal(Enumerable.Range(1, 6), events.Select(e => e.GetProperty("n").GetInt32()));

        // Searches all files in the event folder and the whole log, not just the parsed events.
        var everything = string.Join("\n", Directory.GetFiles(Path.GetDirectoryName(sdk.EventFilePath)!).Select(File.ReadAllText)) + string.Join("\n", kit.Host.Log.Messages);
        foreach (var key in new[] { GameKey, SecretKey, IosGame, IosSecret }) Assert.DoesNotContain(key, everything);
    }

    [Fact]
    public void Pause_and_quit_flush_what_is_queued()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.AddProgressionEvent(ProgressionStatus.Start, "1");
        kit.World.Application.SetPaused(true);
        // Pausing only hands the queue to the writer, so a wait is needed here, unlike after Quit
        // below.
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, sdk.ReadBack().Count);
        kit.World.Application.SetPaused(false);
        sdk.AddProgressionEvent(ProgressionStatus.Complete, "1");
        kit.World.Application.Quit();
        // Quitting writes synchronously.
        var events = Parse(sdk.ReadBack());
        // Quitting adds a session_end event of its own and writes it after the events still
        // queued.
        Assert.Equal(new[] { "session_start", "Start:1", "Complete:1", "session_end" }, events.Select(e => e.GetProperty("event_id").GetString()));
    }

    [Theory]
    [InlineData("", SecretKey)]
    [InlineData(GameKey, "")]
    [InlineData("short", SecretKey)]
    [InlineData("5c6bcb5402204249437fb5a7a80a495!", SecretKey)]
    public void Missing_or_malformed_keys_leave_it_off_and_events_are_dropped(string game, string secret)
    {
        var (kit, sdk) = Started(game, secret);
        using var _ = kit;
        Assert.False(sdk.IsInitialized);
        sdk.AddProgressionEvent(ProgressionStatus.Start, "1");
        sdk.AddAdEvent(AdAction.Show, AnalyticsAdType.Video, "x", "y");
        sdk.Flush(); Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Empty(sdk.ReadBack());
        // Both events count as dropped, but the warning is logged only once, so a game that keeps
        // sending events does not flood the log.
        Assert.Equal(2, sdk.DroppedCount);
        Assert.Equal(1, kit.Host.Log.Count("dropped: the SDK is not initialised"));
        Assert.True(kit.Host.Log.Contains("missing or malformed"));
        // Contains finds a zero-length secret in any message, so the check runs only when there is
        // something to look for.
        if (secret.Length > 0) Assert.DoesNotContain(kit.Host.Log.Messages, m => m.Contains(secret));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\"name")]
    [InlineData("line\nbreak")]
    public void Invalid_progression_names_are_dropped_with_a_warning(string name)
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        // A bad name loses the whole event; it is not cleaned up and kept.
        sdk.AddProgressionEvent(ProgressionStatus.Start, name);
        sdk.Flush(); Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Single(sdk.ReadBack()); // only the session start
        Assert.True(kit.Host.Log.Contains("invalid name dropped"));
    }

    [Theory]
    [InlineData("Mike's Farm: Reloaded & \"More\"", true)]
    [InlineData("Caf\u00e9 Racer \U0001F3C1", true)]
    [InlineData("   ", false)]
    [InlineData("tab\tinside", false)]
    public void Ad_placements_take_any_printable_game_name(string placement, bool kept)
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        sdk.AddAdEvent(AdAction.Show, AnalyticsAdType.Interstitial, "lumenadinterstitial", placement);
        // Always refused: too long, and half of a surrogate pair.
        sdk.AddAdEvent(AdAction.Show, AnalyticsAdType.Interstitial, "lumenadinterstitial", new string('x', 65));
        // 0xD83C is the first half of the pair that encodes the flag in the test data (D83C DFC1).
        // Alone it is not valid text, so the event is refused, while the full pair is kept.
        sdk.AddAdEvent(AdAction.Show, AnalyticsAdType.Interstitial, "lumenadinterstitial", "broken " + (char)0xD83C + " pair");
        sdk.Flush(); Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        var events = Parse(sdk.ReadBack());
        Assert.Equal(kept ? 2 : 1, events.Count); // the session start, then the event when kept
        // Quotes, ampersands and the emoji must come back unchanged after the JSON round trip.
        if (kept) Assert.Equal(placement, events[1].GetProperty("ad_placement").GetString());
        // The two events that are always refused, plus the tested one when it is not kept: 2 or 3.
        Assert.Equal(kept ? 2 : 3, sdk.DroppedCount);
    }

    [Fact]
    public void Impression_revenue_of_the_mediation_SDK_is_recorded_once_linked()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        var mediation = MediationSdk.Instance;
        mediation.InterstitialCloseDelay = 0f;
        // Linked before mediation starts, so the analytics handler is in place well before the
        // first impression.
        sdk.ConnectMediationRevenue(mediation);
        mediation.Initialize("appkey123");
        Assert.True(kit.RunUntil(() => mediation.IsInitialized, 5f));
        mediation.LoadInterstitial();
        Assert.True(kit.RunUntil(mediation.IsInterstitialReady, 5f));
        ImpressionData? seen = null;
        mediation.ImpressionDataReceived += d => seen = d;
        mediation.ShowInterstitial("LevelFailed");
        // No frame runs between the show and this flush, so the impression has to be queued inside
        // ShowInterstitial itself.
        sdk.Flush(); Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        // Single also fails on a second impression event, so the revenue cannot be recorded twice.
        var impression = Parse(sdk.ReadBack()).Single(e => e.GetProperty("category").GetString() == "impression").GetProperty("impression");
        Assert.Equal("interstitial", impression.GetProperty("ad_unit").GetString());
        Assert.Equal("LevelFailed", impression.GetProperty("placement").GetString());
        // Compared without a tolerance: the written number must read back as the very same double.
        Assert.Equal(seen!.Revenue, impression.GetProperty("revenue").GetDouble());
    }

    /// <summary>
    /// Ad events shown every few seconds and the timer's batches allocate nothing on the frame loop once warm (the
    /// writer makes the lines), and batches handed over faster than they are written still land whole and in order.
    /// </summary>
    [Fact]
    public void Recording_and_handing_over_events_allocates_nothing_on_the_frame_loop_and_keeps_their_order()
    {
        var (kit, sdk) = Started();
        using var _ = kit;
        // Called directly and never turned into a delegate, so it adds no allocation of its own to
        // the measurement.
        void Burst()
        {
            for (int i = 0; i < 20; i++) sdk.AddAdEvent(i % 2 == 0 ? AdAction.Show : AdAction.Clicked, AnalyticsAdType.Banner, "LumenAdIcon", "Some Game");
        }
        // Warm: the rings and the timers reach their sizes.
        for (int i = 0; i < 3; i++) { Burst(); kit.RunFor(2.1f); }
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));

        // Keeps the smallest of three measurements, so a stray one-off allocation in one of them
        // does not fail the test, while one that recurs in each does.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // Counts this thread only, so what the writer allocates for the lines is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst();
            kit.RunFor(2.1f);
            // Follows right after the timer's batch and is flushed at once, so batches can pile up
            // faster than they are written.
            Burst();
            sdk.Flush();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);

        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(5)));
        var events = Parse(sdk.ReadBack());
        // Three warm-up bursts and two in each of the three measured rounds make nine, so 1 + 9 *
        // 20 = 181 events with the session start.
        Assert.Equal(1 + 9 * 20, events.Count);
        Assert.Equal(Enumerable.Range(1, events.Count), events.Select(e => e.GetProperty("n").GetInt32()));
        // The SDK name goes in with capitals and is written in lower case. The last event of a
        // burst has i = 19, which is odd and therefore a click.
        Assert.Equal("lumenadicon", events[^1].GetProperty("ad_sdk_name").GetString());
        Assert.Equal("clicked:banner", events[^1].GetProperty("event_id").GetString());
    }
}
