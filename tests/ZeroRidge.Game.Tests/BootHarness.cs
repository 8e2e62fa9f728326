using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>Starts the game at its splash scene in a headless world, with a stand-in main menu to fade into.</summary>
internal static class BootHarness
{
    public const string MenuMarker = "Main menu marker";

    /// <summary>A world with the boot scenes, a plain main menu and game-play scene, pointed at the backend (or offline).</summary>
    public static HeadlessHost Prepare(string? backendUrl, string? dataPath = null, int seed = 12345, string? contentRoot = null)
    {
        var host = new HeadlessHost(seed: seed, dataPath: dataPath, contentRoot: contentRoot);
        var w = host.World;
        BootScenes.Register(w);
        w.Scenes.Register(nameof(Scenes.MainMenu), (int)Scenes.MainMenu, _ => w.CreateObject(MenuMarker));
        w.Scenes.Register(nameof(Scenes.GamePlay), (int)Scenes.GamePlay, _ => w.CreateObject("Game play marker"));
        BackendRequests.BaseURL = backendUrl ?? BackendRequests.OfflineBaseURL;
        return host;
    }

    /// <summary>As <see cref="Prepare"/>, then the splash scene loaded as the first scene.</summary>
    public static HeadlessHost Start(string? backendUrl, string? dataPath = null, int seed = 12345)
    {
        var host = Prepare(backendUrl, dataPath, seed);
        host.World.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        return host;
    }

    public static bool InMainMenu(this HeadlessHost host) => host.World.Scenes.ActiveScene.Name == nameof(Scenes.MainMenu);

    /// <summary>A fresh folder for a test that starts the game more than once on one data folder.</summary>
    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "zr-boot-" + Guid.NewGuid().ToString("N"));

    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
