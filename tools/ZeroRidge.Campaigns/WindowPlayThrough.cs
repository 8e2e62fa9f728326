using ZeroRidge.Backend;
using ZeroRidge.Engine.Raylib;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The play-through in a window (under a virtual display on a server), saving a picture of every screen it reaches
/// into a folder, numbered in order, so the whole first session can be looked at from its first frame to its last.
/// </summary>
public static class WindowPlayThrough
{
    public const string Name = "window-playthrough";

    public static async Task<int> RunAsync(string outDir, int mode, int map)
    {
        Directory.CreateDirectory(outDir);
        await using var backend = await BackendServer.StartAsync(new BackendOptions()).ConfigureAwait(false);
        var dataDir = Path.Combine(Path.GetTempPath(), "zr-window-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var boot = new GameBoot(backend.BaseUrl, dataDir, prepare: PlayThrough.InEea(backend.BaseUrl));
            // No vertical sync: the script paces its own frames.
            using var window = new WindowHost(boot.World, new WindowOptions { VSync = false, TargetFrameRate = 480 });
            boot.FrameDriver = dt => window.Tick(dt);
            int n = 0;
            var outcome = PlayThrough.Run(boot, mode, map, what =>
            {
                var file = Path.Combine(outDir, $"{++n:00}-{string.Concat(what.Select(c => char.IsLetterOrDigit(c) ? c : '-'))}.png");
                window.SaveScreenshot(file);
                window.Tick(boot.Host.FrameTime);
                Console.WriteLine(file);
            });
            Console.WriteLine($"coins {outcome.CoinsBefore} -> {outcome.CoinsAfterMatch} after the match, {outcome.CoinsAfterPurchase} after the purchase");
            return 0;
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
