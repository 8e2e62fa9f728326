using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Bench;

/// <summary>
/// Every scene of the game held steady and measured frame by frame: bytes allocated on the frame loop per frame,
/// how many frames allocated at all, and the slowest 1% of frames against the median. One table, one command:
///   dotnet run -c Release --project bench/ZeroRidge.Bench -- frames [--frames N] [--only TEXT]
/// (--only keeps the scenes whose name holds TEXT). Frames are timed in the frame thread's processor time where the
/// system has that clock, since the machine is shared and wall time mostly measures the other processes.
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
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
            if (args[i] == "--only") only = args[i + 1];
        }

        var scenes = new List<Scene>
        {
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
        if (only != null) scenes.RemoveAll(s => !s.Name.Contains(only, StringComparison.OrdinalIgnoreCase));

        BackendServer? backend = null;
        Console.WriteLine(ThreadClock.Describe);
        Console.WriteLine($"{"scene",-34} {"B/frame",9} {"allocating",11} {"median ms",10} {"p99 ms",8} {"p99/med",8} {"max ms",8} {"bots",5}");
        try
        {
            foreach (var scene in scenes)
            {
                if (scene.Online && backend == null) backend = BackendServer.StartAsync(new BackendOptions()).GetAwaiter().GetResult();
                Measure(scene, scene.Online ? backend!.BaseUrl : null, frames);
            }
        }
        finally { backend?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    static void Measure(Scene scene, string? backendUrl, int frames)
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
        int allocating = 0;
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = ThreadClock.Now();
            world.Frame(host.FrameTime);
            times[i] = (ThreadClock.Now() - start) / 1e6;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
        }
        Array.Sort(times);
        double median = times[frames / 2], p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        Console.WriteLine($"{scene.Name,-34} {total / (double)frames,9:0.#} {allocating,5}/{frames,-5} {median,10:0.000} {p99,8:0.000} {p99 / median,8:0.00} {times[^1],8:0.000} {world.FindObjectsOfType<NPC>().Length,5}");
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

    // The loading screen measured while it loads a match behind it: its first frames, not a steady state.
    static bool IntoLoadingScreen(HeadlessHost host)
    {
        var gm = GameManager.Instance;
        gm.CurrentLevel = 1;
        gm.MapID = 0;
        MatchOptions.Current = new MatchOptions { Autoplay = true, SkipBriefing = true };
        MenuKit.LoadTarget(Scenes.GamePlay, viaLoadingScreen: true);
        return host.RunUntil(() => host.World.Scenes.ActiveScene.Name == nameof(Scenes.LoadingScreen), 10);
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
