using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The loading screen on its own: it loads the splash scene in the background (the only other game scene built
/// so far), so the bar, the held activation and the fade into the target can be watched. `loading-icon` shows
/// the spinner instead of the bar. No keys: it runs by itself.
/// </summary>
[Sandbox("loading")]
public sealed class LoadingSandbox : ISandbox
{
    public void Build(World world, Scene scene) => Start(world, LoadingTypes.Bar);

    internal static void Start(World world, LoadingTypes type)
    {
        GameManager.Instance.NextSceneToLoad = Scenes.SplashScreen;
        void SetType(Scene previous, Scene next)
        {
            if (next.Name != nameof(Scenes.LoadingScreen)) return;
            world.Scenes.ActiveSceneChanged -= SetType;
            if (world.FindObjectOfType<ARC_LoadingScreen>() is { } screen) screen.LoadingType = type;
        }
        world.Scenes.ActiveSceneChanged += SetType;
        world.Scenes.Load(nameof(Scenes.LoadingScreen));
    }
}

[Sandbox("loading-icon")]
public sealed class LoadingIconSandbox : ISandbox
{
    public void Build(World world, Scene scene) => LoadingSandbox.Start(world, LoadingTypes.Icon);
}
