using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

public enum LoadingTypes { Bar = 0, Icon = 1 }

/// <summary>
/// The loading scene's controller: after <see cref="DelayTime"/> it loads <see cref="GameManager.NextSceneToLoad"/>
/// in the background with activation held, drives the bar from the load's progress, and once the bar is nearly
/// full fades out and lets the new scene in.
/// </summary>
public sealed class ARC_LoadingScreen : Behaviour
{
    /// <summary>Seconds of game time before the load starts.</summary>
    public float DelayTime = 3f;
    public LoadingTypes LoadingType = LoadingTypes.Bar;
    public SceneObject? LoadingBar;
    /// <summary>Filled image, 0 to 1.</summary>
    public Image? LoadingBarFill;
    /// <summary>The spinner.</summary>
    public SceneObject? LoadingIcon;
    /// <summary>The background load in progress.</summary>
    public SceneLoadOperation? Async;
    /// <summary>Activation has started.</summary>
    public bool LevelLoadComplete;

    // The fill is kept here too, so the bar moves the same whether or not a fill image is wired.
    float fill;

    /// <summary>How far the bar is, 0 to 1.</summary>
    public float Fill => fill;

    protected override void OnStarted()
    {
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        SetFill(0f);
        if (LoadingType == LoadingTypes.Icon) LoadingIcon?.SetActive(true);
        else LoadingBar?.SetActive(true);
        StartRoutine(LoadRoutine());
        AdsManager.ShowAds(PlacementNames.LoadingScreen);
        AdsManager.ShowMRECBanner();
    }

    IEnumerator LoadRoutine()
    {
        yield return Wait.Seconds(DelayTime);
        var target = GameManager.Instance.NextSceneToLoad.ToString();
        Async = World.Scenes.LoadInBackground(target);
        if (Async == null)
        {
            World.Log.Error($"ARC_LoadingScreen: scene '{target}' cannot be loaded; staying on the loading screen.");
            yield break;
        }
        Async.AllowActivation = false;
        yield return Async;
    }

    protected override void OnFrameStep()
    {
        var op = Async;
        if (op == null || op.IsDone) return;
        float dt = World.Time.FrameDeltaTime;
        if (fill < 0.8f)
        {
            SetFill(fill + (op.Progress - fill) * MathUtil.Clamp01(dt));
        }
        else if (fill != 1f)
        {
            SetFill(fill + (1f - fill) * MathUtil.Clamp01(5f * dt));
            if (fill >= 0.98f && op.Progress >= 0.9f && !LevelLoadComplete)
            {
                LevelLoadComplete = true;
                StartRoutine(ActivateRoutine());
            }
        }
    }

    void SetFill(float value)
    {
        fill = value;
        if (LoadingBarFill != null) LoadingBarFill.FillAmount = value;
    }

    IEnumerator ActivateRoutine()
    {
        var gm = GameManager.Instance;
        if (gm.NextSceneToLoad == Scenes.GamePlay && gm.IsSFXControllerAvailable())
        {
            var sfx = ARC_SFXController.Instance!;
            sfx.Initialized = false;
            // On the controller, so the fade outlives this scene.
            sfx.StartRoutine(sfx.FadeSwitchAudio(sfx.SoundFadeDuration, ARC_SFXController.FadeType.Out, sfx.GamePlayMusic));
        }
        AdsManager.HideMRECBanner();
        FadeSystem.Instance?.LoadScene((string?)null);
        yield return Wait.Seconds(1f);
        if (Async != null) Async.AllowActivation = true;
        yield return null;
    }
}

/// <summary>Turns the loading spinner on real time, so it keeps going whatever the time scale.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees per second, clockwise on screen.</summary>
    public float Speed = 270f;
    float angle;

    protected override void OnFrameStep()
    {
        angle = (angle - Speed * World.Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, angle * MathUtil.Deg2Rad);
    }
}
