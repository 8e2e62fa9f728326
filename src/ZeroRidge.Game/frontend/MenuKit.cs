using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// What every menu screen does the same way: the kit's sounds when the sound controller is there, scene changes
/// and panel swaps through the fader (straight away when the fader is gone), and ads asked for by placement.
/// </summary>
public static class MenuKit
{
    /// <summary>The press sound of every button; silent when the game was not started from the splash.</summary>
    public static void ButtonSound() => Play(SoundType.ButtonPressed);

    public static void Play(SoundType type)
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PlaySingleSFX(type);
    }

    /// <summary>Loads a scene by its name through the fader.</summary>
    public static void LoadScene(Scenes scene)
    {
        var name = scene.ToString();
        if (FadeSystem.Instance is { } fader) fader.LoadScene(name);
        else World.Current.Scenes.Load(name);
    }

    /// <summary>
    /// Goes to <paramref name="target"/>, through the loading screen when <paramref name="viaLoadingScreen"/> is set
    /// (the loading screen then loads it).
    /// </summary>
    public static void LoadTarget(Scenes target, bool viaLoadingScreen)
    {
        if (viaLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = target;
            LoadScene(Scenes.LoadingScreen);
        }
        else LoadScene(target);
    }

    /// <summary>The fader's panel swap: fade out, hide one, show the other, fade in.</summary>
    public static void Swap(SceneObject? hide, SceneObject? show)
    {
        if (FadeSystem.Instance is { } fader) fader.LoadScene(hide, show);
        else
        {
            hide?.SetActive(false);
            show?.SetActive(true);
        }
    }

    /// <summary>The line a screen writes when the kit's managers are missing because it was started on its own.</summary>
    public const string RunFromSplash = "Run From SplashScreen";
}
