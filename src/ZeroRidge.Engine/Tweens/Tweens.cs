using System.Numerics;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Engine.Tweening;

/// <summary>The current world's tweens: start, kill and query them.</summary>
public static class Tweens
{
    static TweenSystem S => World.Current.GetModule<TweenSystem>();
    static TweenSystem Of(object owner) => owner switch
    {
        Component c when c.Owner != null => c.World.GetModule<TweenSystem>(),
        Transform t => t.SceneObject.World.GetModule<TweenSystem>(),
        _ => S,
    };

    /// <summary>Sets the pool's capacity (200 by default); harmless to call again.</summary>
    public static void Init(int capacity = 200) => S.Init(capacity);
    public static Ease DefaultEase { get => S.DefaultEase; set => S.DefaultEase = value; }
    public static int ActiveCount => S.ActiveCount;

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = S.Create(TweenKind.Float, setter.Target, duration);
        var c = Core(t);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(to);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (use SetUpdate(true) for real time).</summary>
    public static Tween DelayedCall(float delay, Action callback)
        => S.Create(TweenKind.Callback, null, delay).OnComplete(callback);

    /// <summary>Stops the tweens of a target (a component, transform, scene object or SetTarget value). Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => S.Kill(target, complete);
    public static int KillAll(bool complete = false) => S.KillAll(complete);
    public static bool IsTweening(object target) => S.IsTweening(target);

    internal static Tween Start(object target, TweenKind kind, float duration, Vector4 to)
    {
        var t = Of(target).Create(kind, target, duration);
        Core(t).To = to;
        return t;
    }

    internal static TweenCore Core(Tween t) => t.CoreRef!;
}

/// <summary>Tweens started from the thing they change.</summary>
public static class TweenExtensions
{
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) => Tweens.Start(group, TweenKind.GroupAlpha, duration, new Vector4(to));
    public static Tween TweenFill(this Image image, float to, float duration) => Tweens.Start(image, TweenKind.ImageFill, duration, new Vector4(to));
    public static Tween TweenColor(this Graphic graphic, Color to, float duration) => Tweens.Start(graphic, TweenKind.GraphicColor, duration, to.ToVector4());
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) => Tweens.Start(graphic, TweenKind.GraphicAlpha, duration, new Vector4(to));
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) => Tweens.Start(transform, TweenKind.Move, duration, new Vector4(to, 0));
    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration) => Tweens.Start(transform, TweenKind.LocalMove, duration, new Vector4(to, 0));
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) => Tweens.Start(transform, TweenKind.Scale, duration, new Vector4(to, 0));
    public static Tween TweenScale(this Transform transform, float to, float duration) => Tweens.Start(transform, TweenKind.Scale, duration, new Vector4(to, to, to, 0));
    /// <summary>Turns to local Euler angles (degrees), interpolating the angles themselves (so 0 → 360 is a full turn).</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerTo, float duration) => Tweens.Start(transform, TweenKind.LocalRotate, duration, new Vector4(eulerTo, 0));
    public static Tween TweenAnchorPos(this UiRect rect, Vector2 to, float duration) => Tweens.Start(rect, TweenKind.AnchorPos, duration, new Vector4(to, 0, 0));
    public static Tween TweenSize(this UiRect rect, Vector2 to, float duration) => Tweens.Start(rect, TweenKind.SizeDelta, duration, new Vector4(to, 0, 0));

    /// <summary>Changes a text to <paramref name="to"/> over the duration, revealing it from the left; the rest is scrambled by <paramref name="scramble"/>.</summary>
    public static Tween TweenText(this Text text, string to, float duration, ScrambleMode scramble = ScrambleMode.None)
    {
        var t = Tweens.Start(text, TweenKind.Text, duration, default);
        var c = Tweens.Core(t);
        c.EndText = to ?? "";
        c.Scramble = scramble;
        c.Ease = Ease.Linear;
        return t;
    }
}
