using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Bench;

/// <summary>
/// Every scene of the game held steady and measured frame by frame: bytes allocated on the frame loop per frame,
/// how many frames allocated at all, and the slowest 1% of frames against the median. One table, one command:
///   dotnet run -c Release --project bench/ZeroRidge.Bench -- frames [--frames N] [--only TEXT[+TEXT]] [--trace]
/// (--only keeps the scenes whose name holds one of the TEXTs; --trace lists each scene's allocating frames and its
/// slowest frames, with the rectangles laid out and whether a collection ran in them). Frames are timed in the frame
/// thread's processor time where the system has that clock, since the machine is shared and wall time mostly
/// measures the other processes. The first two rows are floors: an empty world, and the same fixed work every frame.
/// Scenes marked "online" run against the sample backend in this process, with its banner, in-world ads and
/// house ads on screen.
/// </summary>
public static class FrameBudgets
{
    sealed record Scene(string Name, bool Online, Func<HeadlessHost, bool> Enter, int? MaxFrames = null);

    public static int Run(string[] args)
    {
        int frames = 600;
        string? only = null;
        bool trace = args.Contains("--trace");
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
            if (args[i] == "--only") only = args[i + 1];
        }

        var scenes = new List<Scene>
        {
            // A world with nothing in it: the floor that the machine's own jitter sets under every scene's figures.
            new("empty world", false, h => { h.Step(30); return true; }),
            // The same work every frame, near a menu's median: how far the machine alone spreads the slowest 1%.
            new("constant work", false, h => { h.World.CreateObject("Constant Work").AddComponent<ConstantWork>(); h.Step(30); return true; }),
            // The splash fades out at three seconds: only the frames before that are its own.
            new("splash", false, h => Boot(h, untilMenu: false), MaxFrames: 120),
            new("loading screen", false, h => Boot(h) && IntoLoadingScreen(h)),
            new("main menu", false, h => Boot(h)),
            new("main menu, online", true, h => Boot(h) && Settle(h, 6f)),
            new("settings", false, h => Boot(h) && Menu(h, m => m.OpenSettingsScreen())),
            new("player selection", false, h => Boot(h) && Menu(h, m => m.LoadPlayerSelection())),
        };
        foreach (var (mode, name) in new[] { (1, "team deathmatch"), (2, "free for all"), (3, "capture the flag"), (4, "headquarters") })
            foreach (var map in new[] { 0, 1 })
                scenes.Add(new($"{name}, map {map + 1}", false, h => Match(h, mode, map)));
        scenes.Add(new("team deathmatch, map 1, online", true, h => Match(h, 1, 0)));
        if (only != null)
        {
            var wanted = only.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            scenes.RemoveAll(s => !wanted.Any(w => s.Name.Contains(w, StringComparison.OrdinalIgnoreCase)));
        }

        BackendServer? backend = null;
        Console.WriteLine(ThreadClock.Describe);
        Console.WriteLine($"{"scene",-34} {"B/frame",9} {"allocating",11} {"median ms",10} {"p99 ms",8} {"p99/med",8} {"max ms",8} {"bots",5}");
        try
        {
            foreach (var scene in scenes)
            {
                if (scene.Online && backend == null) backend = BackendServer.StartAsync(new BackendOptions()).GetAwaiter().GetResult();
                Measure(scene, scene.Online ? backend!.BaseUrl : null, frames, trace);
            }
        }
        finally { backend?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    static void Measure(Scene scene, string? backendUrl, int frames, bool trace)
    {
        using var host = new HeadlessHost(logLevel: LogLevel.Warning);
        var world = host.World;
        world.MakeCurrent();
        SharedUtils.EnableLogs = false;
        BootScenes.Register(world);
        MenuScenes.Register(world);
        GamePlayScene.Register(world);
        BackendRequests.BaseURL = backendUrl ?? BackendRequests.OfflineBaseURL;
        if (!scene.Enter(host)) { Console.WriteLine($"{scene.Name,-34} did not reach its steady state"); return; }

        frames = Math.Min(frames, scene.MaxFrames ?? frames);
        var times = new double[frames];
        var laidOut = new int[frames];
        var collected = new bool[frames];
        var ui = world.FindModule<ZeroRidge.Engine.UI.UiSystem>();
        int allocating = 0;
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = ThreadClock.Now();
            world.Frame(host.FrameTime);
            times[i] = (ThreadClock.Now() - start) / 1e6;
            laidOut[i] = ui?.RecomputedLastFrame ?? 0;
            collected[i] = GC.CollectionCount(0) != collections;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
            if (bytes > 0 && trace) Console.WriteLine($"  frame {i}: {bytes} B");
        }
        if (trace)
        {
            // Which frames are the slow ones: evenly spaced ones point at timed work, scattered ones at the machine.
            var order = Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(Math.Max(3, frames / 100));
            Console.WriteLine("  slowest: " + string.Join(", ", order.Select(i => $"#{i} {times[i] * 1e3:0} us ({laidOut[i]} laid out{(collected[i] ? ", collection" : "")})")));
            var sortedLaidOut = laidOut.OrderBy(n => n).ToArray();
            Console.WriteLine($"  rectangles laid out a frame: median {sortedLaidOut[frames / 2]}, most {sortedLaidOut[^1]}; frames with a collection (by any thread): {collected.Count(c => c)}");
        }
        Array.Sort(times);
        double median = times[frames / 2], p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        Console.WriteLine($"{scene.Name,-34} {total / (double)frames,9:0.#} {allocating,5}/{frames,-5} {median,10:0.000} {p99,8:0.000} {p99 / median,8:0.00} {times[^1],8:0.000} {world.FindObjectsOfType<NPC>().Length,5}");
    }

    /// <summary>A walk over the same scattered nodes each frame: fixed work, touching memory the way scene code does.</summary>
    sealed class ConstantWork : Behaviour
    {
        sealed class Node { public Node Next = null!; public int Value; }
        Node first = null!;
        public long Sum;

        protected override void OnCreated()
        {
            var random = new Random(7);
            var nodes = new Node[4096];
            for (int i = 0; i < nodes.Length; i++) nodes[i] = new Node { Value = i };
            random.Shuffle(nodes);
            for (int i = 0; i < nodes.Length; i++) nodes[i].Next = nodes[(i + 1) % nodes.Length];
            first = nodes[0];
        }

        protected override void OnFrameStep()
        {
            var n = first;
            for (int i = 0; i < 2 * 4096; i++) { Sum += n.Value; n = n.Next; }
        }
    }

    // From the splash into the main menu, its name asked and given, the reminder prompt answered.
    static bool Boot(HeadlessHost host, bool untilMenu = true)
    {
        var world = host.World;
        world.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        if (!untilMenu) { host.Step(30); return true; }
        if (!host.RunUntil(() => world.FindObjectOfType<ARC_MainMenu>() != null, 15)) return false;
        host.Step(5);
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
        var menu = world.FindObjectOfType<ARC_MainMenu>()!;
        if (menu.inputName != null) { menu.inputName.Content = "Bench"; menu.SaveName(); }
        return Settle(host, 3f);
    }

    static bool Settle(HeadlessHost host, float seconds)
    {
        host.RunFor(seconds);
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
        return true;
    }

    static bool Menu(HeadlessHost host, Action<ARC_MainMenu> open)
    {
        open(host.World.FindObjectOfType<ARC_MainMenu>()!);
        return Settle(host, 4f);
    }

    // The loading screen measured while it loads a match behind it, from the frame after its first: that one starts
    // its behaviours, asks for its ads and lays its canvas out for the first time, which is loading the scene.
    static bool IntoLoadingScreen(HeadlessHost host)
    {
        var gm = GameManager.Instance;
        gm.CurrentLevel = 1;
        gm.MapID = 0;
        MatchOptions.Current = new MatchOptions { Autoplay = true, SkipBriefing = true };
        MenuKit.LoadTarget(Scenes.GamePlay, viaLoadingScreen: true);
        if (!host.RunUntil(() => host.World.Scenes.ActiveScene.Name == nameof(Scenes.LoadingScreen), 10)) return false;
        host.Step();
        return true;
    }

    static bool Match(HeadlessHost host, int mode, int map)
    {
        var gm = GameManager.Instance;
        gm.CurrentLevel = mode;
        gm.MapID = map;
        gm.CurrentGameMode = GameMode.LevelMode;
        MatchOptions.Current = new MatchOptions { Autoplay = true, SkipBriefing = true };
        host.World.Scenes.LoadImmediately(nameof(Scenes.GamePlay));
        host.Step(2);
        if (gm.GC == null) return false;
        // The clock must not end the match while it is measured.
        gm.GC.LevelTime = 1_000_000;
        host.RunFor(20f);
        return true;
    }
}
