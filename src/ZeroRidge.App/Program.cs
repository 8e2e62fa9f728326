using ZeroRidge.App.Sandboxes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Raylib;

namespace ZeroRidge.App;

public static class AppMain
{
    sealed class BackendScope(BackendLink link) : IDisposable
    {
        public BackendLink Link { get; } = link;
        public void Dispose() => Link.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    const long MaxLogBytes = 4 * 1024 * 1024;

    /// <summary>Keeps the log from growing without end: a large one becomes the ".1" copy at start-up.</summary>
    static void RotateLog(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxLogBytes) File.Move(path, path + ".1", overwrite: true);
        }
        catch (IOException e) { Console.Error.WriteLine($"Log not rotated: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"Log not rotated: {e.Message}"); }
    }

    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        var dataPath = DataFolder.Resolve(options.DataDir);
        Directory.CreateDirectory(dataPath);
        var logPath = Path.Combine(dataPath, "zeroridge.log");
        RotateLog(logPath);
        using var fileLog = new FileLogSink(logPath);
        var world = new World(new WorldOptions { Seed = options.Seed, DataPath = dataPath, LogSink = new TeeLogSink(new ConsoleLogSink(), fileLog) });
        world.Log.Info($"{world.Application.ProductName} {world.Application.Version} — data in {dataPath}");

        using var backendScope = new BackendScope(BackendLink.OpenAsync(options, world.Log).GetAwaiter().GetResult());
        world.MakeCurrent();
        if (backendScope.Link.BaseUrl is { } baseUrl) ZeroRidge.Game.BackendRequests.BaseURL = baseUrl;
        else ZeroRidge.Game.BackendRequests.SetOffline();

        SandboxCatalog.RegisterAll(world);
        ZeroRidge.Game.BootScenes.Register(world);
        // The game itself starts at its splash; a sandbox only when asked for.
        string first = options.Sandbox == null ? nameof(ZeroRidge.Game.Scenes.SplashScreen) : "Sandbox:" + options.Sandbox;
        if (!world.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"No sandbox '{options.Sandbox}'. Known: {string.Join(", ", SandboxCatalog.All.Keys)}");
            return 2;
        }

        if (options.Headless)
        {
            world.Scenes.LoadImmediately(first);
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int i = 0; i < frames && !world.Application.QuitRequested; i++) world.Frame(1f / 60f);
            world.Log.Info($"Headless run finished after {world.Time.FrameCount} frames.");
            return 0;
        }

        WindowHost host;
        try
        {
            host = new WindowHost(world, new WindowOptions
            {
                Width = options.Width, Height = options.Height,
                ScreenshotPath = options.Screenshot, ScreenshotFrames = options.Frames, MaxFrames = options.Screenshot == null ? options.Frames : 0,
            });
        }
        catch (InvalidOperationException e)
        {
            world.Log.Error(e.Message);
            return 1;
        }
        using var _ = host;
        world.Scenes.LoadImmediately(first);
        // F3 shows what every ad SDK was told and what it served.
        if (world.FindObjectOfType<ZeroRidge.Platform.DebugOverlay.AdsDebugOverlay>(includeInactive: true) == null)
            ZeroRidge.Platform.DebugOverlay.AdsDebugOverlay.Install(world);
        host.Run();
        return 0;
    }
}
