using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// Frames of the boot screens once warm: the splash waiting on its logo, the loading screen with its bar
/// following a background load, and a whole fade (request, fade-out, dark hold, fade-in: 100 frames).
/// </summary>
[MemoryDiagnoser]
public class BootBenchmarks
{
    HeadlessHost splash = null!, loading = null!, fading = null!;

    static HeadlessHost Host()
    {
        var host = new HeadlessHost(logLevel: LogLevel.Warning);
        BootScenes.Register(host.World);
        BackendRequests.BaseURL = BackendRequests.OfflineBaseURL;
        SharedUtils.EnableLogs = false;
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        splash = Host();
        splash.World.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        splash.World.FindObjectOfType<ARC_SplashScreen>()!.WaitTime = 1e6f;
        splash.Step(240);

        loading = Host();
        // A load that never finishes preparing its frames: the bar keeps following it.
        loading.World.Scenes.MinimumBackgroundFrames = int.MaxValue;
        GameManager.Instance.NextSceneToLoad = Scenes.SplashScreen;
        loading.World.Scenes.LoadImmediately(nameof(Scenes.LoadingScreen));
        loading.Step(240);

        fading = Host();
        fading.World.Scenes.LoadImmediately(nameof(Scenes.LoadingScreen));
        fading.World.FindObjectOfType<ARC_LoadingScreen>()!.DelayTime = 1e6f;
        _ = GameManager.Instance;
        for (int i = 0; i < 3; i++) Fade();
    }

    [Benchmark]
    public int SplashFrame()
    {
        splash.Step();
        return splash.World.Time.FrameCount;
    }

    [Benchmark]
    public float LoadingFrame()
    {
        loading.Step();
        return loading.World.FindObjectOfType<ARC_LoadingScreen>()!.Fill;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public int Fade()
    {
        fading.World.MakeCurrent();
        FadeSystem.Instance!.LoadScene((string?)null);
        fading.Step(100);
        return fading.World.Time.FrameCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        splash.Dispose();
        loading.Dispose();
        fading.Dispose();
    }
}
