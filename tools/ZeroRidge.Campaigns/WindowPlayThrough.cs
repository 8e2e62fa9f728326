using ZeroRidge.Backend;
using ZeroRidge.Engine.Raylib;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The play-through in a window (under a virtual display on a server), saving a picture of every screen it reaches
/// into a folder, numbered in order, so the whole first session and the start after it can be looked at from the
/// first frame to the last.
/// </summary>
public static class WindowPlayThrough
{
    public const string Name = "window-playthrough";

    // No vertical sync: the script paces its own frames.
    static WindowHost Open(GameBoot boot)
    {
        var window = new WindowHost(boot.World, new WindowOptions { VSync = false, TargetFrameRate = 480 });
        boot.FrameDriver = dt => window.Tick(dt);
        return window;
    }

    static void Picture(WindowHost window, GameBoot boot, string outDir, int n, string what)
    {
        var file = Path.Combine(outDir, $"{n:00}-{string.Concat(what.Select(c => char.IsLetterOrDigit(c) ? c : '-'))}.png");
        window.SaveScreenshot(file);
        window.Tick(boot.Host.FrameTime);
        Console.WriteLine(file);
    }

    public static async Task<int> RunAsync(string outDir, int mode, int map)
    {
        Directory.CreateDirectory(outDir);
        await using var backend = await BackendServer.StartAsync(new BackendOptions()).ConfigureAwait(false);
        var dataDir = Path.Combine(Path.GetTempPath(), "zr-window-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            int n = 0;
            PlayThrough.Outcome outcome;
            using (var boot = new GameBoot(backend.BaseUrl, dataDir, prepare: PlayThrough.InEea(backend.BaseUrl)))
            using (var window = Open(boot))
                outcome = PlayThrough.Run(boot, mode, map, what => Picture(window, boot, outDir, ++n, what));
            Console.WriteLine($"coins {outcome.CoinsBefore} -> {outcome.CoinsAfterMatch} after the match, {outcome.CoinsAfterPurchase} after the purchase");

            // The App started again on the same folder, in a new window, as the player would find it.
            List<string> lost;
            using (var again = new GameBoot(backend.BaseUrl, dataDir))
            using (var window = Open(again))
                lost = PlayThrough.Restart(again, outcome, what => Picture(window, again, outDir, ++n, what));
            foreach (var l in lost) Console.Error.WriteLine("after the restart: " + l);
            return lost.Count == 0 ? 0 : 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
