using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// House-ad media prepared while the game runs: every format's files downloaded from the loopback backend into an
/// empty cache, checked and decoded into pixels off the frame loop, while a menu of 120 UI elements is laid out
/// each frame. <see cref="PrepareAllMedia"/> times every frame of that in the frame thread's own processor time (the
/// machine is shared: wall time would mostly measure the other processes) and prints, at the end, for the cold first
/// run and the warm runs, and for the set-up frames (until the first media request) apart from the media frames: the
/// median, p99 and slowest frame, the same for frames where work landed and quiet ones (the noise floor), and the
/// frame thread's bytes. <see cref="FrameWithAdsOnScreen"/> is one steady frame with the banner, icon, native card and
/// video ad on screen, which must not allocate. <see cref="MenuWithoutMedia"/> is the floor: the same frames with no media.
/// Run: dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *HouseAdsBenchmarks* --job short
/// </summary>
[MemoryDiagnoser]
public class HouseAdsBenchmarks
{
    BackendServer server = null!;
    HeadlessHost steady = null!;
    // Every timed frame of every run; the first run is the cold one (code compiled as it first runs).
    readonly List<(long Ns, long Bytes, bool Landing, bool Collected, bool Setup, int Run)> frames = new();
    int runs;

    [GlobalSetup]
    public void Setup()
    {
        server = BackendServer.StartAsync(new BackendOptions()).GetAwaiter().GetResult();
        steady = Start(out var ads);
        ads.Initialize();
        if (!steady.RunUntil(() => Ready(ads), 60, 60)) throw new InvalidOperationException("house ads did not get ready");
        ads.ShowBannerAd();
        ads.ShowIconAd();
        ads.ShowNativeAd();
        ads.ShowVideoAd();
        steady.RunUntil(() => Ready(ads), 60, 60);
        steady.Step(300); // warm up: the video's frame queue, layout caches
    }

    HeadlessHost Start(out LumenAds ads)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zr-bench-houseads-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(frameTime: 1f / 60f, dataPath: dir, logLevel: LogLevel.Warning);
        BackendRequests.BaseURL = server.BaseUrl;
        ARCSettings.OverrideSharedData();
        SharedUtils.EnableLogs = false;
        Menu(host.World);
        var layer = host.World.CreateObject("Switchyard").AddComponent<Switchyard>();
        layer.canShowAd = true;
        ads = layer.SceneObject.AddComponent<LumenAds>();
        layer._LumenAds = ads;
        return host;
    }

    static bool Ready(LumenAds a) => a.isInitialized && !a.InitRequest && a.isIconAdReady && a.isBannerAdReady && a.isInterstitialAdReady
        && a.isInterstitialVideoAdReady && a.isVideoAdReady && a.isNativeAdReady && a.isNativeVideoAdReady;

    static void Menu(World w)
    {
        var canvas = Ui.CreateCanvas(w, "Menu", 10);
        for (int i = 0; i < 40; i++)
        {
            var row = Ui.CreateImage("Row " + i, canvas.Transform, new Color(0.1f, 0.1f, 0.12f, 0.9f));
            row.Rect.Place(new Vector2(0, 1), new Vector2(20 + (i % 4) * 310, -20 - (i / 4) * 68), new Vector2(300, 60));
            Ui.CreateText("Label", row.Transform, "Menu entry " + i, 20, TextAnchor.MiddleLeft).Rect.Stretch(12, 0, 60, 0);
            Ui.CreateImage("Fill", row.Transform, Color.Green).SetFilled(FillMethod.Horizontal, 0, 0.5f).Rect.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 20));
        }
    }

    /// <summary>A run from an empty cache to every format ready, 60 frames a second with the worker threads busy.</summary>
    [Benchmark]
    public void PrepareAllMedia()
    {
        using var host = Start(out var ads);
        var world = host.World;
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        ads.Initialize();
        int run = runs++;
        // Set-up lasts until the first media request goes out (the configuration is in and the cache cleaned).
        bool started = false;
        for (int frame = 0; frame < 6000 && !Ready(ads); frame++)
        {
            bool landing = world.HasPostedWork, setup = !started;
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = ThreadClock.Now();
            world.Frame(1f / 60f);
            long ns = ThreadClock.Now() - start;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((ns, bytes, landing, GC.CollectionCount(0) != collections, setup, run));
            started |= ads.InitRequest;
            // The rest of a 60 Hz frame's budget, in which the downloads and decodes go on.
            Thread.Sleep(2);
        }
        if (!Ready(ads)) throw new InvalidOperationException("media were not prepared");
    }

    /// <summary>
    /// The floor under <see cref="PrepareAllMedia"/>: the same menu and frame pace with the house ads never started, so
    /// every difference is the machine's own (a frame after a 2 ms sleep starts on caches other processes have used).
    /// </summary>
    [Benchmark]
    public void MenuWithoutMedia()
    {
        using var host = Start(out _);
        var world = host.World;
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        for (int frame = 0; frame < 240; frame++)
        {
            long start = ThreadClock.Now();
            world.Frame(1f / 60f);
            floor.Add(ThreadClock.Now() - start);
            Thread.Sleep(2);
        }
    }

    readonly List<long> floor = new();

    [Benchmark]
    public void FrameWithAdsOnScreen() => steady.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The steady frame on the frame thread alone (the video's decoding runs on workers).
        var steadyBytes = new long[600];
        for (int i = 0; i < steadyBytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            steady.Step();
            steadyBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(steadyBytes);
        Console.WriteLine($"// ads on screen, frame thread: median {steadyBytes[300]} B, max {steadyBytes[^1]} B a frame over 600 frames ({steadyBytes.Count(b => b > 0)} frames allocating)");
        steady.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("// " + ThreadClock.Describe);
        if (floor.Count > 0)
        {
            var f = floor.OrderBy(x => x).ToArray();
            Console.WriteLine($"// floor, the menu without house ads: {f.Length} frames; median {f[f.Length / 2] / 1e3:0.0} µs, p99 {f[(int)(f.Length * 0.99)] / 1e3:0.0} µs, " +
                $"slowest {f[^1] / 1e3:0.0} µs ({f[^1] / (double)Math.Max(1, f[f.Length / 2]):0.0}x the median)");
        }
        if (frames.Count == 0) return;
        Report("cold first run", frames.Where(f => f.Run == 0).ToList());
        Report("warm runs", frames.Where(f => f.Run > 0).ToList());
    }

    // The set-up frames (the three configuration replies, read as text) are counted apart from the media frames.
    static void Report(string what, List<(long Ns, long Bytes, bool Landing, bool Collected, bool Setup, int Run)> all)
    {
        if (all.Count == 0) return;
        static double Us(long ns) => ns / 1e3;
        foreach (var (part, list) in new[] { ("media", all.Where(f => !f.Setup).ToList()), ("set-up", all.Where(f => f.Setup).ToList()) })
        {
            if (list.Count == 0) continue;
            var t = list.Select(f => f.Ns).OrderBy(x => x).ToArray();
            long median = t[t.Length / 2];
            var slow = list.Where(f => f.Ns > 2 * median).ToList();
            var bytes = list.Select(f => f.Bytes).OrderBy(x => x).ToArray();
            var landing = list.Where(f => f.Landing).Select(f => f.Bytes).OrderBy(x => x).ToArray();
            Console.WriteLine($"// {what}, {part} frames: {t.Length}; median {Us(median):0.0} µs, p99 {Us(t[(int)(t.Length * 0.99)]):0.0} µs, slowest {Us(t[^1]):0.0} µs ({t[^1] / (double)Math.Max(1, median):0.0}x the median); " +
                $"over 2x the median: {slow.Count} ({slow.Count(f => f.Collected)} with a collection, {slow.Count(f => f.Landing)} where work landed)");
            // Frames where no work landed show what the machine's noise alone does to frame times.
            var quiet = list.Where(f => !f.Landing).Select(f => f.Ns).OrderBy(x => x).ToArray();
            var landed = list.Where(f => f.Landing).Select(f => f.Ns).OrderBy(x => x).ToArray();
            if (quiet.Length > 0 && landed.Length > 0)
                Console.WriteLine($"//   without landing work: median {Us(quiet[quiet.Length / 2]):0.0} µs, p99 {Us(quiet[(int)(quiet.Length * 0.99)]):0.0} µs, slowest {Us(quiet[^1]):0.0} µs; " +
                    $"with: median {Us(landed[landed.Length / 2]):0.0} µs, p99 {Us(landed[(int)(landed.Length * 0.99)]):0.0} µs, slowest {Us(landed[^1]):0.0} µs");
            Console.WriteLine($"//   frame-thread bytes: {bytes.Count(b => b > 0)} frames allocating, max {bytes[^1]} B, total {bytes.Sum()} B; " +
                $"{landing.Length} frames where work landed: median {(landing.Length > 0 ? landing[landing.Length / 2] : 0)} B, max {(landing.Length > 0 ? landing[^1] : 0)} B");
        }
    }
}
