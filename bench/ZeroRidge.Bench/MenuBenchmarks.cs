using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Bench;

/// <summary>
/// One frame of each menu standing open after its entry tweens have ended: the main menu, the settings panel over
/// it, and the player selection with its soldier turning on the stand. Steady state should allocate nothing.
/// Run: dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *MenuBenchmarks* --job short
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    HeadlessHost host = null!;

    [Params("MainMenu", "Settings", "PlayerSelection")]
    public string Screen { get; set; } = "MainMenu";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        var world = host.World;
        BackendRequests.SetOffline();
        BootScenes.Register(world);
        MenuScenes.Register(world);
        SharedUtils.EnableLogs = false;
        world.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        if (!host.RunUntil(() => world.FindObjectOfType<ARC_MainMenu>() != null, 10)) throw new InvalidOperationException("the main menu did not open");
        host.Step(5);
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
        var menu = world.FindObjectOfType<ARC_MainMenu>()!;
        menu.inputName!.Content = "Bench";
        menu.SaveName();
        host.RunFor(2f);
        if (Screen == "Settings") menu.OpenSettingsScreen();
        if (Screen == "PlayerSelection") menu.LoadPlayerSelection();
        host.RunFor(4f); // fades, panel swaps and scrambling tweens all end
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
