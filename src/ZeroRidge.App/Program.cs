/*
 * Starts the game and carries it to its exit code. Main checks the options, settles on a data
 * folder and locks it, then hands over to Run, which opens the log, creates the world, connects
 * the backend, registers the scenes and plays either headless or in a window. Run disposes what it
 * opened before Main's finally block releases the lock and removes a temporary folder, and that
 * order matters because the log lives in that folder.
 */
using ZeroRidge.App.Sandboxes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Raylib;

namespace ZeroRidge.App;

public static class AppMain
{
    /// <summary>
    /// Lets the synchronous Run hold the link in a using declaration: Dispose blocks until the
    /// asynchronous shutdown is done.
    /// </summary>
    sealed class BackendScope(BackendLink link) : IDisposable
    {
        public BackendLink Link { get; } = link;
        public void Dispose() => Link.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Exit codes: 0 for a finished run, 1 when the window cannot be created, 2 for bad options, an
    /// unusable folder or an unknown sandbox, 3 when the data folder is busy.
    /// </summary>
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
        if (!DataFolderCheck.Prepare(dataPath, out var folderProblem))
        {
            Console.Error.WriteLine(folderProblem);
            return 2;
        }

        // Before any file in the folder is touched: a second copy of the game must not write over the first one's.
        string? temporaryFolder = null;
        // Busy either stops the game or moves it to a temporary folder; NotLockable only warns and
        // carries on with the same folder.
        var outcome = DataFolderLock.TryAcquire(dataPath, out var folderLock, out var lockDetail);
        if (outcome == DataFolderLock.Outcome.Busy)
        {
            if (!options.TemporaryIfBusy)
            {
                Console.Error.WriteLine($"Another copy of the game is using the data folder '{dataPath}'. Close it, name another folder with --data-dir, or add --temp-if-busy to play on a temporary folder.");
                return 3;
            }
            // The process id and eight random hex digits keep copies started side by side in
            // separate folders.
            temporaryFolder = Path.Combine(Path.GetTempPath(), "ZeroRidge-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            Console.Error.WriteLine($"Another copy of the game is using '{dataPath}'; this one plays on the temporary folder '{temporaryFolder}', removed when it ends.");
            dataPath = temporaryFolder;
            if (!DataFolderCheck.Prepare(dataPath, out folderProblem)) { Console.Error.WriteLine(folderProblem); return 2; }
            // folderLock now refers to the temporary folder, so the finally block below releases
            // that one.
            DataFolderLock.TryAcquire(dataPath, out folderLock, out _);
        }
        else if (outcome == DataFolderLock.Outcome.NotLockable)
            Console.Error.WriteLine($"The data folder '{dataPath}' cannot be locked ({lockDetail}); saving may fail there.");

        try
        {
            return Run(options, dataPath);
        }
        finally
        {
            // The lock is released before the folder is deleted, as an open file inside could
            // block the deletion. A failed deletion is only printed and leaves the exit code
            // alone.
            folderLock?.Dispose();
            if (temporaryFolder != null)
            {
                try { Directory.Delete(temporaryFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Temporary folder not removed: {e.Message}"); }
            }
        }
    }

    static int Run(AppOptions options, string dataPath)
    {
        var logPath = Path.Combine(dataPath, AppLogFile.FileName);
        using var fileLog = AppLogFile.TryOpen(logPath, out var logProblem);
        if (fileLog == null) Console.Error.WriteLine($"The log file '{logPath}' cannot be written ({logProblem}); logging to the console only.");
        ILogSink sink = fileLog == null ? new ConsoleLogSink() : new TeeLogSink(new ConsoleLogSink(), fileLog);
        var world = new World(new WorldOptions { Seed = options.Seed, DataPath = dataPath, LogSink = sink });
        world.Log.Info($"{world.Application.ProductName} {world.Application.Version} — data in {dataPath}");

        // Declared after fileLog and so disposed before it, which lets the backend still log while
        // it shuts down.
        using var backendScope = new BackendScope(BackendLink.OpenAsync(options, world.Log).GetAwaiter().GetResult());
        world.MakeCurrent();
        // BaseUrl is null for --offline, for a refused --backend address and for an embedded
        // server that failed to start; all three end up offline here.
        if (backendScope.Link.BaseUrl is { } baseUrl) ZeroRidge.Game.BackendRequests.BaseURL = baseUrl;
        else ZeroRidge.Game.BackendRequests.SetOffline();

        ZeroRidge.Game.GameContent.Declare();
        SandboxCatalog.RegisterAll(world);
        ZeroRidge.Game.BootScenes.Register(world);
        ZeroRidge.Game.MenuScenes.Register(world);
        ZeroRidge.Game.GamePlayScene.Register(world);
        // The game itself starts at its splash; a sandbox only when asked for; a match straight away with --match.
        string first = options.Sandbox != null ? "Sandbox:" + options.Sandbox
                     : options.MatchMode != 0 ? MatchStart.Prepare(world, options)
                     : nameof(ZeroRidge.Game.Scenes.SplashScreen);
        // Needs the registrations above to have run. A mistyped --sandbox name is caught here,
        // before any scene loads.
        if (!world.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"No sandbox '{options.Sandbox}'. Known: {string.Join(", ", SandboxCatalog.All.Keys)}");
            return 2;
        }

        if (options.Headless)
        {
            world.Scenes.LoadImmediately(first);
            if (options.MatchMode != 0)
            {
                int code = MatchStart.RunHeadless(world, options);
                world.Application.Quit();
                return code;
            }
            // With the defaults this is 600 steps of 1/60 s, or 10 s of simulated time.
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int i = 0; i < frames && !world.Application.QuitRequested; i++) world.Frame(1f / options.FrameRate);
            world.Log.Info($"Headless run finished after {world.Time.FrameCount} frames.");
            // However the run ends (its frames done, the window closed), the quit handlers still run: analytics
            // writes and sends the session's last events there.
            world.Application.Quit();
            return 0;
        }

        WindowHost host;
        try
        {
            // --frames has two meanings here. Alone, 120 becomes MaxFrames; with --screenshot it
            // becomes ScreenshotFrames, and MaxFrames is 0.
            host = new WindowHost(world, new WindowOptions
            {
                Width = options.Width, Height = options.Height, TargetFrameRate = options.FrameRate,
                ScreenshotPath = options.Screenshot, ScreenshotFrames = options.Frames, MaxFrames = options.Screenshot == null ? options.Frames : 0,
            });
        }
        catch (InvalidOperationException e)
        {
            world.Log.Error(e.Message);
            return 1;
        }
        // The host had to be declared outside the try, so this line ties its disposal to the
        // method; it goes before the backend and the log.
        using var _ = host;
        world.Scenes.LoadImmediately(first);
        // F3 shows what every ad SDK was told and what it served.
        if (world.FindObjectOfType<ZeroRidge.Platform.DebugOverlay.AdsDebugOverlay>(includeInactive: true) == null)
            ZeroRidge.Platform.DebugOverlay.AdsDebugOverlay.Install(world);
        host.Run();
        // Writes only when a report was asked for and the match has started but is undecided.
        MatchStart.ReportIfStopped(world, options);
        world.Application.Quit();
        return 0;
    }
}
