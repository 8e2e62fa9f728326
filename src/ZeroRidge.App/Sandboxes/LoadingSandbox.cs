using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The boot screens in a loop: the loading screen loads the splash scene in the background (the only other game
/// scene built so far), and the splash then fades back to the loading screen, so the bar, the held activation
/// and every fade can be watched again and again. `loading-icon` shows the spinner instead of the bar.
/// No keys: it runs by itself.
/// </summary>
[Sandbox("loading")]
public sealed class LoadingSandbox : ISandbox
{
    public void Build(World world, Scene scene) => Start(world, LoadingTypes.Bar);

    internal static void Start(World world, LoadingTypes type)
    {
        GameManager.Instance.NextSceneToLoad = Scenes.SplashScreen;
        world.Scenes.ActiveSceneChanged += (_, next) =>
        {
            if (next.Name == nameof(Scenes.LoadingScreen) && world.FindObjectOfType<ARC_LoadingScreen>() is { } screen) screen.LoadingType = type;
            if (next.Name == nameof(Scenes.SplashScreen) && world.FindObjectOfType<ARC_SplashScreen>() is { } splash) splash.NextScene = Scenes.LoadingScreen;
        };
        world.Scenes.Load(nameof(Scenes.LoadingScreen));
    }
}

[Sandbox("loading-icon")]
public sealed class LoadingIconSandbox : ISandbox
{
    public void Build(World world, Scene scene) => LoadingSandbox.Start(world, LoadingTypes.Icon);
}
