using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The persistent full-screen fader: every scene change and menu panel swap fades out, happens while the screen
/// is dark, and fades back in. The overlay (chosen by the game's orientation) carries the animator with the
/// "FadeOut" and "FadeIn" triggers; its fade-out ends with an event that raises <see cref="OnSceneLoaded"/>.
/// </summary>
public sealed class FadeSystem : Behaviour
{
    public const string LandscapeOverlayPath = "LumenStudio/FadeSystem/Fader (Landscape)";
    public const string PortraitOverlayPath = "LumenStudio/FadeSystem/Fader (Portrait)";
    public const string FadeOutTrigger = "FadeOut";
    public const string FadeInTrigger = "FadeIn";

    static readonly WorldLocal<FadeSystem?> instance = new();

    /// <summary>The fader of this run, or none before the session made it.</summary>
    public static FadeSystem? Instance => instance.Value is { IsDestroyed: false } f ? f : null;

    /// <summary>The overlay's animator.</summary>
    public Animator? fadeAnim;
    /// <summary>The scene to load at the end of the current fade-out, or none.</summary>
    public string? SceneName;
    /// <summary>UI objects to hide and show at the end of the current fade-out, or none.</summary>
    public SceneObject? hideObj, showObj;

    Action? sceneLoaded, sceneFadedOut;
    Action? completed;
    bool warnedNoOverlay;

    /// <summary>Raised when a fade-out has finished; each request adds its own listener.</summary>
    public event Action? OnSceneLoaded { add => sceneLoaded += value; remove => sceneLoaded -= value; }
    /// <summary>A second notification of the same kind; nothing raises it.</summary>
    public event Action? onSceneFadedOut { add => sceneFadedOut += value; remove => sceneFadedOut -= value; }

    internal bool HasSceneLoadedListeners => sceneLoaded != null;

    /// <summary>At creation: a second fader goes at once; the first takes its overlay and outlives every scene.</summary>
    protected override void OnCreated()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        completed = OnLoadSceneCompleted;
        string? path = SharedUtils.GameOrientation switch
        {
            Orientation.Landscape => LandscapeOverlayPath,
            Orientation.Portrait => PortraitOverlayPath,
            _ => null,
        };
        if (path != null && World.Resources.Load<Template>(path) is { } overlay)
            overlay.Instantiate(Transform);
        fadeAnim = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Fades out, loads the scene with that name (replacing the current one), and fades in; none only fades.</summary>
    public void LoadScene(string? sceneName)
    {
        SetFadeOut();
        SceneName = sceneName;
        Listen();
    }

    /// <summary>Fades out, hides the first object and shows the second, and fades in (the menus' panel swap).</summary>
    public void LoadScene(SceneObject? ObjectToHide, SceneObject? ObjectToShow)
    {
        SetFadeOut();
        hideObj = ObjectToHide;
        showObj = ObjectToShow;
        Listen();
    }

    void SetFadeOut() { if (Overlay() is { } a) a.SetTrigger(FadeOutTrigger); }

    void Listen()
    {
        sceneLoaded += completed;
        // Without an overlay no fade-out event can come: the change happens at once rather than never.
        if (fadeAnim == null) RaiseSceneLoaded();
    }

    Animator? Overlay()
    {
        if (fadeAnim is { IsDestroyed: false }) return fadeAnim;
        fadeAnim = null;
        if (!warnedNoOverlay)
        {
            warnedNoOverlay = true;
            World.Log.Error($"FadeSystem has no fader overlay for orientation {SharedUtils.GameOrientation}; scenes and panels change without a fade.");
        }
        return null;
    }

    /// <summary>The end of a fade-out: raises <see cref="OnSceneLoaded"/> when it has listeners.</summary>
    internal void RaiseSceneLoaded() => sceneLoaded?.Invoke();

    void OnLoadSceneCompleted()
    {
        if (hideObj is { IsDestroying: false } hide) hide.SetActive(false);
        if (showObj is { IsDestroying: false } show) show.SetActive(true);
        if (!string.IsNullOrEmpty(SceneName)) World.Scenes.Load(SceneName);
        sceneLoaded -= completed;
        SceneName = null;
        // A swap is done once: a later fade without objects must not redo it on panels the player has moved on from.
        hideObj = null;
        showObj = null;
        if (Overlay() is { } a)
        {
            // A request that came while this fade-out ran was served by its end; left set, it would end a second fade-out.
            a.ResetTrigger(FadeOutTrigger);
            a.SetTrigger(FadeInTrigger);
        }
    }
}

/// <summary>On the fader overlay: its fade-out animation calls <see cref="OnFadeCompleted"/> as it ends.</summary>
public sealed class FadeEvents : Behaviour
{
    /// <summary>Called by the overlay's fade-out animation event at the end of the fade-out.</summary>
    public void OnFadeCompleted()
    {
        if (FadeSystem.Instance is { HasSceneLoadedListeners: true } f) f.RaiseSceneLoaded();
    }
}
