using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The fader's overlay: a black screen over every game canvas whose alpha an animator drives. "FadeOut" darkens it
/// and fires the fade-out event at the end; the screen then holds dark for a moment (long enough to cover a
/// scene build, and the loading screen's one-second wait) before "FadeIn" clears it again.
/// </summary>
public static class FaderOverlay
{
    /// <summary>Above the game's canvases and HUD, below the native dialogs and the ad surfaces.</summary>
    public const int SortOrder = 5000;
    public const float FadeOutSeconds = 0.6f;
    public const float DarkHoldSeconds = 0.35f;
    public const float FadeInSeconds = 0.5f;
    public const string FadeOutState = "FadeOut", DarkState = "Dark", FadeInState = "FadeIn", ClearState = "Clear";

    // One binding for every clip, so a change of state blends the same value.
    static readonly PropertyBinding alpha = new("Alpha", SetAlpha);

    static readonly Lazy<AnimatorController> controller = new(BuildController);

    public static Template Landscape { get; } = new("Fader (Landscape)", o => Build(o, new Vector2(1280, 720)));
    public static Template Portrait { get; } = new("Fader (Portrait)", o => Build(o, new Vector2(720, 1280)));

    static void SetAlpha(SceneObject o, float v)
    {
        if (o.GetComponent<CanvasGroup>() is not { } g) return;
        g.Alpha = v;
        // A clear overlay must let every press through to the screen beneath.
        g.BlocksRaycasts = v > 0.001f;
    }

    static void Build(SceneObject root, Vector2 reference)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = reference;
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var black = Ui.CreateImage("Fade", root.Transform, Color.Black);
        black.Rect.Stretch();
        root.AddComponent<FadeEvents>();
        var animator = root.AddComponent<Animator>();
        animator.Locomotion = null;
        // The fader runs while the game is paused.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = controller.Value;
    }

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Fader");
        c.AddTrigger(FadeSystem.FadeOutTrigger).AddTrigger(FadeSystem.FadeInTrigger);
        var layer = c.BaseLayer;
        var clear = layer.AddState(ClearState, new AnimationClip("Clear", 1f, loop: true).AddCurve(alpha, AnimationCurve.Constant(0f)));
        var fadeOut = layer.AddState(FadeOutState, new AnimationClip("FadeOut", FadeOutSeconds)
            .AddCurve(alpha, AnimationCurve.EaseInOut(0f, 0f, FadeOutSeconds, 1f))
            .AddEvent(FadeOutSeconds, nameof(FadeEvents.OnFadeCompleted)));
        var dark = layer.AddState(DarkState, new AnimationClip("Dark", DarkHoldSeconds).AddCurve(alpha, AnimationCurve.Constant(1f)));
        var fadeIn = layer.AddState(FadeInState, new AnimationClip("FadeIn", FadeInSeconds).AddCurve(alpha, AnimationCurve.EaseInOut(0f, 1f, FadeInSeconds, 0f)));
        layer.DefaultState = clear;

        clear.AddTransition(fadeOut).If(FadeSystem.FadeOutTrigger);
        fadeOut.AddTransition(dark).AfterExitTime(1f);
        // Already dark: a new request's fade-out ends at once, so its change is not held back by a second fade.
        dark.AddTransition(fadeOut).If(FadeSystem.FadeOutTrigger).WithOffset(1f);
        dark.AddTransition(fadeIn).If(FadeSystem.FadeInTrigger).AfterExitTime(1f);
        fadeIn.AddTransition(fadeOut).If(FadeSystem.FadeOutTrigger);
        fadeIn.AddTransition(clear).AfterExitTime(1f);
        return c;
    }
}
