using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Analytics;

namespace ZeroRidge.Game.Tests;

/// <summary>
/// The whole ad stack up with house ads on screen (banner, icon, native card, video ad) allocates nothing on the
/// frame loop once warm: not when the icon refreshes with the next project, not when the video ad moves on to the
/// next clip, not when their displays are reported and the analytics batches are handed to the writer.
/// </summary>
public sealed class HouseAdsSteadyFrameTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    [Fact]
    public void Ads_on_screen_allocate_nothing_across_icon_refreshes_clip_changes_and_analytics_flushes()
    {
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized();
        // As the game ships: the publisher's debug lines off (a line written is a string made).
        SharedUtils.EnableLogs = false;
        var analytics = AnalyticsSdk.Instance;
        analytics.Settings.FlushIntervalSeconds = 3f;
        Assert.True(run.RunUntil(() => LumenAds.Instance is { } a && a.isIconAdReady && a.isBannerAdReady && a.isNativeAdReady && a.isVideoAdReady && !a.InitRequest, 60f),
            "the house ads did not get ready:\n" + string.Join("\n", run.Lines()));
        var ads = LumenAds.Instance!;
        ads.ShowBannerAd();
        ads.ShowIconAd();
        Assert.True(ads.ShowNativeAd());
        ads.ShowVideoAd();
        var video = ads.videoInstance!.player!;

        // Warm: an icon refresh, a few clips and flushes, so every buffer has its size.
        int clips = 0;
        video.LoopPointReached += _ => clips++;
        Assert.True(run.RunUntil(() => clips >= 3, 60f), "the video ad did not move through its clips");
        run.Host.RunFor(13f);

        // Each window is longer than the icon's 12 s refresh; the quietest of three counts, so a one-off by the
        // runtime itself (code compiled as it first runs) does not fail the test, while a per-refresh one does.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            var icon = ads.icon!;
            int iconVersion = icon.Version, clipsBefore = clips;
            long writtenBefore = analytics.WrittenCount, before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(13 * 60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(analytics.WaitForWrites(TimeSpan.FromSeconds(10)));
            // The window saw what it is about: a refresh into the same texture, clip changes, written displays.
            Assert.Same(icon, ads.icon);
            Assert.NotEqual(iconVersion, icon.Version);
            Assert.True(clips > clipsBefore, "no clip change in the window");
            Assert.True(analytics.WrittenCount > writtenBefore, "no analytics batch written in the window");
        }
        Assert.Equal(0, least);
        Assert.Contains(analytics.ReadBack(), l => l.Contains("\"ad_sdk_name\":\"lumenadicon\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Media_prepared_from_an_empty_cache_land_without_allocating_on_the_frame_loop()
    {
        // The first run compiles what it runs; the second, in a world and cache of its own, is the one measured.
        MediaFrameBytes();
        var frames = MediaFrameBytes();
        Assert.NotEmpty(frames);
        var allocating = frames.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).ToList();
        Assert.True(allocating.Count == 0, "media frames allocating (bytes, frame): " + string.Join(", ", allocating));
    }

    /// <summary>The frame thread's bytes in each frame from the first media request until every format is ready.</summary>
    List<long> MediaFrameBytes()
    {
        using var run = new HouseAdsRun(backend.Server, start: false);
        SharedUtils.EnableLogs = false;
        run.Ads.Initialize();
        Assert.True(run.RunUntil(() => run.Ads.InitRequest), "no media request went out:\n" + string.Join("\n", run.Lines()));
        var frames = new List<long>(4096);
        for (int i = 0; i < 4000 && !run.AllReady; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(run.AllReady, "the house ads did not get ready:\n" + string.Join("\n", run.Lines()));
        return frames;
    }
}
