namespace ZeroRidge.Engine;

/// <summary>Steps every running animator in the frame's animation phase, then delivers their root motion.</summary>
public sealed class AnimationWorld : EngineModule
{
    readonly List<Animator> animators = new();
    readonly List<Animator> stepping = new();

    public int Count => animators.Count;

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    protected internal override void OnAnimate(float dt)
    {
        var time = World.Time;
        float real = MathF.Min(time.UnscaledDeltaTime, time.MaximumDeltaTime);
        // A snapshot: events and root-motion hooks may enable, disable or destroy animators.
        stepping.Clear();
        stepping.AddRange(animators);
        for (int i = 0; i < stepping.Count; i++)
        {
            var a = stepping[i];
            if (!a.IsActiveAndEnabled) continue;
            a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? real : dt);
        }
        for (int i = 0; i < stepping.Count; i++)
        {
            var a = stepping[i];
            if (a.IsActiveAndEnabled) a.DeliverRootMotion();
        }
        stepping.Clear();
    }
}
