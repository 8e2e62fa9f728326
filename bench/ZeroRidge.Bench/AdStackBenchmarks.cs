using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.InGame;

namespace ZeroRidge.Bench;

/// <summary>
/// One frame of a match with the whole ad stack up: consent settled, SDKs started, the menu banner and the MREC
/// on screen, a filled billboard in view and the touch gate in the HUD. Steady state should allocate nothing.
/// Run: dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *AdStackBenchmarks* --job short
/// </summary>
[MemoryDiagnoser]
public class AdStackBenchmarks
{
    BackendServer server = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        server = BackendServer.StartAsync(new BackendOptions()).GetAwaiter().GetResult();
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        var world = host.World;
        BackendRequests.BaseURL = server.BaseUrl;
        SY_PrivacyConsent.RegionHost = server.BaseUrl + "/region/1";
        ARCSettings.OverrideSharedData();
        ARC_SaveSystem.LoadProgress();
        SharedUtils.EnableLogs = false;

        var cam = world.CreateObject("Player Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        var board = world.CreateObject("Billboard");
        board.Transform.Position = new Vector3(0, 2, 0);
        board.Transform.LocalScale = new Vector3(4, 2, 1);
        board.AddComponent<MeshRenderer>().Set(Mesh.Quad, Color.White);
        var placement = board.AddComponent<InWorldPlacement>();
        Ui.CreateCanvas(world, "HUD").SceneObject.AddComponent<SY_GadsmeInteraction>();

        var layer = world.CreateObject("Switchyard").AddComponent<Switchyard>();
        layer.Initialize();
        if (!host.RunUntil(() => layer.IsInitialized(), 30, 30)) throw new InvalidOperationException("the ad stack did not start");
        layer.InitializeGadsme(cam);
        layer._Gadsme!.SetPlacements(new[] { placement });
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        layer._AdMob!.RequestMRECBanner();
        host.RunUntil(() => placement.IsFilled && layer.IsBannerAvailable() && layer._AdMob.mrecBannerView!.IsLoaded, 30, 30);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.ShowMRECBanner();
        host.Step(600); // warm up: the app-open ad, impressions, pools
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
